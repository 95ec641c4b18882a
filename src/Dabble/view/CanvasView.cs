using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.view;

/// <summary>
/// The canvas view: one scale (window pixels per canvas pixel) and one offset (window position of
/// the canvas's top-left corner). Fits new canvases; zooms with the wheel about the pointer, with
/// the zoom keys and typed percentages about the window centre, and with two fingers about their
/// midpoint; pans with two fingers, the middle button or Space + drag; keeps the scale within its
/// limits and the canvas on screen; fits the canvas again when the window is resized while the view is
/// as the last fit left it; converts window points to canvas pixels.
/// </summary>
public sealed class CanvasView
{
    /// <summary>One wheel notch (or one zoom key) multiplies the scale by this; a touchpad's part-notches by its power.</summary>
    public const float ZoomStep = 1.2f;
    /// <summary>Largest scale: one canvas pixel shows as a square this many window pixels wide.</summary>
    public const float MaxScale = 64;
    /// <summary>Zoomed out, the canvas's longer side stays at least this many window pixels long (or fits, if that is less).</summary>
    public const float MinCanvasSide = 100;

    public Vector2 MouseDownFirst { get; set; }
    /// <summary>True while the middle button, or the left one with Space held, pans the canvas.</summary>
    public bool MouseDown { get; set; }
    bool panningTouch;
    // The two-finger gesture as it began: the scale, the fingers' distance, and the canvas point
    // (in offset units) under their midpoint, which stays under the midpoint as they move.
    float touchStartScale, touchStartDistance;
    Vector2 touchAnchor;
    public bool ZoomingOrPanning { get; set; }
    float zoomFitScreen = 1;
    public ZoomDisplay? ZoomDisplay { get; private set; }
    public float WidthScaled { get; set; } = 1;
    public float HeightScaled { get; set; } = 1;
    float s = 1;
    Vector2 texOff;
    public event Action<float>? ScaleChanged;
    public event Action<Vector2>? OffsetChanged;
    float canvasSizeX = 100, canvasSizeY = 100;
    // The view the last fit gave and the window size last seen: while nobody has moved the view
    // from that fit, a resized window is fitted again.
    (float scale, Vector2 offset) fitted;
    (int width, int height) window;

    /// <summary>Widget units at the top of the window that a bar covers; a new canvas is fitted below them.</summary>
    public float CoveredTop { get; set; }

    /// <summary>True while the zoom keys must not act (a text field or a dialog has the keyboard).</summary>
    public Func<bool> KeysBlocked { get; set; } = () => UiSystem.TextInputFocused;

    public float TexScale
    {
        get => s;
        set
        {
            s = value;
            WidthScaled = canvasSizeX * value;
            HeightScaled = canvasSizeY * value;
            ScaleChanged?.Invoke(value);
        }
    }

    public Vector2 TexOffset
    {
        get => texOff;
        set
        {
            texOff = value;
            NotifyOffset();
        }
    }

    void NotifyOffset()
    {
        OffsetChanged?.Invoke(texOff);
    }

    /// <summary>Shows the zoom in the display, and takes the zoom typed into it.</summary>
    public void UseZoomDisplay(ZoomDisplay display)
    {
        ZoomDisplay = display;
        display.ZoomChanged += SetZoom;
    }

    /// <summary>Fits a new canvas to the part of the window no bar covers and centres it there.</summary>
    public void New(float canvasSizeX, float canvasSizeY)
    {
        this.canvasSizeX = canvasSizeX;
        this.canvasSizeY = canvasSizeY;
        float top = MathF.Min(CoveredTop * Screen.GuiScale, Screen.Height - 1);
        float sw = Screen.Width, sh = Screen.Height - top;
        float scale;
        if (canvasSizeX < canvasSizeY)
        {
            scale = sh / canvasSizeY;
            if (scale * canvasSizeX > sw) scale = sw / canvasSizeX;
        }
        else
        {
            scale = sw / canvasSizeX;
            if (scale * canvasSizeY > sh) scale = sh / canvasSizeY;
        }
        TexScale = scale;
        zoomFitScreen = scale;
        texOff = new Vector2(sw * 0.5f - WidthScaled * 0.5f, top + sh * 0.5f - HeightScaled * 0.5f);
        NotifyOffset();
        fitted = (s, texOff);
        window = (Screen.Width, Screen.Height);
    }

    public void Update()
    {
        FollowWindow();
        UpdateZoomKeys();
        UpdateZoomMouse();
        UpdateTouch();
        UpdatePanMouse();
    }

    /// <summary>A resized window fits the canvas again unless it was zoomed or panned since the last fit; then it only keeps it in sight.</summary>
    void FollowWindow()
    {
        if ((Screen.Width, Screen.Height) == window) return;
        window = (Screen.Width, Screen.Height);
        if ((s, texOff) == fitted) New(canvasSizeX, canvasSizeY);
        else KeepCanvasOnScreen();
    }

    /// <summary>Smallest scale for this canvas: it never shrinks to a speck, yet always fits.</summary>
    public float MinScale => Math.Min(zoomFitScreen, MinCanvasSide / Math.Max(1, Math.Max(canvasSizeX, canvasSizeY)));

    float ClampScale(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, MinScale, MaxScale) : s;

    static Vector2 WindowCentre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// <summary>Zooms about the window centre by the factor.</summary>
    public void Zoom(float factor) => ZoomAbout(factor, WindowCentre);

    /// <summary>
    /// Multiplies the scale by the factor (within the limits), keeping the canvas point under the
    /// window point <paramref name="about"/> (GUI pixels, y down) where it is; at a whole scale
    /// (100 %, 200 %...) to within half a window pixel, so that canvas pixels sit on window pixels.
    /// </summary>
    public void ZoomAbout(float factor, Vector2 about)
    {
        if (!float.IsFinite(factor) || factor <= 0) return;
        ScaleAbout(ClampScale(s * factor), about);
    }

    void ScaleAbout(float scale, Vector2 about)
    {
        float s0 = s;
        var o0 = texOff;
        TexScale = scale;
        texOff = about - (about - o0) / s0 * s;
        if (s == MathF.Round(s)) texOff = new Vector2(MathF.Round(texOff.X), MathF.Round(texOff.Y));
        NotifyOffset();
        ShowZoom();
        KeepCanvasOnScreen();
    }

    /// <summary>Fits the canvas to the window and centres it again.</summary>
    public void Fit()
    {
        New(canvasSizeX, canvasSizeY);
        ShowZoom();
    }

    void ShowZoom()
    {
        int p = (int)MathF.Round(s * 100);
        ZoomDisplay?.Open(p == (int)MathF.Round(zoomFitScreen * 100) ? p + "% (fit)" : p + "%");
    }

    /// <summary>Sets the scale to a typed percentage, about the window centre.</summary>
    public void SetZoom(float zoom)
    {
        if (!float.IsFinite(zoom)) return;
        ScaleAbout(ClampScale(zoom / 100f), WindowCentre);
    }

    /// <summary>Moves by a screen-frame delta (y up).</summary>
    public void Pan(Vector2 delta)
    {
        texOff.X += delta.X;
        texOff.Y -= delta.Y;
        NotifyOffset();
        KeepCanvasOnScreen();
    }

    /// <summary>Keeps at least 10 pixels of the canvas inside the screen on each axis.</summary>
    public void KeepCanvasOnScreen()
    {
        float ex = canvasSizeX * s, ey = canvasSizeY * s;
        if (texOff.X + ex < 10) texOff.X = 10 - ex;
        else if (texOff.X + 10 > Screen.Width) texOff.X = Screen.Width - 10;
        if (texOff.Y + ey < 10) texOff.Y = 10 - ey;
        else if (texOff.Y + 10 > Screen.Height) texOff.Y = Screen.Height - 10;
        NotifyOffset();
    }

    /// <summary>
    /// The canvas point (canvas pixels, origin bottom-left, y up) at the centre of a window pixel
    /// (origin top-left, y down): the point the pixel shows, so at 100 % a pixel lands on a pixel's
    /// centre and the window's top row on the canvas's top row.
    /// </summary>
    public Vector2 WindowToCanvas(Vector2 windowPixel)
    {
        // By way of the y-up screen frame, as it always went: a shorter formula rounds differently.
        var p = Coords.GuiToScreen(PixelCentre(windowPixel));
        return new Vector2((p.X - texOff.X) / s, (p.Y - (Screen.Height - HeightScaled) + texOff.Y) / s);
    }

    /// <summary>The centre of a window pixel, whose number is its top-left corner.</summary>
    static Vector2 PixelCentre(Vector2 windowPixel) => windowPixel + new Vector2(0.5f);

    void UpdateZoomKeys()
    {
        if (!Input.Ctrl || KeysBlocked()) return;
        // By the character typed, as the other shortcuts: + and = are one key on some layouts, not on others.
        if (Input.GetCharKeyDown('=') || Input.GetCharKeyDown('+') || Input.GetKeyDown(KeyboardKey.KpAdd)) Zoom(ZoomStep);
        else if (Input.GetCharKeyDown('-') || Input.GetKeyDown(KeyboardKey.KpSubtract)) Zoom(1 / ZoomStep);
        else if (Input.GetCharKeyDown('0') || Input.GetKeyDown(KeyboardKey.Kp0)) Fit();
        else if (Input.GetCharKeyDown('1') || Input.GetKeyDown(KeyboardKey.Kp1)) SetZoom(100);
    }

    void UpdateZoomMouse()
    {
        float dy = Input.MouseWheelDelta;
        var m = Input.MousePosition;
        if (dy == 0 || !(m.X > 0 && m.X < Screen.Width && m.Y > 0 && m.Y < Screen.Height)) return;
        // Over a panel the wheel scrolls the panel, not the canvas.
        if (UiSystem.IsPointerOverWidget(m)) return;
        // A touchpad sends parts of a notch; the power keeps its zoom as smooth as its scrolling.
        ZoomAbout(MathF.Pow(ZoomStep, dy), PixelCentre(m));
    }

    /// <summary>Two fingers: the canvas point under their midpoint follows it, and the scale follows their spread.</summary>
    void UpdateTouch()
    {
        if (Input.TouchCount != 2)
        {
            panningTouch = false;
            ZoomingOrPanning = false;
            return;
        }
        ZoomingOrPanning = true;
        var a = Input.Touches[0].Position;
        var b = Input.Touches[1].Position;
        var mid = (a + b) * 0.5f;
        float spread = Math.Max(1, Vector2.Distance(a, b));
        if (!panningTouch)
        {
            panningTouch = true;
            touchStartScale = s;
            touchStartDistance = spread;
            touchAnchor = (mid - texOff) / s;
        }
        float scale = ClampScale(touchStartScale * spread / touchStartDistance);
        if (scale != s)
        {
            TexScale = scale;
            ShowZoom();
        }
        texOff = mid - touchAnchor * s;
        NotifyOffset();
        KeepCanvasOnScreen();
    }

    /// <summary>The middle button pans, and so does the left one while Space is held.</summary>
    void UpdatePanMouse()
    {
        var m = Input.MousePositionScreen;
        bool held = Input.GetMouseButton(MouseButtonId.Middle) || (SpaceHeld() && Input.GetMouseButton(MouseButtonId.Left));
        if (!held)
        {
            MouseDown = false;
            return;
        }
        if (MouseDown) Pan(m - MouseDownFirst);
        MouseDownFirst = m;
        MouseDown = true;
    }

    /// <summary>Space held for panning; not while it types into a text field.</summary>
    public static bool SpaceHeld() => Input.GetKey(KeyboardKey.Space) && !UiSystem.TextInputFocused;
}

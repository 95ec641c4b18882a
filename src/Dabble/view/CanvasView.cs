using System.Globalization;
using System.Numerics;
using Dabble.Engine;

namespace Dabble.view;

/// <summary>
/// The canvas view: one scale (window pixels per canvas pixel) and one offset (window position of
/// the canvas's top-left corner). Fits new canvases, zooms, pans, keeps the canvas on screen and
/// converts window points to canvas pixels.
/// </summary>
public sealed class CanvasView
{
    public delegate void OnScaleChanged(float scale);
    public delegate void OnOffsetChanged(Vector2 offset);

    /// <summary>Smallest scale the view allows, so the canvas never collapses to nothing.</summary>
    public const float MinScale = 0.0001f;

    public Vector2 MouseDownFirst { get; set; }
    readonly float mouseWheelZoomInAmount = 1.001f;
    readonly float mouseWheelZoomOutAmount = 0.999f;
    /// <summary>True while the middle button pans the canvas.</summary>
    public bool MouseDown { get; set; }
    bool panningTouch;
    public bool ZoomingOrPanning { get; set; }
    float zoomFitScreen = 1;
    public ZoomDisplay? ZoomDisplay { get; private set; }
    public float WidthScaled { get; set; } = 1;
    public float HeightScaled { get; set; } = 1;
    float s = 1;
    Vector2 texOff;
    readonly List<OnScaleChanged> scaleChangedDelegate = new();
    readonly List<OnOffsetChanged> offsetChangedDelegate = new();
    float canvasSizeX = 100, canvasSizeY = 100;

    /// <summary>Widget units at the top of the window that a bar covers; a new canvas is fitted below them.</summary>
    public float CoveredTop { get; set; }

    public float TexScale
    {
        get => s;
        set
        {
            s = value;
            WidthScaled = canvasSizeX * value;
            HeightScaled = canvasSizeY * value;
            foreach (var d in scaleChangedDelegate.ToArray()) d(value);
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
        foreach (var d in offsetChangedDelegate.ToArray()) d(texOff);
    }

    public void AddScaleChangedDelegate(OnScaleChanged callback) => scaleChangedDelegate.Add(callback);
    public void AddOffsetChangedDelegate(OnOffsetChanged callback) => offsetChangedDelegate.Add(callback);

    /// <summary>Shows the zoom in the display, and takes the zoom typed into it.</summary>
    public void UseZoomDisplay(ZoomDisplay display)
    {
        ZoomDisplay = display;
        display.AddZoomChangedDelegate(SetZoom);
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
    }

    public void Update()
    {
        UpdateZoomMouse();
        UpdateTouch();
        UpdatePanMouse();
    }

    /// <summary>Zooms about the screen centre; the factor is applied twice.</summary>
    public void Zoom(float diff, bool isTouch)
    {
        float s0 = s;
        var o0 = texOff;
        float f = s0 + diff <= 0 ? 0 : diff;
        if (!float.IsFinite(f)) return;
        TexScale = ClampScale(s0 * f);
        TexScale = ClampScale(s * f);
        float s1 = s;
        var c = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        texOff = c - (c - o0) / s0 * s1;
        NotifyOffset();
        int p = (int)(s1 * 100);
        ZoomDisplay?.Open(p == (int)(zoomFitScreen * 100) ? p + "% (fit)" : p + "%");
        KeepCanvasOnScreen();
    }

    // A factor of 0 (a pinch closing by more than its own length in one frame) would make the
    // scale 0 and the canvas vanish for good; the scale stays at a small positive floor instead.
    static float ClampScale(float scale) => float.IsFinite(scale) && scale > MinScale ? scale : MinScale;

    /// <summary>Sets the scale to a typed percentage; the canvas grows from its top-left corner.</summary>
    public void SetZoom(float zoom)
    {
        if (!float.IsFinite(zoom)) return;
        TexScale = ClampScale(zoom / 100f);
        string number = zoom.ToString(CultureInfo.InvariantCulture);
        ZoomDisplay?.Open(zoom == (int)(zoomFitScreen * 100) ? number + "% (fit)" : number + "%");
        KeepCanvasOnScreen();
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

    /// <summary>Canvas pixels (origin bottom-left, y up) of a window point (origin top-left, y down).</summary>
    public Vector2 WindowToCanvas(Vector2 windowPoint)
    {
        // By way of the y-up screen frame, as it always went: a shorter formula rounds differently.
        var p = Coords.GuiToScreen(windowPoint);
        return new Vector2((p.X - texOff.X) / s, (p.Y - (Screen.Height - HeightScaled) + texOff.Y) / s);
    }

    void UpdateZoomMouse()
    {
        float dy = Input.MouseWheelDelta;
        var m = Input.MousePositionScreen;
        if (dy == 0 || !(m.X > 0 && m.X < Screen.Width && m.Y > 0 && m.Y < Screen.Height)) return;
        // Over a panel the wheel scrolls the panel, not the canvas.
        if (UiSystem.IsPointerOverWidget(Input.MousePosition)) return;
        float baseAmount = dy > 0 ? mouseWheelZoomInAmount : mouseWheelZoomOutAmount;
        Zoom(baseAmount + dy * 0.02f, false);
    }

    void UpdateTouch()
    {
        if (Input.TouchCount != 2)
        {
            panningTouch = false;
            ZoomingOrPanning = false;
            return;
        }
        ZoomingOrPanning = true;
        // Touch positions in the screen frame (y up), this frame and the last.
        var t0 = Coords.GuiToScreen(Input.Touches[0].Position);
        var t1 = Coords.GuiToScreen(Input.Touches[1].Position);
        var d0v = new Vector2(Input.Touches[0].DeltaPosition.X, -Input.Touches[0].DeltaPosition.Y);
        var d1v = new Vector2(Input.Touches[1].DeltaPosition.X, -Input.Touches[1].DeltaPosition.Y);
        float d0 = Vector2.Distance(t0 - d0v, t1 - d1v);
        float d1 = Vector2.Distance(t0, t1);
        Zoom((d0 - d1) / -350f + 1, false);
        var a = new Vector2(t0.X + t1.X * 0.5f, t0.Y + t1.Y * 0.5f);
        if (!panningTouch)
        {
            panningTouch = true;
            MouseDownFirst = a;
        }
        Pan(a - MouseDownFirst);
        MouseDownFirst = a;
    }

    void UpdatePanMouse()
    {
        var m = Input.MousePositionScreen;
        if (Input.GetMouseButtonDown(MouseButtonId.Middle))
        {
            MouseDownFirst = m;
            MouseDown = true;
        }
        if (Input.GetMouseButton(MouseButtonId.Middle))
        {
            Pan(m - MouseDownFirst);
            MouseDownFirst = m;
        }
        else MouseDown = false;
    }
}

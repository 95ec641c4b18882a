using System.Globalization;
using System.Numerics;
using Dabble.Engine;

namespace Dabble.view;

/// <summary>
/// The canvas view: one scale (screen pixels per canvas pixel) and one offset (GUI position of the
/// canvas's top-left corner). Fits new canvases, zooms, pans, keeps the canvas on screen and
/// converts the pointer to canvas pixels.
/// </summary>
public sealed class ZoomPanGeneral
{
    public delegate void OnScaleChanged(float scale);
    public delegate void OnOffsetChanged(Vector2 offset);

    /// <summary>Smallest scale the view allows, so the canvas never collapses to nothing.</summary>
    public const float MIN_SCALE = 0.0001f;

    public Vector2 mouse_down_first;
    readonly float mouse_wheel_zoom_in_amount = 1.001f;
    readonly float mouse_wheel_zoom_out_amount = 0.999f;
    /// <summary>True while the middle button pans the canvas.</summary>
    public bool mouse_down;
    bool panning_touch;
    public bool zooming_or_panning;
    float zoom_fit_screen = 1;
    public ZoomDisplay? zoom_display;
    public float width_scaled = 1, height_scaled = 1;
    float s = 1;
    Vector2 tex_off;
    readonly List<OnScaleChanged> scaleChangedDelegate = new();
    readonly List<OnOffsetChanged> offsetChangedDelegate = new();
    float canvas_size_x = 100, canvas_size_y = 100;

    public float tex_scale
    {
        get => s;
        set
        {
            s = value;
            width_scaled = canvas_size_x * value;
            height_scaled = canvas_size_y * value;
            foreach (var d in scaleChangedDelegate.ToArray()) d(value);
        }
    }

    public Vector2 tex_offset
    {
        get => tex_off;
        set
        {
            tex_off = value;
            NotifyOffset();
        }
    }

    void NotifyOffset()
    {
        foreach (var d in offsetChangedDelegate.ToArray()) d(tex_off);
    }

    public void AddScaleChangedDelegate(OnScaleChanged callback) => scaleChangedDelegate.Add(callback);
    public void AddOffsetChangedDelegate(OnOffsetChanged callback) => offsetChangedDelegate.Add(callback);

    /// <summary>Fits a new canvas to the screen and centres it.</summary>
    public void New(float canvas_size_x, float canvas_size_y)
    {
        zoom_display ??= ZoomDisplay.GetInstance();
        zoom_display?.AddZoomChangedDelegate(SetZoom);
        this.canvas_size_x = canvas_size_x;
        this.canvas_size_y = canvas_size_y;
        float sw = Screen.Width, sh = Screen.Height;
        float scale;
        if (canvas_size_x < canvas_size_y)
        {
            scale = sh / canvas_size_y;
            if (scale * canvas_size_x > sw) scale = sw / canvas_size_x;
        }
        else
        {
            scale = sw / canvas_size_x;
            if (scale * canvas_size_y > sh) scale = sh / canvas_size_y;
        }
        tex_scale = scale;
        zoom_fit_screen = scale;
        tex_off = new Vector2(sw * 0.5f - width_scaled * 0.5f, sh * 0.5f - height_scaled * 0.5f);
        NotifyOffset();
    }

    public void Update()
    {
        UpdateZoomMouse();
        UpdateZoomPanTouch();
        UpdatePanMouse();
    }

    /// <summary>Zooms about the screen centre; the factor is applied twice.</summary>
    public void Zoom(float diff, bool is_touch)
    {
        float s0 = s;
        var o0 = tex_off;
        float f = s0 + diff <= 0 ? 0 : diff;
        if (!float.IsFinite(f)) return;
        tex_scale = ClampScale(s0 * f);
        tex_scale = ClampScale(s * f);
        float s1 = s;
        var c = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        tex_off = c - (c - o0) / s0 * s1;
        NotifyOffset();
        int p = (int)(s1 * 100);
        zoom_display?.Open(p == (int)(zoom_fit_screen * 100) ? p + "% (fit)" : p + "%");
        KeepCanvasOnScreen();
    }

    // A factor of 0 (a pinch closing by more than its own length in one frame) would make the
    // scale 0 and the canvas vanish for good; the scale stays at a small positive floor instead.
    static float ClampScale(float scale) => float.IsFinite(scale) && scale > MIN_SCALE ? scale : MIN_SCALE;

    /// <summary>Sets the scale to a typed percentage; the canvas grows from its top-left corner.</summary>
    public void SetZoom(float zoom)
    {
        if (!float.IsFinite(zoom)) return;
        tex_scale = ClampScale(zoom / 100f);
        string number = zoom.ToString(CultureInfo.InvariantCulture);
        zoom_display?.Open(zoom == (int)(zoom_fit_screen * 100) ? number + "% (fit)" : number + "%");
        KeepCanvasOnScreen();
    }

    /// <summary>Moves by a screen-frame delta (y up).</summary>
    public void Pan(Vector2 delta)
    {
        tex_off.X += delta.X;
        tex_off.Y -= delta.Y;
        NotifyOffset();
        KeepCanvasOnScreen();
    }

    /// <summary>Keeps at least 10 pixels of the canvas inside the screen on each axis.</summary>
    public void KeepCanvasOnScreen()
    {
        float ex = canvas_size_x * s, ey = canvas_size_y * s;
        if (tex_off.X + ex < 10) tex_off.X = 10 - ex;
        else if (tex_off.X + 10 > Screen.Width) tex_off.X = Screen.Width - 10;
        if (tex_off.Y + ey < 10) tex_off.Y = 10 - ey;
        else if (tex_off.Y + 10 > Screen.Height) tex_off.Y = Screen.Height - 10;
        NotifyOffset();
    }

    /// <summary>Canvas pixel coordinates (origin bottom-left, y up) of the pointer.</summary>
    public Vector2 GetTextureCoordsFromScreenCoords(MouseAndTouch mouse_touch)
    {
        var p = mouse_touch.GetMouseOrTouchPoint();
        return new Vector2((p.X - tex_off.X) / s, (p.Y - (Screen.Height - height_scaled) + tex_off.Y) / s);
    }

    void UpdateZoomMouse()
    {
        float dy = Input.MouseWheelDelta;
        var m = Input.MousePositionScreen;
        if (dy == 0 || !(m.X > 0 && m.X < Screen.Width && m.Y > 0 && m.Y < Screen.Height)) return;
        // Over a panel the wheel scrolls the panel, not the canvas.
        if (UiSystem.IsPointerOverWidget(Input.MousePosition)) return;
        float baseAmount = dy > 0 ? mouse_wheel_zoom_in_amount : mouse_wheel_zoom_out_amount;
        Zoom(baseAmount + dy * 0.02f, false);
    }

    void UpdateZoomPanTouch()
    {
        if (Input.TouchCount != 2)
        {
            panning_touch = false;
            zooming_or_panning = false;
            return;
        }
        zooming_or_panning = true;
        // Touch positions in the screen frame (y up), this frame and the last.
        var t0 = Coords.GuiToScreen(Input.Touches[0].Position);
        var t1 = Coords.GuiToScreen(Input.Touches[1].Position);
        var d0v = new Vector2(Input.Touches[0].DeltaPosition.X, -Input.Touches[0].DeltaPosition.Y);
        var d1v = new Vector2(Input.Touches[1].DeltaPosition.X, -Input.Touches[1].DeltaPosition.Y);
        float d0 = Vector2.Distance(t0 - d0v, t1 - d1v);
        float d1 = Vector2.Distance(t0, t1);
        Zoom((d0 - d1) / -350f + 1, false);
        var a = new Vector2(t0.X + t1.X * 0.5f, t0.Y + t1.Y * 0.5f);
        if (!panning_touch)
        {
            panning_touch = true;
            mouse_down_first = a;
        }
        Pan(a - mouse_down_first);
        mouse_down_first = a;
    }

    void UpdatePanMouse()
    {
        var m = Input.MousePositionScreen;
        if (Input.GetMouseButtonDown(MouseButtonId.Middle))
        {
            mouse_down_first = m;
            mouse_down = true;
        }
        if (Input.GetMouseButton(MouseButtonId.Middle))
        {
            Pan(m - mouse_down_first);
            mouse_down_first = m;
        }
        else mouse_down = false;
    }
}

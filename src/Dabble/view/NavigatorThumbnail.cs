using System.Numerics;
using Dabble.Engine;
using Dabble.menu;
using Dabble.ui;

namespace Dabble.view;

/// <summary>
/// The navigator: a small floating window showing the flattened picture over a checkerboard. A
/// press held for 200 ms moves it (from the middle) or resizes it (from a corner, keeping the
/// canvas's shape); a double click hides it.
/// </summary>
public sealed class Thumbnail : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IDragHandler
{
    public float MAX_DEFAULT_SIZE_WIDTH = 0.25f;
    public float MAX_DEFAULT_SIZE_HEIGHT = 0.25f;
    public float min_size_physical = 45;
    static Thumbnail? instance;
    public Image image_raw = null!;
    public Image image_raw_transparent_bg = null!;
    public ThemedGUI? container_gui;
    public Vector2 dims_ref_res;
    public float canvas_width = 1, canvas_height = 1;
    public bool visible = true;
    public bool down, dragging;
    public double down_start;
    public int down_delay_ms = 200;
    public bool resizing_BL, resizing_BR, resizing_TL, resizing_TR;
    public bool dragging_or_resizing;
    public Vector2 pos_diff;
    public bool double_click_set;
    public DateTime last_click_time;
    public float double_click_delay_ms = 350;
    NavigatorGrip grip = NavigatorGrip.Move;

    public static Thumbnail? GetInstance() => SceneInstance.Get(instance, "Thumbnail");

    protected override void Awake()
    {
        instance = this;
        container_gui = GetComponent<ThemedGUI>();
    }

    protected override void Start() => Toggle();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Makes the navigator window under <paramref name="parent"/> (a layer covering the window).</summary>
    public static Thumbnail Create(SceneObject parent)
    {
        var frame = WidgetFactory.CreateImage(parent, "Navigator", Color.white, 120, 120, cornerRadius: 6);
        ThemedGUI.Bind(frame.SceneObject, bg: 0);
        var checker = WidgetFactory.CreateImage(frame.SceneObject, "NavigatorChecker", Color.white);
        checker.Rect.Stretch(3, 3, 3, 3);
        checker.RaycastTarget = false;
        var picture = WidgetFactory.CreateImage(frame.SceneObject, "NavigatorPicture", Color.white);
        picture.Rect.Stretch(3, 3, 3, 3);
        picture.RaycastTarget = false;
        picture.Enabled = false;
        var t = frame.AddComponent<Thumbnail>();
        t.image_raw = picture;
        t.image_raw_transparent_bg = checker;
        return t;
    }

    /// <summary>Shows a new flattened picture; none while every layer is hidden.</summary>
    public void SetImage(GpuTexture? picture)
    {
        image_raw.Texture = picture;
        image_raw.Enabled = picture != null;
    }

    public void SetSize(float canvas_width, float canvas_height)
    {
        this.canvas_width = canvas_width;
        this.canvas_height = canvas_height;
        dims_ref_res = NavigatorGeometry.DefaultSize(canvas_width, canvas_height, MAX_DEFAULT_SIZE_WIDTH, MAX_DEFAULT_SIZE_HEIGHT);
        Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 105), dims_ref_res);
        place_before_aside = null;
    }

    public void Toggle()
    {
        visible = !visible;
        SceneObject.SetActive(visible);
    }

    public void OnPointerClick(PointerEventData e) => Clicked(WidgetHelper.GetDateTime());

    /// <summary>A click at the given time; the second of two close clicks hides the window.</summary>
    public void Clicked(DateTime now)
    {
        bool twice = NavigatorGeometry.IsDoubleClick(double_click_set, last_click_time, now, double_click_delay_ms);
        double_click_set = true;
        last_click_time = now;
        if (twice)
        {
            double_click_set = false;
            Toggle();
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (down) return;
        down = true;
        down_start = Time.realtimeSinceStartup;
    }

    public void OnPointerExit(PointerEventData e) => down = false;

    public void OnPointerUp(PointerEventData e)
    {
        down = dragging = dragging_or_resizing = false;
        resizing_BL = resizing_BR = resizing_TL = resizing_TR = false;
        grip = NavigatorGrip.Move;
        Highlight(false);
    }

    public void OnDrag(PointerEventData e)
    {
        if (dragging) MoveTo(e.Position);
    }

    protected override void Update()
    {
        if (!down && !dragging_or_resizing) return;
        var pointer = UiSystem.Pointer.Position;
        if (down && !dragging_or_resizing && (Time.realtimeSinceStartup - down_start) * 1000 > down_delay_ms) CheckDraggingSpot(pointer);
        if (dragging_or_resizing && grip != NavigatorGrip.Move)
            Place(NavigatorGeometry.Resize(Rect.ScreenRect, grip, pointer - pos_diff, canvas_width, canvas_height, min_size_physical));
    }

    public void CheckDraggingSpot(Vector2 pointer)
    {
        var window = Rect.ScreenRect;
        grip = NavigatorGeometry.Classify(window, pointer, min_size_physical);
        resizing_BL = grip == NavigatorGrip.BottomLeft;
        resizing_TL = grip == NavigatorGrip.TopLeft;
        resizing_BR = grip == NavigatorGrip.BottomRight;
        resizing_TR = grip == NavigatorGrip.TopRight;
        if (grip != NavigatorGrip.Move)
        {
            Log.Info((resizing_BL || resizing_TL ? "clicked left resize!" : "clicked right resize!") + " " + grip);
            pos_diff = pointer - NavigatorGeometry.Corner(window, grip);
        }
        else
        {
            dragging = true;
            MoveTo(pointer);
        }
        dragging_or_resizing = true;
        place_before_aside = null;
        Highlight(true);
    }

    /// <summary>Centres the window on the pointer, keeping a grip's width of it inside the parent so it can be reached again.</summary>
    void MoveTo(Vector2 pointer)
    {
        var size = Rect.ScreenRect;
        var parent = Rect.ParentRect;
        float keep = min_size_physical;
        float x = Math.Clamp(pointer.X - size.Width / 2, parent.X + keep - size.Width, parent.XMax - keep);
        float y = Math.Clamp(pointer.Y - size.Height / 2, parent.Y, parent.YMax - keep);
        Place(new Rect(x, y, size.Width, size.Height));
    }

    /// <summary>
    /// While a panel is open over the window's place, the window waits just left of it; it comes
    /// back when the panel closes, unless the user has moved it meanwhile.
    /// </summary>
    public void StepAsideFrom(Rect panel)
    {
        var r = Rect.ScreenRect;
        if (!visible || !r.Overlaps(panel)) return;
        place_before_aside ??= r;
        Place(r with { X = MathF.Max(0, panel.X - ASIDE_GAP - r.Width) });
    }

    public void ComeBack()
    {
        if (place_before_aside is { } r) Place(r);
        place_before_aside = null;
    }

    Rect? place_before_aside;
    const float ASIDE_GAP = 8;

    /// <summary>Puts the window at a window-pixel rectangle, keeping its top-right anchoring.</summary>
    void Place(Rect r)
    {
        var parent = Rect.ParentRect;
        dims_ref_res = new Vector2(r.Width, r.Height);
        Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(r.XMax - parent.XMax, r.Y - parent.Y), dims_ref_res);
    }

    void Highlight(bool on)
    {
        if (container_gui == null) return;
        container_gui.is_yes = on;
        container_gui.ThemeColorsChanged();
    }
}

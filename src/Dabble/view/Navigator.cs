using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.view;

/// <summary>
/// The navigator: a small floating window showing the flattened picture over a checkerboard. A
/// press held for 200 ms moves it (from the middle) or resizes it (from a corner, keeping the
/// canvas's shape); a double click hides it.
/// </summary>
public sealed class Navigator : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IDragHandler
{
    public float MaxDefaultSizeWidth { get; set; } = 0.25f;
    public float MaxDefaultSizeHeight { get; set; } = 0.25f;
    public float MinSizePhysical { get; set; } = 45;
    public Image ImageRaw { get; set; } = null!;
    public CanvasCheckerboard ImageRawTransparentBg { get; set; } = null!;
    public ThemedGUI? ContainerGui { get; set; }
    public Vector2 DimsRefRes { get; set; }
    public float CanvasWidth { get; set; } = 1;
    public float CanvasHeight { get; set; } = 1;
    public bool Visible { get; set; } = true;
    public bool Down { get; set; }
    public bool Dragging { get; set; }
    public double DownStart { get; set; }
    public int DownDelayMs { get; set; } = 200;
    public bool ResizingBl { get; set; }
    public bool ResizingBr { get; set; }
    public bool ResizingTl { get; set; }
    public bool ResizingTr { get; set; }
    public bool DraggingOrResizing { get; set; }
    public Vector2 PosDiff { get; set; }
    public bool DoubleClickSet { get; set; }
    public DateTime LastClickTime { get; set; }
    public float DoubleClickDelayMs { get; set; } = 350;
    NavigatorGrip grip = NavigatorGrip.Move;

    protected override void Awake()
    {
        ContainerGui = GetComponent<ThemedGUI>();
    }

    protected override void Start() => Toggle();

    /// <summary>Makes the navigator window under <paramref name="parent"/> (a layer covering the window).</summary>
    public static Navigator Create(SceneObject parent)
    {
        var frame = WidgetFactory.CreateImage(parent, "Navigator", Color.White, 120, 120, cornerRadius: 6);
        ThemedGUI.Bind(frame.SceneObject, bg: 0);
        var checkerObject = WidgetFactory.CreateObject(frame.SceneObject, "NavigatorChecker");
        checkerObject.Rect.Stretch(3, 3, 3, 3);
        var checker = checkerObject.AddComponent<CanvasCheckerboard>();
        var picture = WidgetFactory.CreateImage(frame.SceneObject, "NavigatorPicture", Color.White);
        picture.Rect.Stretch(3, 3, 3, 3);
        picture.RaycastTarget = false;
        picture.Enabled = false;
        var t = frame.AddComponent<Navigator>();
        t.ImageRaw = picture;
        t.ImageRawTransparentBg = checker;
        return t;
    }

    /// <summary>Shows a new flattened picture; none while every layer is hidden.</summary>
    public void SetImage(GpuTexture? picture)
    {
        ImageRaw.Texture = picture;
        ImageRaw.Enabled = picture != null;
    }

    public void SetSize(float canvasWidth, float canvasHeight)
    {
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        DimsRefRes = NavigatorGeometry.DefaultSize(canvasWidth, canvasHeight, MaxDefaultSizeWidth, MaxDefaultSizeHeight);
        Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 105), DimsRefRes);
        placeBeforeAside = null;
    }

    public void Toggle()
    {
        Visible = !Visible;
        SceneObject.SetActive(Visible);
    }

    public void OnPointerClick(PointerEventData e) => Clicked(WidgetHelper.GetDateTime());

    /// <summary>A click at the given time; the second of two close clicks hides the window.</summary>
    public void Clicked(DateTime now)
    {
        bool twice = NavigatorGeometry.IsDoubleClick(DoubleClickSet, LastClickTime, now, DoubleClickDelayMs);
        DoubleClickSet = true;
        LastClickTime = now;
        if (twice)
        {
            DoubleClickSet = false;
            Toggle();
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Down) return;
        Down = true;
        DownStart = Time.RealtimeSinceStartup;
    }

    public void OnPointerExit(PointerEventData e) => Down = false;

    public void OnPointerUp(PointerEventData e)
    {
        Down = Dragging = DraggingOrResizing = false;
        ResizingBl = ResizingBr = ResizingTl = ResizingTr = false;
        grip = NavigatorGrip.Move;
        Highlight(false);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Dragging) MoveTo(e.Position);
    }

    protected override void Update()
    {
        if (!Down && !DraggingOrResizing) return;
        var pointer = UiSystem.Pointer.Position;
        if (Down && !DraggingOrResizing && (Time.RealtimeSinceStartup - DownStart) * 1000 > DownDelayMs) CheckDraggingSpot(pointer);
        if (DraggingOrResizing && grip != NavigatorGrip.Move)
            Place(NavigatorGeometry.Resize(Rect.ScreenRect, grip, pointer - PosDiff, CanvasWidth, CanvasHeight, MinSizePhysical));
    }

    public void CheckDraggingSpot(Vector2 pointer)
    {
        var window = Rect.ScreenRect;
        grip = NavigatorGeometry.Classify(window, pointer, MinSizePhysical);
        ResizingBl = grip == NavigatorGrip.BottomLeft;
        ResizingTl = grip == NavigatorGrip.TopLeft;
        ResizingBr = grip == NavigatorGrip.BottomRight;
        ResizingTr = grip == NavigatorGrip.TopRight;
        if (grip != NavigatorGrip.Move)
        {
            Log.Debug((ResizingBl || ResizingTl ? "clicked left resize!" : "clicked right resize!") + " " + grip);
            PosDiff = pointer - NavigatorGeometry.Corner(window, grip);
        }
        else
        {
            Dragging = true;
            MoveTo(pointer);
        }
        DraggingOrResizing = true;
        placeBeforeAside = null;
        Highlight(true);
    }

    /// <summary>Centres the window on the pointer, keeping a grip's width of it inside the parent so it can be reached again.</summary>
    void MoveTo(Vector2 pointer)
    {
        var size = Rect.ScreenRect;
        var parent = Rect.ParentRect;
        float keep = MinSizePhysical;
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
        if (!Visible || !r.Overlaps(panel)) return;
        placeBeforeAside ??= r;
        Place(r with { X = MathF.Max(0, panel.X - AsideGap - r.Width) });
    }

    public void ComeBack()
    {
        if (placeBeforeAside is { } r) Place(r);
        placeBeforeAside = null;
    }

    Rect? placeBeforeAside;
    const float AsideGap = 8;

    /// <summary>Puts the window at a window-pixel rectangle, keeping its top-right anchoring.</summary>
    void Place(Rect r)
    {
        var parent = Rect.ParentRect;
        DimsRefRes = new Vector2(r.Width, r.Height);
        Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(r.XMax - parent.XMax, r.Y - parent.Y), DimsRefRes);
    }

    void Highlight(bool on)
    {
        if (ContainerGui == null) return;
        ContainerGui.IsYes = on;
        ContainerGui.ThemeColorsChanged();
    }
}

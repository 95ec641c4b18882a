using System.Numerics;
using Dabble.Engine;
using Dabble.view;

namespace Dabble.tools;

/// <summary>
/// The toolbar's brush-size button: shows the size in pixels, a tap opens the size panel, and a
/// drag on it changes the size by one pixel for every ten pixels moved right or up.
/// </summary>
public sealed class BrushSize : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void OnBrushSizeChanged(int size);
    public delegate void OnButtonClicked();

    static BrushSize? instance;

    public static int BRUSH_SIZE_MIN = 1;
    public static int BRUSH_SIZE_MAX = 1024;

    public Label brush_size_txt = null!;
    public int brush_size = 10;
    public int brush_size_start;
    public MouseAndTouch? mouse_touch;
    public Vector2 mouse_start;
    public bool mouse_changing_size;
    public Button btn = null!;
    public Image? btn_bg;
    public Color color_down = new(0.16862746f, 0.16862746f, 0.16862746f, 1);
    public Color color_up;
    public readonly List<OnBrushSizeChanged> brushSizeChangedDelegate = new();
    public readonly List<OnButtonClicked> buttonClickedDelegate = new();
    public BrushSizePanel? brush_size_panel;
    public bool inited;

    public static BrushSize? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("BrushSize.GetInstance was requested before BrushSize was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Init();
        // The theme has coloured the button by now; the press colour is this button's own.
        btn.Colors = btn.Colors with { Pressed = color_down };
    }

    /// <summary>Once: remembers the button's colours and finds the pointer and the size panel.</summary>
    public void Init()
    {
        if (inited) return;
        inited = true;
        btn_bg = btn.GetComponent<Image>();
        color_up = btn.Colors.Normal;
        btn.Colors = btn.Colors with { Pressed = color_down };
        mouse_touch ??= MouseAndTouch.GetInstance(this);
        brush_size_panel = BrushSizePanel.GetInstance();
    }

    public void AddBrushSizeChangedDelegate(OnBrushSizeChanged d) => brushSizeChangedDelegate.Add(d);
    public void AddButtonClickedDelegate(OnButtonClicked d) => buttonClickedDelegate.Add(d);

    public int GetBrushSize() => brush_size;

    /// <summary>Clamps to the size slider's current limits, shows the size and reports it.</summary>
    public void SetBrushSize(int size)
    {
        if (!inited)
        {
            Log.Warning("Error: BrushSize being accessed before it's had start run");
            Init();
        }
        var (min, max) = Limits();
        brush_size = Math.Clamp(size, min, max);
        SetBrushSizeText(brush_size);
        foreach (var d in brushSizeChangedDelegate.ToArray()) d(brush_size);
    }

    /// <summary>The slider's range, or the absolute limits when there is no size panel.</summary>
    (int min, int max) Limits()
    {
        var slider = brush_size_panel?.slider_brush_size;
        return slider == null ? (BRUSH_SIZE_MIN, BRUSH_SIZE_MAX) : ((int)slider.MinValue, (int)slider.MaxValue);
    }

    public void SetBrushSizeText(int size) => brush_size_txt.Text = size + " px";

    public void DecreaseBrushSize() => Step(-1);

    public void IncreaseBrushSize() => Step(+1);

    void Step(int by)
    {
        var (min, max) = Limits();
        int size = brush_size + by;
        if (size >= min && size <= max) SetBrushSize(size);
    }

    public void SetNormalColor(Color color)
    {
        btn.Colors = btn.Colors with { Normal = color };
        btn.UpdateTint();
    }

    protected override void Update()
    {
        if (!mouse_changing_size || mouse_touch == null) return;
        // The release may land where no handler hears it; the drag ends with the press.
        if (!Input.PrimaryDown) { mouse_changing_size = false; SetNormalColor(color_up); return; }
        var p = mouse_touch.GetMouseOrTouchPoint();
        int size = brush_size_start + (int)((p.X - mouse_start.X + (p.Y - mouse_start.Y)) / 10f);
        if (size != brush_size) SetBrushSize(size);
    }

    public void OnPointerDown(PointerEventData e) => OnBrushSizeDown();

    public void OnBrushSizeDown()
    {
        SetNormalColor(color_down);
        if (mouse_changing_size || mouse_touch == null) return;
        mouse_start = mouse_touch.GetMouseOrTouchPoint();
        brush_size_start = brush_size;
        mouse_changing_size = true;
    }

    public void OnPointerClick(PointerEventData e) => OnBrushSizeClick();

    public void OnBrushSizeClick()
    {
        SetNormalColor(color_up);
        mouse_changing_size = false;
        foreach (var d in buttonClickedDelegate.ToArray()) d();
        Log.Info("OnBrushSizeClick");
    }

    public void OnBeginDrag(PointerEventData e) => OnBrushSizeBeginDrag();

    public void OnBrushSizeBeginDrag()
    {
        SetNormalColor(color_down);
        Log.Info("OnBrushSizeBeginDrag");
    }

    // The size follows the pointer every frame in Update, not only when it moves.
    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e) => OnBrushSizeEndDrag();

    public void OnBrushSizeEndDrag()
    {
        SetNormalColor(color_up);
        mouse_changing_size = false;
        Log.Info("OnBrushSizeEndDrag");
    }
}

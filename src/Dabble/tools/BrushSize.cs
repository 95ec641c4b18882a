using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.UI;
using Dabble.view;

namespace Dabble.tools;

/// <summary>
/// The toolbar's brush-size button: shows the size in pixels, a tap opens the size panel, and a
/// drag on it changes the size by one pixel for every ten pixels moved right or up.
/// </summary>
public sealed class BrushSize : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int BrushSizeMin = 1;
    public const int BrushSizeMax = 1024;

    public Label BrushSizeTxt { get; set; } = null!;
    public int Size { get; set; } = 10;
    public int BrushSizeStart { get; set; }
    public PointerInput? Pointer { get; set; }
    public Vector2 MouseStart { get; set; }
    public bool MouseChangingSize { get; set; }
    public Button Btn { get; set; } = null!;
    public Image? BtnBg { get; set; }
    public Color ColorDown { get; set; } = new(0.16862746f, 0.16862746f, 0.16862746f, 1);
    public Color ColorUp { get; set; }
    public event Action<int>? SizeChanged;
    public event Action? ButtonClicked;
    public BrushSizePanel? BrushSizePanel { get; set; }
    public bool Inited { get; set; }

    protected override void Start()
    {
        Init();
        // The theme has coloured the button by now; the press colour is this button's own.
        Btn.Colors = Btn.Colors with { Pressed = ColorDown };
    }

    /// <summary>Once: remembers the button's colours and finds the pointer and the size panel.</summary>
    public void Init()
    {
        if (Inited) return;
        Inited = true;
        BtnBg = Btn.GetComponent<Image>();
        ColorUp = Btn.Colors.Normal;
        Btn.Colors = Btn.Colors with { Pressed = ColorDown };
    }

    public int GetBrushSize() => Size;

    /// <summary>Clamps to the size slider's current limits, shows the size and reports it.</summary>
    public void SetBrushSize(int size)
    {
        // The drawing scene sets the size before the first frame, so before Start.
        Init();
        var (min, max) = Limits();
        Size = Math.Clamp(size, min, max);
        SetBrushSizeText(Size);
        SizeChanged?.Invoke(Size);
    }

    /// <summary>The slider's range, or the absolute limits when there is no size panel.</summary>
    (int min, int max) Limits() => BrushSizePanel == null ? (BrushSizeMin, BrushSizeMax) : (BrushSizePanel.SizeMin, BrushSizePanel.SizeMax);

    public void SetBrushSizeText(int size) => BrushSizeTxt.Text = size + " px";

    /// <summary>One step smaller: a tenth of the size, at least a pixel, never below the range.</summary>
    public void DecreaseBrushSize() => StepTo(SizeSteps.Down(Size));

    /// <summary>One step larger: a tenth of the size, at least a pixel, never above the range.</summary>
    public void IncreaseBrushSize() => StepTo(SizeSteps.Up(Size));

    void StepTo(int size)
    {
        var (min, max) = Limits();
        size = Math.Clamp(size, min, max);
        Log.Debug($"Brush size step to {size}");
        if (size != Size) SetBrushSize(size);
    }

    public void SetNormalColor(Color color)
    {
        Btn.Colors = Btn.Colors with { Normal = color };
        Btn.UpdateTint();
    }

    protected override void Update()
    {
        if (!MouseChangingSize || Pointer == null) return;
        // The release may land where no handler hears it; the drag ends with the press.
        if (!Input.PrimaryDown) { MouseChangingSize = false; SetNormalColor(ColorUp); return; }
        var p = Pointer.GetMouseOrTouchPoint();
        int size = BrushSizeStart + (int)((p.X - MouseStart.X + (p.Y - MouseStart.Y)) / 10f);
        if (size != Size) SetBrushSize(size);
    }

    public void OnPointerDown(PointerEventData e) => OnBrushSizeDown();

    public void OnBrushSizeDown()
    {
        SetNormalColor(ColorDown);
        if (MouseChangingSize || Pointer == null) return;
        MouseStart = Pointer.GetMouseOrTouchPoint();
        BrushSizeStart = Size;
        MouseChangingSize = true;
    }

    public void OnPointerClick(PointerEventData e) => OnBrushSizeClick();

    public void OnBrushSizeClick()
    {
        SetNormalColor(ColorUp);
        MouseChangingSize = false;
        ButtonClicked?.Invoke();
        Log.Debug("OnBrushSizeClick");
    }

    public void OnBeginDrag(PointerEventData e) => OnBrushSizeBeginDrag();

    public void OnBrushSizeBeginDrag()
    {
        SetNormalColor(ColorDown);
        Log.Debug("OnBrushSizeBeginDrag");
    }

    // The size follows the pointer every frame in Update, not only when it moves.
    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e) => OnBrushSizeEndDrag();

    public void OnBrushSizeEndDrag()
    {
        SetNormalColor(ColorUp);
        MouseChangingSize = false;
        Log.Debug("OnBrushSizeEndDrag");
    }
}

using System.Numerics;
using Dabble.Engine;

namespace Dabble.tools;

/// <summary>
/// The toolbar's colour button. A tap opens the picker; a drag from it onto the canvas is an
/// eyedropper whose loupe follows the pointer and reports each new position.
/// </summary>
public sealed class BtnBrushColor : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void OnEyeDropperPosChanged(Vector2 pos);
    public delegate void OnBtnClicked();

    static BtnBrushColor? instance;

    public SceneObject eye_dropper = null!;
    public Image eye_dropper_color = null!;
    /// <summary>The button's opaque colour ring.</summary>
    public Image colored_icon = null!;
    /// <summary>The brush colour with its opacity, over a checkerboard.</summary>
    public Image? colored_fill;
    public bool is_over;
    public bool dragging;
    public SceneObject? canvas;
    public readonly List<OnEyeDropperPosChanged> eyeDropperPosChangedDelegate = new();
    public readonly List<OnBtnClicked> btnClickedDelegate = new();
    public Vector2 last_mouse_pos = new(-1000, -1000);
    public Color color_image = new(1, 0, 1, 1);

    public static BtnBrushColor? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("BtnBrushColor.GetInstance was requested before BtnBrushColor was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Hides the eyedropper until a drag leaves the button.</summary>
    public void Init(SceneObject canvas)
    {
        this.canvas = canvas;
        eye_dropper.SetActive(false);
    }

    public void AddBtnClickedDelegate(OnBtnClicked d) => btnClickedDelegate.Add(d);
    public void AddEyeDropperPosChangedDelegate(OnEyeDropperPosChanged d) => eyeDropperPosChangedDelegate.Add(d);

    public void OnPointerEnter(PointerEventData e) => is_over = true;

    public void OnPointerExit(PointerEventData e) => is_over = false;

    public void OnBeginDrag(PointerEventData e) => dragging = true;

    public void OnDrag(PointerEventData e)
    {
        // Back over the button, the drag is not picking anything.
        if (is_over) return;
        eye_dropper.SetActive(true);
        eye_dropper.SetAsLastSibling();
        MoveEyeDropper(e.Position);
    }

    void MoveEyeDropper(Vector2 pointer)
    {
        if (Vector2.DistanceSquared(pointer, last_mouse_pos) >= 1e-10f)
            foreach (var d in eyeDropperPosChangedDelegate.ToArray()) d(pointer);
        last_mouse_pos = pointer;
        eye_dropper.Rect.SetTopLeft(pointer.X, pointer.Y, 0, 0);
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        eye_dropper.SetActive(false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        foreach (var d in btnClickedDelegate.ToArray()) d();
    }

    public void SetColor(Color color)
    {
        color_image = color with { a = 1 };
        eye_dropper_color.Color = color;
        colored_icon.Color = color_image;
        if (colored_fill != null) colored_fill.Color = color;
    }
}

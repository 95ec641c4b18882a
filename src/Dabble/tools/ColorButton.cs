using System.Numerics;
using Dabble.Engine;

namespace Dabble.tools;

/// <summary>
/// The toolbar's colour button. A tap opens the picker; a drag from it onto the canvas is an
/// eyedropper whose loupe follows the pointer and reports each new position.
/// </summary>
public sealed class ColorButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject EyeDropper { get; set; } = null!;
    public Image EyeDropperColor { get; set; } = null!;
    /// <summary>The button's opaque colour ring.</summary>
    public Image ColoredIcon { get; set; } = null!;
    /// <summary>The brush colour with its opacity, over a checkerboard.</summary>
    public Image? ColoredFill { get; set; }
    public bool IsOver { get; set; }
    public bool Dragging { get; set; }
    public SceneObject? Canvas { get; set; }
    public event Action<Vector2>? EyeDropperPosChanged;
    public event Action? Clicked;
    public Vector2 LastMousePos { get; set; } = new(-1000, -1000);
    public Color ColorImage { get; set; } = new(1, 0, 1, 1);

    /// <summary>Hides the eyedropper until a drag leaves the button.</summary>
    public void Init(SceneObject canvas)
    {
        Canvas = canvas;
        EyeDropper.SetActive(false);
    }

    public void OnPointerEnter(PointerEventData e) => IsOver = true;

    public void OnPointerExit(PointerEventData e) => IsOver = false;

    public void OnBeginDrag(PointerEventData e) => Dragging = true;

    public void OnDrag(PointerEventData e)
    {
        // Back over the button, the drag is not picking anything.
        if (IsOver) return;
        EyeDropper.SetActive(true);
        EyeDropper.SetAsLastSibling();
        MoveEyeDropper(e.Position);
    }

    void MoveEyeDropper(Vector2 pointer)
    {
        if (Vector2.DistanceSquared(pointer, LastMousePos) >= 1e-10f)
            EyeDropperPosChanged?.Invoke(pointer);
        LastMousePos = pointer;
        EyeDropper.Rect.SetTopLeft(pointer.X, pointer.Y, 0, 0);
    }

    public void OnEndDrag(PointerEventData e)
    {
        Dragging = false;
        EyeDropper.SetActive(false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        Clicked?.Invoke();
    }

    public void SetColor(Color color)
    {
        ColorImage = color with { A = 1 };
        EyeDropperColor.Color = color;
        ColoredIcon.Color = ColorImage;
        if (ColoredFill != null) ColoredFill.Color = color;
    }
}

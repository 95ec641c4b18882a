using System.Numerics;

namespace Dabble.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by dragging the handle or
/// pressing on the track. The fill stretches from the start to the value; the handle sits at the value.
/// Both move inside their parents, so those set the track's extent.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    float minValue, maxValue = 1, value;
    bool wholeNumbers;
    // Where on the handle the press started, so grabbing the handle does not make it jump.
    float grabOffset;

    public event Action<float>? ValueChanged;
    /// <summary>The press that moved the value ended: one finished change, however many values it passed.</summary>
    public event Action<float>? Released;
    public SceneObject? FillRect { get; set; }
    public SceneObject? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public Slider() => Colors = ColorBlock.Plain;

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>The value as a fraction 0–1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    // GUI y grows downward, so "bottom to top" runs against the axis.
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    protected override void Start() => UpdateVisuals();

    void UpdateVisuals()
    {
        int axis = Axis;
        float t = NormalizedValue;
        float at = Reversed ? 1 - t : t;
        if (FillRect != null)
        {
            var r = FillRect.Rect;
            r.AnchorMin = r.AnchorMin.WithAxis(axis, Reversed ? at : 0);
            r.AnchorMax = r.AnchorMax.WithAxis(axis, Reversed ? 1 : at);
            r.SizeDelta = r.SizeDelta.WithAxis(axis, 0);
            r.AnchoredPosition = r.AnchoredPosition.WithAxis(axis, 0);
        }
        if (HandleRect != null)
        {
            var r = HandleRect.Rect;
            r.AnchorMin = r.AnchorMin.WithAxis(axis, at);
            r.AnchorMax = r.AnchorMax.WithAxis(axis, at);
            r.AnchoredPosition = r.AnchoredPosition.WithAxis(axis, 0);
        }
    }

    /// <summary>The rectangle the value spans on the window.</summary>
    Rect Track()
    {
        var area = HandleRect?.Parent ?? FillRect?.Parent ?? SceneObject;
        return area.Rect.ScreenRect;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // The value follows the pointer from the first pixel of movement.
        e.UseDragThreshold = false;
        grabOffset = 0;
        if (HandleRect != null && HandleRect.Rect.Contains(e.Position))
        {
            var centre = HandleRect.Rect.ScreenRect.Center;
            grabOffset = Axis == 0 ? e.Position.X - centre.X : e.Position.Y - centre.Y;
            return;
        }
        SetFromPointer(e.Position);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        bool wasPressed = IsPressed;
        base.OnPointerUp(e);
        if (wasPressed) Released?.Invoke(value);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 p)
    {
        var track = Track();
        float length = Axis == 0 ? track.Width : track.Height;
        if (length <= 0) return;
        float along = (Axis == 0 ? p.X - track.X : p.Y - track.Y) - grabOffset;
        float t = Math.Clamp(along / length, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}

using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.Engine.UI;

/// <summary>
/// The bar beside a scroll view: its handle shows which part of the content is in view and can be
/// dragged to scroll. The handle moves inside its parent (the sliding area).
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    float size = 1;
    float grabOffset;

    public ScrollView? ScrollView { get; set; }
    public SceneObject? Handle { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Hide the bar while everything fits in view.</summary>
    public bool HideWhenNotNeeded { get; set; } = true;

    public Scrollbar() => Colors = ColorBlock.Plain;

    internal void Show(float normalizedPosition, float handleFraction, bool needed)
    {
        size = handleFraction;
        bool shown = needed || !HideWhenNotNeeded;
        foreach (var g in SceneObject.GetComponents<Graphic>()) g.Enabled = shown;
        if (Handle == null) return;
        Handle.SetActive(shown);
        int axis = Vertical ? 1 : 0;
        var r = Handle.Rect;
        float start = (1 - size) * normalizedPosition;
        r.AnchorMin = r.AnchorMin.WithAxis(axis, start);
        r.AnchorMax = r.AnchorMax.WithAxis(axis, start + size);
        r.SizeDelta = r.SizeDelta.WithAxis(axis, 0);
        r.AnchoredPosition = r.AnchoredPosition.WithAxis(axis, 0);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        e.UseDragThreshold = false;
        grabOffset = 0;
        if (Handle != null && Handle.Rect.Contains(e.Position))
        {
            var c = Handle.Rect.ScreenRect.Center;
            grabOffset = Vertical ? e.Position.Y - c.Y : e.Position.X - c.X;
            return;
        }
        MoveTo(e.Position);
    }

    public void OnDrag(PointerEventData e) => MoveTo(e.Position);

    /// <summary>Scrolls so the handle's centre is under the pointer (less where it was grabbed).</summary>
    void MoveTo(Vector2 p)
    {
        if (ScrollView == null || !IsInteractable()) return;
        var area = (Handle?.Parent ?? SceneObject).Rect.ScreenRect;
        float full = Vertical ? area.Height : area.Width;
        float travel = full * (1 - size);
        if (travel <= 0) return;
        float along = (Vertical ? p.Y - area.Y : p.X - area.X) - grabOffset - full * size / 2;
        float t = Math.Clamp(along / travel, 0, 1);
        if (Vertical) ScrollView.VerticalNormalizedPosition = t;
        else ScrollView.HorizontalNormalizedPosition = t;
    }
}

using System.Numerics;

namespace Dabble.Engine;

/// <summary>
/// A viewport onto a larger content object, scrolled by the wheel and by dragging. The content is
/// held at the viewport's top-left along the scrolling axes and moved by the scroll offset; its
/// size (often set by a <see cref="ContentSizeFitter"/>) gives the scroll range. A press on a
/// button inside still scrolls once the pointer drags. Positions run 0–1: 0 is the top (or left).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // Scroll offset in the viewport's units: how far the content is moved up and left.
    Vector2 offset;
    Vector2 dragStartOffset, dragStartPointer;
    bool dragging;

    public SceneObject? Content { get; set; }
    /// <summary>The clipping area the content moves in; the content's parent when not set.</summary>
    public SceneObject? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Pixels scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40;
    public Scrollbar? VerticalScrollbar { get; set; }
    public Scrollbar? HorizontalScrollbar { get; set; }

    public event Action<Vector2>? ValueChanged;

    SceneObject? ViewportObject => Viewport ?? Content?.Parent;

    /// <summary>How far the content can move: its size beyond the viewport's, per axis.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            var view = ViewportObject;
            if (Content == null || view == null) return Vector2.Zero;
            float scale = view.Rect.WorldScale;
            var c = Content.Rect.ScreenRect;
            var v = view.Rect.ScreenRect;
            return new Vector2(MathF.Max(0, (c.Width - v.Width) / scale), MathF.Max(0, (c.Height - v.Height) / scale));
        }
    }

    /// <summary>Scroll offset in pixels of the viewport: (0, 0) shows the content's top-left corner.</summary>
    public Vector2 ContentOffset
    {
        get => offset;
        set => SetOffset(value);
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            return new Vector2(range.X > 0 ? offset.X / range.X : 0, range.Y > 0 ? offset.Y / range.Y : 0);
        }
        set => SetOffset(value * ScrollRange);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public void ScrollToTop() => ContentOffset = offset with { Y = 0 };

    public bool IsDragging => dragging;

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        dragStartOffset = offset;
        dragStartPointer = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        // Drags handed over from a child may arrive without their start.
        if (!dragging) OnBeginDrag(e);
        float scale = ViewportObject?.Rect.WorldScale ?? 1;
        var target = dragStartOffset - (e.Position - dragStartPointer) / scale;
        SetOffset(new Vector2(Horizontal ? target.X : offset.X, Vertical ? target.Y : offset.Y));
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        float step = e.ScrollDelta * ScrollSensitivity;
        if (Vertical) SetOffset(offset with { Y = offset.Y - step });
        else if (Horizontal) SetOffset(offset with { X = offset.X - step });
    }

    protected override void OnDisable() => dragging = false;

    void SetOffset(Vector2 wanted)
    {
        var range = ScrollRange;
        var clamped = new Vector2(Math.Clamp(wanted.X, 0, range.X), Math.Clamp(wanted.Y, 0, range.Y));
        bool changed = clamped != offset;
        offset = clamped;
        PlaceContent();
        if (changed) ValueChanged?.Invoke(NormalizedPosition);
    }

    /// <summary>Runs after layout, when the content may have changed size.</summary>
    internal void AfterLayout() => SetOffset(offset);

    void PlaceContent()
    {
        if (Content != null)
        {
            var r = Content.Rect;
            if (Vertical)
            {
                r.AnchorMin = r.AnchorMin with { Y = 0 };
                r.AnchorMax = r.AnchorMax with { Y = 0 };
                r.Pivot = r.Pivot with { Y = 0 };
                r.AnchoredPosition = r.AnchoredPosition with { Y = -offset.Y };
            }
            if (Horizontal)
            {
                r.AnchorMin = r.AnchorMin with { X = 0 };
                r.AnchorMax = r.AnchorMax with { X = 0 };
                r.Pivot = r.Pivot with { X = 0 };
                r.AnchoredPosition = r.AnchoredPosition with { X = -offset.X };
            }
        }
        var range = ScrollRange;
        var viewSize = ViewportObject?.Rect.Size ?? Vector2.One;
        var contentSize = Content?.Rect.Size ?? Vector2.One;
        VerticalScrollbar?.Show(NormalizedPosition.Y, Fraction(viewSize.Y, contentSize.Y), range.Y > 0);
        HorizontalScrollbar?.Show(NormalizedPosition.X, Fraction(viewSize.X, contentSize.X), range.X > 0);
    }

    static float Fraction(float view, float content) => content <= 0 ? 1 : Math.Clamp(view / content, 0, 1);
}

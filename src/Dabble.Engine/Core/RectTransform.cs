using System.Numerics;

namespace Dabble.Engine.Core;

/// <summary>
/// Placement of a widget inside its parent, in GUI pixels (origin top-left, y down).
/// Anchors are fractions of the parent (0,0 = top-left, 1,1 = bottom-right); the pivot is a fraction
/// of the widget's own size. The rectangle follows the parent whenever the parent moves or resizes.
/// </summary>
public sealed class RectTransform
{
    readonly SceneObject owner;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the anchor span: with equal anchors it is the widget's size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Uniform scale about the pivot; children follow it.</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Rotation about the pivot in degrees, clockwise on screen. Applies to drawing only.</summary>
    public float Rotation { get; set; }

    internal RectTransform(SceneObject owner) => this.owner = owner;

    /// <summary>The rectangle of the parent, or the whole screen for a root object.</summary>
    public Rect ParentRect => owner.Parent?.Rect.ScreenRect ?? new Rect(0, 0, Screen.Width, Screen.Height);

    /// <summary>Where the widget lies on the window, GUI pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var p = ParentRect;
            // The anchor span is taken from the parent's window rectangle, so it is scaled already;
            // only the widget's own units are.
            var span = new Vector2((AnchorMax.X - AnchorMin.X) * p.Width, (AnchorMax.Y - AnchorMin.Y) * p.Height);
            var reference = new Vector2(
                p.X + (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X) * p.Width,
                p.Y + (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y) * p.Height);
            var pivotPos = reference + AnchoredPosition * ParentScale;
            var size = (span + SizeDelta * ParentScale) * Scale;
            return new Rect(pivotPos.X - Pivot.X * size.X, pivotPos.Y - Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Product of the ancestors' scales.</summary>
    public float ParentScale => owner.Parent == null ? 1f : owner.Parent.Rect.Scale * owner.Parent.Rect.ParentScale;

    public float WorldScale => Scale * ParentScale;

    public Vector2 Size => new(ScreenRect.Width, ScreenRect.Height);

    /// <summary>Fixed size at a position measured from the parent's top-left corner.</summary>
    public RectTransform SetTopLeft(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fixed size placed by anchor and pivot, e.g. (1,0) for the top-right corner.</summary>
    public RectTransform SetAnchored(Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent with margins on each side.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    public bool Contains(Vector2 guiPoint) => ScreenRect.Contains(guiPoint);
}

/// <summary>A rectangle in pixels: X, Y of the top-left corner (GUI) or bottom-left (canvas), width, height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public bool Overlaps(Rect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}, {Height:0.##})";
}

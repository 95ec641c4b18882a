using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// Children in a row or a column, <see cref="Spacing"/> apart. With child control on an axis, a
/// child that reports a preferred size (a label, a group, a <see cref="LayoutElement"/>) gets it,
/// and flexible children share the spare room; children that report nothing keep their size.
/// Force-expand makes every child flexible on that axis (on the cross axis: as wide as the group).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    float Flex(SceneObject child, int axis)
    {
        float f = LayoutSizes.Flexible(child, axis);
        return f >= 0 ? f : Expands(axis) ? 1 : 0;
    }

    /// <summary>A child's size before spare room is shared, in this group's units.</summary>
    float BaseSize(SceneObject child, int axis)
    {
        float current = LayoutSizes.ScaledSize(child, axis);
        if (!Controls(axis)) return current;
        if (LayoutSizes.TryPreferred(child, axis, out float preferred)) return preferred * child.Rect.Scale;
        // A flexible child that says nothing about its size starts from nothing, so it does not
        // keep growing from the room it was given last frame.
        return Flex(child, axis) > 0 ? 0 : current;
    }

    public override float PreferredSize(int axis)
    {
        var children = LayoutChildren();
        if (children.Count == 0) return Padding.Total(axis);
        var sizes = children.Select(c => BaseSize(c, axis));
        return Padding.Total(axis) + (axis == MainAxis ? sizes.Sum() + Spacing * (children.Count - 1) : sizes.Max());
    }

    public override void SetChildrenAlongAxis(int axis)
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        float inner = InnerSize(axis);
        float align = ChildAlignment.Fraction(axis);
        var sizes = children.Select(c => BaseSize(c, axis)).ToArray();

        if (axis != MainAxis)
        {
            for (int i = 0; i < children.Count; i++)
            {
                float size = Controls(axis) && Flex(children[i], axis) > 0 ? inner : sizes[i];
                LayoutSizes.SetChildAlongAxis(children[i], axis, Padding.Start(axis) + (inner - size) * align, size);
            }
            return;
        }

        float spare = inner - sizes.Sum() - Spacing * (children.Count - 1);
        if (Controls(axis) && spare > 0)
        {
            var flex = children.Select(c => Flex(c, axis)).ToArray();
            float totalFlex = flex.Sum();
            if (totalFlex > 0)
            {
                for (int i = 0; i < sizes.Length; i++) sizes[i] += spare * flex[i] / totalFlex;
                spare = 0;
            }
        }
        float pos = Padding.Start(axis) + spare * align;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutSizes.SetChildAlongAxis(children[i], axis, pos, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }
}

using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// Places its object's shown children (those without <see cref="LayoutElement.IgnoreLayout"/>).
/// The layout pass asks it once per axis, widths first, so children's heights can follow their widths.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutSize
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Sets the children's positions and sizes along one axis (0 = x, 1 = y).</summary>
    public abstract void SetChildrenAlongAxis(int axis);

    public abstract float PreferredSize(int axis);

    protected List<SceneObject> LayoutChildren() =>
        SceneObject.Children.Where(c => c.ActiveSelf && !c.Destroyed && c.GetComponent<LayoutElement>() is not { Enabled: true, IgnoreLayout: true }).ToList();

    /// <summary>Room for the children along an axis, in this object's units.</summary>
    protected float InnerSize(int axis) => LayoutSizes.OwnSize(SceneObject, axis) - Padding.Total(axis);
}

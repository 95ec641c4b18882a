namespace Dabble.Engine.UI;

/// <summary>A component that knows the size its object would like: a label's text, a layout group's children.</summary>
public interface ILayoutSize
{
    /// <summary>Preferred size along an axis (0 = width, 1 = height), in the object's own units.</summary>
    float PreferredSize(int axis);
}

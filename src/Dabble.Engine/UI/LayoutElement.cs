using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>
/// Overrides what a layout group reads from a child: its preferred size, its share of spare room
/// (flexible), or leaving it out. Negative values mean "not set".
/// </summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }

    public float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    public float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}

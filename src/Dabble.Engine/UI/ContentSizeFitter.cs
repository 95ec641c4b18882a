using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its own object to what it would like to be, e.g. a scroll list's content to the sum of
/// its rows as laid out by a layout group, or a label to its text.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public FitMode Fit(int axis) => axis == 0 ? HorizontalFit : VerticalFit;
}

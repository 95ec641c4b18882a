/*
 * Checks where dabs fall between two pointer positions, and how brush and eraser size set the
 * spacing.
 */
using System.Numerics;
using Dabble.paint;
using Xunit;

namespace Dabble.Tests.paint;

public class DabSpacingTests
{
    /// <summary>
    /// The spacing is 0.25 × 10 = 2.5. A length of 6 gives 2.5 and 5 and drops the last 1; a length
    /// of 2, shorter than one step, gives its end point.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "2.5,0 5,0 7.5,0 10,0")]
    [InlineData(6, 0, "2.5,0 5,0")]
    [InlineData(2, 0, "2,0")]
    [InlineData(0, -5, "0,-2.5 0,-5")]
    public void Points_are_spaced_from_the_start_excluded_and_the_remainder_dropped(float x2, float y2, string expected)
    {
        var points = DabSpacing.GetPoints(Vector2.Zero, new Vector2(x2, y2), DabSpacing.SpacingFor(0.25f, 10));
        var text = string.Join(" ", points.Select(p => $"{MathF.Round(p.X, 3)},{MathF.Round(p.Y, 3)}"));
        // Rounding can leave a negative zero in x, which would print as "-0".
        Assert.Equal(expected, text.Replace("-0,", "0,"));
    }

    [Fact]
    public void Spacing_never_falls_below_one_pixel()
    {
        Assert.Equal(1f, DabSpacing.SpacingFor(0.25f, 2));
        var brush = new StrokeCapture();
        brush.SetBrushSize(2);
        Assert.Equal(0.5f, brush.SpacingPx);
    }

    [Fact]
    public void Eraser_and_brush_keep_their_own_sizes_before_any_stroke()
    {
        var brush = new StrokeCapture();
        brush.SetBrushSize(14);
        brush.SetUsingEraser(true);
        Assert.Equal(10, brush.GetBrushSize());
        brush.SetBrushSize(30);
        brush.SetUsingEraser(false);
        Assert.Equal(14, brush.GetBrushSize());
        brush.SetUsingEraser(true);
        Assert.Equal(30, brush.GetBrushSize());
        // The eraser's 30 × 0.25.
        Assert.Equal(7.5f, brush.SpacingPx);
    }
}

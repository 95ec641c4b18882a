/*
 * Exercises ResizeBox and CanvasResizeStep.Refusal as plain calculations, with no scene and no
 * frames to run. The box tests start from a rectangle at the origin built by Box, apply drags or
 * typed values, and compare the whole resulting rectangle, with y growing downwards. The refusal
 * test passes a size and a layer count and looks for part of the reason text, null meaning the
 * size is accepted.
 */
using System.Numerics;
using Dabble.Engine.Gpu;
using Dabble.layers;
using Xunit;

namespace Dabble.Tests.layers;

/// <summary>The rectangle the resize tool chooses, and the sizes it refuses.</summary>
public class ResizeBoxTests
{
    static ResizeBox Box(int w, int h)
    {
        var box = new ResizeBox { MinSide = 10 };
        box.Reset(new PixelRect(0, 0, w, h));
        return box;
    }

    /// <summary>
    /// The pointer's end position, not a distance, drives each drag of the 600 × 300 box.
    /// BottomLeft at (590, 0) asks for 10 × 0: the short side stops at 10, 2:1 makes the width 20,
    /// and the fixed right edge at 600 puts X at 580.
    /// </summary>
    public static TheoryData<ResizeHandle, float, float, PixelRect> Drags => new()
    {
        // Edges move alone; the opposite one stays.
        { ResizeHandle.Left, -100, 40, new PixelRect(-100, 0, 700, 300) },
        { ResizeHandle.Top, 300, 50, new PixelRect(0, 50, 600, 250) },
        { ResizeHandle.Right, 2, 0, new PixelRect(0, 0, 10, 300) },
        { ResizeHandle.Bottom, 0, -80, new PixelRect(0, 0, 600, 10) },
        // Corners keep 2:1, whichever way the pointer went further.
        { ResizeHandle.BottomRight, 300, 290, new PixelRect(0, 0, 580, 290) },
        { ResizeHandle.BottomRight, 500, 100, new PixelRect(0, 0, 500, 250) },
        { ResizeHandle.TopLeft, -101, 0, new PixelRect(-100, -50, 700, 350) },
        { ResizeHandle.TopRight, 650, -33, new PixelRect(0, -33, 666, 333) },
        { ResizeHandle.BottomLeft, 590, 0, new PixelRect(580, 0, 20, 10) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_handle_drag_moves_its_sides_keeps_the_shape_at_corners_and_stops_at_the_smallest_side(ResizeHandle handle, float x, float y, PixelRect want)
    {
        var box = Box(600, 300);
        box.Drag(handle, new Vector2(x, y), keepShape: true);
        Assert.Equal(want, box.Rect);
        // Relies on the corner handles coming before the edge handles in the enum; an edge result
        // such as 700 × 300 would fail here.
        if (handle <= ResizeHandle.BottomRight) Assert.Equal(box.Width, 2 * box.Height);
    }

    [Fact]
    public void Moving_keeps_the_size_and_typed_sizes_stop_at_two()
    {
        var box = Box(600, 300);
        box.MoveTo(50, -20);
        Assert.Equal(new PixelRect(50, -20, 600, 300), box.Rect);
        box.SetWidth(1);
        box.SetHeight(-5);
        // MinSide is 10, yet typed values stop at 2, and the top-left corner stays put.
        Assert.Equal(new PixelRect(50, -20, 2, 2), box.Rect);
    }

    /// <summary>
    /// In the last row the whole-number division plus one gives the smallest layer count whose
    /// total passes MaxPixels; the long cast keeps the product from overflowing.
    /// </summary>
    public static TheoryData<int, int, int, string?> Sizes => new()
    {
        { 800, 600, 3, null },
        { CanvasLimits.MaxSide + 1, 10, 1, $"larger than {CanvasLimits.MaxSide} pixels a side" },
        { 0, 10, 1, "not a picture size" },
        { CanvasLimits.MaxSide, CanvasLimits.MaxSide, (int)(CanvasLimits.MaxPixels / ((long)CanvasLimits.MaxSide * CanvasLimits.MaxSide)) + 1, CanvasLimits.TooManyPixels },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_canvas_beyond_the_one_size_limit_is_refused_with_the_reason(int w, int h, int layers, string? reason)
    {
        var refusal = CanvasResizeStep.Refusal(w, h, layers);
        if (reason == null) Assert.Null(refusal);
        else Assert.Contains(reason, refusal);
    }
}

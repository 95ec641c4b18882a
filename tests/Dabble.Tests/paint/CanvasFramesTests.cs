using System.Numerics;
using Dabble.paint;
using Xunit;

namespace Dabble.Tests.paint;

public class CanvasFramesTests
{
    // A 200 × 100 layer 30 pixels right of and 40 below the top-left corner of a 512-high canvas:
    // its bottom-left corner is canvas (30, 372).
    [Theory]
    [InlineData(30, 372, 0, 0)]
    [InlineData(230, 472, 200, 100)]
    [InlineData(0, 0, -30, -372)]
    public void A_canvas_point_lands_in_a_layer_by_the_layers_offset_from_the_top_left(float cx, float cy, float lx, float ly)
    {
        Assert.Equal(new Vector2(lx, ly), CanvasFrames.CanvasToLayer(new Vector2(cx, cy), new Vector2(30, 40), 100, 512));
    }
}

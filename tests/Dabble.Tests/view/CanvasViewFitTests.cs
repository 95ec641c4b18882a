/*
 * Checks that a new canvas gets the largest scale at which it fits the screen whole, is centred on
 * it, and that both change events report the values the view holds.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.view;
using Xunit;

namespace Dabble.Tests.view;

// Shares the screen size and scene with the GPU tests, so it runs in their collection.
[Collection("GPU")]
public class CanvasViewFitTests
{
    [Theory]
    [InlineData(1080, 1920, 512, 512, 2.109375f, 0f, 420f)]
    [InlineData(1920, 1080, 1000, 400, 1.92f, 0f, 156f)]
    [InlineData(1280, 800, 512, 512, 1.5625f, 240f, 0f)]
    [InlineData(1280, 800, 300, 600, 1.3333334f, 440f, 0f)]
    [InlineData(1280, 800, 4096, 4096, 0.1953125f, 240f, 0f)]
    public void A_new_canvas_is_fitted_and_centred(int sw, int sh, int cw, int ch, float scale, float ox, float oy)
    {
        Screen.SetSizeForTests(sw, sh);
        var view = new CanvasView();
        float notifiedScale = 0;
        Vector2 notifiedOffset = default;
        // Subscribed before New, which raises the events.
        view.ScaleChanged += s => notifiedScale = s;
        view.OffsetChanged += o => notifiedOffset = o;
        // For 300 by 600 on 1280 by 800 the height decides: 800 / 600 = 1.3333, giving a width of
        // 400 and (1280 - 400) / 2 = 440 on the left.
        view.New(cw, ch);
        Assert.Equal(scale, view.TexScale, 4);
        Assert.Equal(scale, notifiedScale, 4);
        Assert.Equal(ox, notifiedOffset.X, 2);
        Assert.Equal(oy, notifiedOffset.Y, 2);
        Assert.Equal(view.TexOffset, notifiedOffset);
    }
}

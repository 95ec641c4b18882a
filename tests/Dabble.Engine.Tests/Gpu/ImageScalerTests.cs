/*
 * Shrinks a picture that is half red, half blue and checks the new size and one pixel inside each
 * half.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Xunit;

namespace Dabble.Engine.Tests.Gpu;

public class ImageScalerTests
{
    [Fact]
    public void Rescale_keeps_the_picture()
    {
        var img = new CpuImage(2000, 1000);
        for (int y = 0; y < 1000; y++)
            for (int x = 0; x < 2000; x++)
                img.SetPixel(x, y, x < 1000 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1));
        var scaled = ImageScaler.Scale(img, 512, 256);
        Assert.Equal((512, 256), (scaled.Width, scaled.Height));
        // The edge at x = 1000 lands at 1000 * 512 / 2000 = 256, so both samples avoid blended
        // pixels.
        Assert.Equal(new Color(1, 0, 0, 1), scaled.GetPixel(100, 128));
        Assert.Equal(new Color(0, 0, 1, 1), scaled.GetPixel(400, 128));
    }
}

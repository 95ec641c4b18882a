/*
 * Checks that flipping a layer changes the layer itself, by marking one corner of an 8 × 4 picture
 * and looking for the mark in the mirrored corner.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

[Collection("GPU")]
public class ShaderHelperTests(GpuThread gpu)
{
    [Theory]
    [InlineData(false, 7, 0)]
    [InlineData(true, 0, 3)]
    public void Flip_mirrors_the_layer_in_place(bool vertically, int x, int y)
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var helper = new SceneObject("helper").AddComponent<ShaderHelper>();
            var layer = new LayerSurface(helper, 8, 4);
            var img = new CpuImage(8, 4);
            // A pixel at 0 lands at size - 1: x 8 - 1 = 7 sideways, y 4 - 1 = 3 upside down.
            img.SetPixel(0, 0, new Color(1, 0, 0, 1));
            layer.DrawPicture(img);
            layer.GetTexture2d();
            helper.FlipTexture(layer, vertically);
            Assert.Equal(new Color(1, 0, 0, 1), layer.GetTexture2d().GetPixel(x, y));
            Assert.Equal(Color.Clear, layer.GetTexture2d().GetPixel(0, 0));
            layer.Destroy();
        });
    }
}

/*
 * Runs clears, copies and an upload through gpu.Run, then reads the target back into a CPU image
 * and compares single pixels there.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.Gpu;

[Collection("GPU")]
public class PassTests(GpuThread gpu)
{
    [Fact]
    public void Clear_replaces_alpha_and_region_copy_leaves_the_rest()
    {
        gpu.Run(() =>
        {
            var a = RenderTarget.Create(64, 32);
            var b = RenderTarget.Create(64, 32);
            Graphics.Clear(a, new Color(1, 0, 0, 1));
            // Half-transparent blue over opaque red: a blending clear would leave some red behind.
            Graphics.Clear(a, new Color(0, 0, 1, 0.5f));
            Graphics.Clear(b, Color.White);
            // The region covers x 10 to 13 and y 5 to 7, so the checks below sit on its last
            // pixels and just outside them.
            Graphics.CopyRegion(a, b, new PixelRect(10, 5, 4, 3));
            var img = Graphics.ReadPixels(b);
            // An alpha of 0.5 is 127.5 of 255 and is stored in a byte as 128.
            Assert.Equal(new Color(0, 0, 1, 128 / 255f), img.GetPixel(10, 5));
            Assert.Equal(new Color(0, 0, 1, 128 / 255f), img.GetPixel(13, 7));
            Assert.Equal(Color.White, img.GetPixel(14, 7));
            Assert.Equal(Color.White, img.GetPixel(13, 8));
            Assert.Equal(Color.White, img.GetPixel(9, 5));
            a.Release(); b.Release();
        });
    }

    [Fact]
    public void Cpu_image_uploads_and_copies_with_bottom_left_origin()
    {
        gpu.Run(() =>
        {
            var img = new CpuImage(8, 4);
            // Marking opposite corners in different colours exposes a flip on either axis.
            img.SetPixel(0, 0, new Color(1, 0, 0, 1));
            img.SetPixel(7, 3, new Color(0, 1, 0, 1));
            var tex = img.Upload();
            var rt = RenderTarget.Create(8, 4);
            Graphics.Copy(tex, rt);
            var back = Graphics.ReadPixels(rt);
            Assert.Equal(new Color(1, 0, 0, 1), back.GetPixel(0, 0));
            Assert.Equal(new Color(0, 1, 0, 1), back.GetPixel(7, 3));
            Assert.Equal(Color.Clear, back.GetPixel(3, 2));
            rt.Release(); img.Destroy();
        });
    }
}

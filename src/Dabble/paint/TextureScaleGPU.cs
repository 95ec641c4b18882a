/*
 * Stretches an image's texture into a temporary render target of the requested size, then reads
 * the result back into the same image.
 */
using Dabble.Engine;

namespace Dabble.paint;

/// <summary>Rescales a CPU image on the GPU with the chosen filtering.</summary>
public static class TextureScaleGPU
{
    public static void Scale(CpuImage tex, int width, int height, FilterMode mode = FilterMode.Trilinear)
    {
        tex.Filter = mode;
        // Trilinear filtering blends between mip levels, so only that mode needs them built.
        var source = tex.Upload(mipmaps: mode == FilterMode.Trilinear);
        var target = RenderTarget.Create(width, height, FilterMode.Point, "rescale");
        try
        {
            Graphics.Clear(target, Color.Clear);
            Graphics.Copy(source, target);
            Graphics.ReadPixels(target, tex);
            tex.Upload(mipmaps: mode == FilterMode.Trilinear);
        }
        finally { target.Release(); }
    }
}

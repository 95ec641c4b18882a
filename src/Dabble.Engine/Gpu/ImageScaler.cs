using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using SixLabors.ImageSharp.Processing.Processors.Transforms;
using PixelImage = SixLabors.ImageSharp.Image;
using Size = SixLabors.ImageSharp.Size;

namespace Dabble.Engine.Gpu;

/// <summary>
/// Resizes a straight-alpha picture without fringes. It is filtered premultiplied, so the colour of
/// a clear pixel never bleeds into its neighbours: a side that shrinks takes the box average (each
/// source pixel counted once, in the target pixel its centre falls in, as ImageMagick's Box filter
/// does), a side that grows is bilinear. The result is straight alpha again.
/// </summary>
public static class ImageScaler
{
    public static CpuImage Scale(CpuImage source, int width, int height)
    {
        var result = new CpuImage(width, height);
        var across = SamplerFor(source.Width, width);
        var down = SamplerFor(source.Height, height);
        using var wrapped = PixelImage.WrapMemory<Rgba32>(source.Pixels.AsMemory(), source.Width, source.Height);
        using var scaled = wrapped.Clone(c =>
        {
            // Rows counted from the top, as in picture files: a source centre on the line between two
            // target pixels then goes to the one ImageMagick gives it.
            c.Flip(FlipMode.Vertical);
            if (across == down) c.Resize(Options(width, height, across));
            // The shrinking side first: the picture in between is the smaller one.
            else if (down == KnownResamplers.Box) c.Resize(Options(source.Width, height, down)).Resize(Options(width, height, across));
            else c.Resize(Options(width, source.Height, across)).Resize(Options(width, height, down));
            c.Flip(FlipMode.Vertical);
        });
        scaled.CopyPixelDataTo(result.Pixels);
        return result;
    }

    static IResampler SamplerFor(int from, int to) => to < from ? KnownResamplers.Box : KnownResamplers.Triangle;

    static ResizeOptions Options(int width, int height, IResampler sampler) =>
        new() { Size = new Size(width, height), Sampler = sampler, Mode = ResizeMode.Stretch, PremultiplyAlpha = true };
}

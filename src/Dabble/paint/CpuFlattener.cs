using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>One visible layer's pixels once they are read back, its placement, opacity and blend mode, for <see cref="CpuFlattener"/>.</summary>
public sealed record FlatLayer(Task<byte[]> Pixels, LayerPlacement Placement, float Opacity, BlendMode Mode);

/// <summary>
/// The flattened picture of layers already read back, computed on the thread pool while the next
/// layer is read: the same placement and blending as the compositor's shader, one 8-bit result after
/// each layer as its targets keep. A save has every layer's pixels anyway; the compositor would
/// take a frame a layer.
/// </summary>
public sealed class CpuFlattener(int width, int height)
{
    Task<byte[]?> picture = Task.FromResult<byte[]?>(null);
    // A first layer that is the whole picture by itself, until a second one comes.
    FlatLayer? only;
    int count;

    /// <summary>Layers bottom first; pixels bottom row first.</summary>
    public void Add(FlatLayer layer)
    {
        count++;
        if (count == 1 && layer.Opacity == 1 && layer.Placement.CanvasRect == new PixelRect(0, 0, width, height))
        {
            only = layer;
            return;
        }
        var first = only;
        only = null;
        // On the pool from the start: run here, the first layer's pixels (already read) would be laid on the caller's thread, the frame's.
        var before = picture;
        picture = Task.Run(() => Then(before, first, layer));
    }

    async Task<byte[]?> Then(Task<byte[]?> before, FlatLayer? first, FlatLayer layer)
    {
        var result = await before.ConfigureAwait(false) ?? new byte[width * height * 4];
        if (first != null) Composite(first, await first.Pixels.ConfigureAwait(false), result);
        Composite(layer, await layer.Pixels.ConfigureAwait(false), result);
        return result;
    }

    /// <summary>The flattened pixels once every layer is in; one opaque layer that covers the canvas is its own picture, not copied.</summary>
    public async Task<byte[]> Finish() => only != null
        ? await only.Pixels.ConfigureAwait(false)
        : await picture.ConfigureAwait(false) ?? new byte[width * height * 4];

    void Composite(FlatLayer layer, byte[] pixels, byte[] result)
    {
        const int rowsPerTask = 32;
        Parallel.For(0, (height + rowsPerTask - 1) / rowsPerTask, band =>
        {
            int end = Math.Min(height, (band + 1) * rowsPerTask);
            for (int y = band * rowsPerTask; y < end; y++) CompositeRow(layer, pixels, y, result);
        });
    }

    void CompositeRow(FlatLayer layer, byte[] pixels, int y, byte[] result)
    {
        // Each canvas pixel takes the layer texel under its centre.
        var place = layer.Placement;
        var first = place.CanvasToLayer(new Vector2(0.5f, y + 0.5f));
        int ly = (int)MathF.Floor(first.Y);
        if (ly < 0 || ly >= place.Height) return;
        int src = ly * place.Width * 4, row = y * width * 4;
        for (int x = 0; x < width; x++)
        {
            int lx = (int)MathF.Floor(first.X + x);
            if (lx < 0 || lx >= place.Width) continue;
            int s = src + lx * 4, d = row + x * 4;
            byte alpha = pixels[s + 3];
            if (alpha == 0) continue;
            if (alpha == 255 && layer.Opacity == 1 && layer.Mode == BlendMode.Normal)
            {
                // Opaque over anything is itself.
                result[d] = pixels[s];
                result[d + 1] = pixels[s + 1];
                result[d + 2] = pixels[s + 2];
                result[d + 3] = 255;
                continue;
            }
            var top = Color.FromBytes(pixels[s], pixels[s + 1], pixels[s + 2], alpha);
            var c = Blend.Layer(layer.Mode, top with { A = top.A * layer.Opacity }, Color.FromBytes(result[d], result[d + 1], result[d + 2], result[d + 3]));
            result[d] = c.R8;
            result[d + 1] = c.G8;
            result[d + 2] = c.B8;
            result[d + 3] = c.A8;
        }
    }
}

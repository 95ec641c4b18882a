namespace Dabble.paint;

/// <summary>One visible layer's placement, and its pixels once they are read back, for <see cref="CpuFlattener"/>.</summary>
public sealed record FlatLayer(Task<byte[]> Pixels, int Width, int Height, float OffsetX, float OffsetY, float Opacity);

/// <summary>
/// The flattened picture of layers already read back, computed on the thread pool while the next
/// layer is read: the same placement and "over" as the compositor's shader, one 8-bit result after
/// each layer as its targets keep. A save has every layer's pixels anyway; the compositor would
/// take a frame a layer.
/// </summary>
public sealed class CpuFlattener(int width, int height)
{
    Task<byte[]?> picture = Task.FromResult<byte[]?>(null);
    // A first layer that is the whole picture by itself, until a second one comes.
    FlatLayer? only;
    int count;

    /// <summary>Layers bottom first, offsets from the canvas's top-left corner (y down); pixels bottom row first.</summary>
    public void Add(FlatLayer layer)
    {
        count++;
        if (count == 1 && layer is { OffsetX: 0, OffsetY: 0, Opacity: 1 } && layer.Width == width && layer.Height == height)
        {
            only = layer;
            return;
        }
        var first = only;
        only = null;
        picture = Then(picture, first, layer);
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
        // The layer's bottom edge in canvas rows (y up), from its top offset (y down); each canvas
        // pixel takes the layer texel under its centre.
        float bottom = height - layer.OffsetY - layer.Height;
        int ly = (int)MathF.Floor(y + 0.5f - bottom);
        if (ly < 0 || ly >= layer.Height) return;
        int x0 = Math.Max(0, (int)MathF.Ceiling(layer.OffsetX - 0.5f));
        int x1 = Math.Min(width, (int)MathF.Ceiling(layer.OffsetX + layer.Width - 0.5f));
        int src = ly * layer.Width * 4, row = y * width * 4;
        for (int x = x0; x < x1; x++)
        {
            int lx = (int)MathF.Floor(x + 0.5f - layer.OffsetX);
            if (lx < 0 || lx >= layer.Width) continue;
            int s = src + lx * 4, d = row + x * 4;
            byte alpha = pixels[s + 3];
            if (alpha == 0) continue;
            if (alpha == 255 && layer.Opacity == 1)
            {
                // Opaque over anything is itself.
                result[d] = pixels[s];
                result[d + 1] = pixels[s + 1];
                result[d + 2] = pixels[s + 2];
                result[d + 3] = 255;
                continue;
            }
            float ta = alpha / 255f * layer.Opacity;
            float ba = result[d + 3] / 255f;
            float a = ta + ba * (1 - ta);
            if (a <= 0)
            {
                result[d] = result[d + 1] = result[d + 2] = result[d + 3] = 0;
                continue;
            }
            for (int c = 0; c < 3; c++)
                result[d + c] = ToByte((pixels[s + c] / 255f * ta + result[d + c] / 255f * ba * (1 - ta)) / a);
            result[d + 3] = ToByte(a);
        }
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}

using System.IO.Compression;
using Dabble.Engine.Gpu;

namespace Dabble.layers;

/// <summary>
/// The pixels of one tile of a layer, exactly as the GPU stores them. Kept raw when read, packed
/// later off the frame: a tile of one colour as that colour, one that deflates well deflated,
/// anything else (noise) raw.
/// </summary>
public sealed class TilePixels
{
    readonly object gate = new();
    // Raw pixels, or the packed form once packing has run.
    byte[]? raw;
    byte[]? packed;
    bool uniform;
    readonly int rawLength;

    public PixelRect Rect { get; }

    TilePixels(PixelRect rect, byte[] pixels)
    {
        Rect = rect;
        raw = pixels;
        rawLength = pixels.Length;
    }

    /// <summary>A tile cut from rows already read: <paramref name="rows"/> holds <paramref name="rowsRect"/>.</summary>
    public static TilePixels Cut(ReadOnlySpan<byte> rows, PixelRect rowsRect, PixelRect rect, int bytesPerPixel) =>
        Cut(rows, rowsRect, rect, rect.X, rect.Y, bytesPerPixel);

    /// <summary>A tile of layer rectangle <paramref name="rect"/> cut from read rows at (fromX, fromY) of <paramref name="rowsRect"/>'s frame.</summary>
    public static TilePixels Cut(ReadOnlySpan<byte> rows, PixelRect rowsRect, PixelRect rect, int fromX, int fromY, int bytesPerPixel)
    {
        var pixels = new byte[rect.Width * rect.Height * bytesPerPixel];
        int line = rect.Width * bytesPerPixel;
        for (int y = 0; y < rect.Height; y++)
        {
            int from = ((fromY - rowsRect.Y + y) * rowsRect.Width + fromX - rowsRect.X) * bytesPerPixel;
            rows.Slice(from, line).CopyTo(pixels.AsSpan(y * line, line));
        }
        return new TilePixels(rect, pixels);
    }

    /// <summary>Bytes held now.</summary>
    public long Bytes
    {
        get { lock (gate) return raw?.Length ?? packed?.Length ?? rawLength; }
    }

    /// <summary>True when every pixel is the same and all bytes are zero (a clear tile).</summary>
    public bool IsClear
    {
        get
        {
            lock (gate) return uniform ? !packed!.AsSpan().ContainsAnyExcept((byte)0) : raw != null && !raw.AsSpan().ContainsAnyExcept((byte)0);
        }
    }

    /// <summary>The raw pixels, unpacked if need be.</summary>
    public byte[] Pixels()
    {
        byte[] p;
        bool wasUniform;
        lock (gate)
        {
            if (raw != null) return raw;
            p = packed!;
            wasUniform = uniform;
        }
        var result = new byte[rawLength];
        if (wasUniform)
        {
            for (int i = 0; i < result.Length; i += p.Length) p.CopyTo(result, i);
            return result;
        }
        using var z = new DeflateStream(new MemoryStream(p), CompressionMode.Decompress);
        z.ReadExactly(result);
        return result;
    }

    /// <summary>Swaps these pixels with the target's: the target gets the tile's, the tile keeps the target's.</summary>
    public void SwapWith(RenderTarget target)
    {
        var now = new byte[rawLength];
        Graphics.ReadRegion(target, Rect, now);
        Graphics.WriteRegion(target, Rect, Pixels());
        lock (gate)
        {
            raw = now;
            packed = null;
            uniform = false;
        }
    }

    /// <summary>Writes the tile's pixels into the target.</summary>
    public void WriteTo(RenderTarget target) => Graphics.WriteRegion(target, Rect, Pixels());

    /// <summary>Packs the raw pixels; safe to run on another thread while the frame goes on.</summary>
    public void Pack(int bytesPerPixel)
    {
        byte[]? r;
        lock (gate) r = raw;
        if (r == null) return;
        byte[]? p = null;
        bool one = IsUniform(r, bytesPerPixel);
        if (one) p = r.AsSpan(0, bytesPerPixel).ToArray();
        else
        {
            var ms = new MemoryStream();
            using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(r);
            // Packing that saves less than a tenth is not worth the time to unpack.
            if (ms.Length < r.Length * 9 / 10) p = ms.ToArray();
        }
        if (p == null) return;
        lock (gate)
        {
            // A swap meanwhile brought new pixels; they are packed by the next run.
            if (raw != r) return;
            raw = null;
            packed = p;
            uniform = one;
        }
    }

    static bool IsUniform(byte[] r, int bpp)
    {
        var first = r.AsSpan(0, bpp);
        for (int i = bpp; i < r.Length; i += bpp)
            if (!r.AsSpan(i, bpp).SequenceEqual(first)) return false;
        return true;
    }
}

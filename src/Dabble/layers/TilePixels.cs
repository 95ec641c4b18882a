using System.IO.Compression;
using Dabble.Engine;

namespace Dabble.layers;

/// <summary>
/// The pixels of one tile of a layer, exactly as the GPU stores them. A tile taken during a stroke
/// is first copied on the GPU (which waits for nothing) and read back at the start of a later
/// frame; read tiles are packed off the frame: a tile of one colour as that colour, one that
/// deflates well deflated, anything else (noise) raw.
/// </summary>
public sealed class TilePixels
{
    public const int Size = 64;

    readonly object gate = new();
    // Raw pixels, or the packed form once packing has run.
    byte[]? raw;
    byte[]? packed;
    bool uniform;
    readonly int rawLength;
    // The GPU copy not read back yet.
    RenderTarget? staged;

    public PixelRect Rect { get; }

    TilePixels(PixelRect rect, byte[] pixels)
    {
        Rect = rect;
        raw = pixels;
        rawLength = pixels.Length;
    }

    TilePixels(PixelRect rect, RenderTarget copy, int bytesPerPixel)
    {
        Rect = rect;
        staged = copy;
        rawLength = rect.Width * rect.Height * bytesPerPixel;
    }

    /// <summary>Copies a region of a render target on the GPU, to be read back by <see cref="Fetch"/>.</summary>
    public static TilePixels Stage(RenderTarget target, PixelRect rect)
    {
        var copy = RenderTarget.Create(rect.Width, rect.Height, FilterMode.Point, "history tile", Graphics.PrecisionOf(target));
        Graphics.CopyPixels(target, rect, copy, 0, 0);
        return new TilePixels(rect, copy, Graphics.BytesPerPixel(target));
    }

    public bool Staged => staged != null;

    /// <summary>Reads the GPU copy back and frees it; the main thread only.</summary>
    public void Fetch()
    {
        if (staged == null) return;
        var pixels = new byte[rawLength];
        Graphics.ReadRegion(staged, new PixelRect(0, 0, Rect.Width, Rect.Height), pixels);
        staged.Release();
        staged = null;
        lock (gate) raw = pixels;
    }

    /// <summary>Frees the GPU copy of a tile nobody will read.</summary>
    public void Release()
    {
        staged?.Release();
        staged = null;
    }

    /// <summary>Reads a region of a render target into a new tile.</summary>
    public static TilePixels Read(RenderTarget target, PixelRect rect)
    {
        var pixels = new byte[rect.Width * rect.Height * Graphics.BytesPerPixel(target)];
        Graphics.ReadRegion(target, rect, pixels);
        return new TilePixels(rect, pixels);
    }

    /// <summary>A tile cut from rows already read: <paramref name="rows"/> holds <paramref name="rowsRect"/>.</summary>
    public static TilePixels Cut(ReadOnlySpan<byte> rows, PixelRect rowsRect, PixelRect rect, int bytesPerPixel)
    {
        var pixels = new byte[rect.Width * rect.Height * bytesPerPixel];
        int line = rect.Width * bytesPerPixel;
        for (int y = 0; y < rect.Height; y++)
        {
            int from = ((rect.Y - rowsRect.Y + y) * rowsRect.Width + rect.X - rowsRect.X) * bytesPerPixel;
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

    /// <summary>The raw pixels, read back or unpacked if need be; the main thread only.</summary>
    public byte[] Pixels()
    {
        Fetch();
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

    /// <summary>Packs the raw pixels (a tile not read back yet waits); safe to run on another thread while the frame goes on.</summary>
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

using System.Buffers;
using Dabble.Engine.Gpu;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>
/// The pixels of one tile of a layer, exactly as the GPU stores them. Kept raw when read (in a
/// pooled buffer), packed later off the frame: a tile of one colour as that colour, one that
/// Zstandard shrinks by a tenth or more compressed, anything else (noise) raw. Once the history is
/// over its budget the packed bytes may move to its spill file. A tile never changes its pixels, only
/// how it holds them, so it can be read from any thread.
/// </summary>
public sealed class TilePixels
{
    readonly object gate = new();
    // One of: raw pixels (pooled, longer than the tile), the one colour, the compressed bytes, or a
    // place in the spill file.
    byte[]? raw;
    byte[]? packed;
    bool uniform;
    bool compressed;
    HistorySpill? spill;
    long spillAt;
    int spillLength;
    bool forgotten;
    readonly int rawLength, line;

    public PixelRect Rect { get; }

    // Raw tiles come and go by the thousand (a stroke over a 4096² layer reads 4,096, packing frees
    // them soon after), more than the shared pool keeps: a pool of their own, so the next stroke
    // reuses them instead of leaving the heap twice the live bytes.
    static readonly System.Collections.Concurrent.ConcurrentBag<byte[]> pool = new();
    const int PoolMost = 8192;
    static int pooled;

    static byte[] Rent(int length)
    {
        if (length <= FullTileBytes && pool.TryTake(out var b))
        {
            Interlocked.Decrement(ref pooled);
            return b;
        }
        return new byte[Math.Max(length, FullTileBytes)];
    }

    static void Return(byte[] b)
    {
        if (b.Length != FullTileBytes || Interlocked.Increment(ref pooled) > PoolMost)
        {
            if (b.Length == FullTileBytes) Interlocked.Decrement(ref pooled);
            return;
        }
        pool.Add(b);
    }

    const int FullTileBytes = TileGrid.Size * TileGrid.Size * 4;

    TilePixels(PixelRect rect, byte[] pixels, int bytesPerPixel)
    {
        Rect = rect;
        raw = pixels;
        line = rect.Width * bytesPerPixel;
        rawLength = line * rect.Height;
    }

    /// <summary>A tile cut from rows already read: <paramref name="rows"/> holds <paramref name="rowsRect"/>.</summary>
    public static TilePixels Cut(ReadOnlySpan<byte> rows, PixelRect rowsRect, PixelRect rect, int bytesPerPixel) =>
        Cut(rows, rowsRect, rect, rect.X, rect.Y, bytesPerPixel);

    /// <summary>A tile of layer rectangle <paramref name="rect"/> cut from read rows at (fromX, fromY) of <paramref name="rowsRect"/>'s frame.</summary>
    public static TilePixels Cut(ReadOnlySpan<byte> rows, PixelRect rowsRect, PixelRect rect, int fromX, int fromY, int bytesPerPixel)
    {
        int length = rect.Width * rect.Height * bytesPerPixel;
        var pixels = Rent(length);
        int line = rect.Width * bytesPerPixel;
        for (int y = 0; y < rect.Height; y++)
        {
            int from = ((fromY - rowsRect.Y + y) * rowsRect.Width + fromX - rowsRect.X) * bytesPerPixel;
            rows.Slice(from, line).CopyTo(pixels.AsSpan(y * line, line));
        }
        return new TilePixels(rect, pixels, bytesPerPixel);
    }

    /// <summary>Bytes held in memory now.</summary>
    public long Bytes
    {
        get
        {
            lock (gate) return raw != null ? rawLength : packed?.Length ?? 0;
        }
    }

    /// <summary>True when the tile's bytes are in the spill file.</summary>
    public bool Spilled
    {
        get { lock (gate) return spill != null; }
    }

    /// <summary>True when every pixel is the same and all bytes are zero (a clear tile).</summary>
    public bool IsClear
    {
        get
        {
            lock (gate)
            {
                if (raw != null) return !raw.AsSpan(0, rawLength).ContainsAnyExcept((byte)0);
                return uniform && !packed!.AsSpan().ContainsAnyExcept((byte)0);
            }
        }
    }

    /// <summary>
    /// Writes the pixels into rows of <paramref name="stride"/> bytes at <paramref name="at"/> of
    /// <paramref name="into"/>, unpacked if need be.
    /// </summary>
    public void CopyInto(Span<byte> into, int at, int stride)
    {
        byte[]? p;
        bool one, zstd;
        HistorySpill? file;
        long fileAt;
        int fileLength;
        lock (gate)
        {
            if (raw != null)
            {
                // Copied under the lock: packing returns the buffer to the pool.
                CopyRows(raw, into, at, stride);
                return;
            }
            (p, one, zstd, file, fileAt, fileLength) = (packed, uniform, compressed, spill, spillAt, spillLength);
        }
        byte[]? fromFile = null;
        if (file != null)
        {
            fromFile = ArrayPool<byte>.Shared.Rent(fileLength);
            file.Read(fileAt, fromFile.AsSpan(0, fileLength));
            p = fromFile;
        }
        try { Unpack(p!, one, zstd, zstd ? (file != null ? fileLength : p!.Length) : rawLength, into, at, stride); }
        finally
        {
            if (fromFile != null) ArrayPool<byte>.Shared.Return(fromFile);
        }
    }

    void Unpack(byte[] p, bool one, bool zstd, int length, Span<byte> into, int at, int stride)
    {
        if (one)
        {
            for (int y = 0; y < Rect.Height; y++)
            {
                var row = into.Slice(at + y * stride, line);
                for (int i = 0; i < line; i += p.Length) p.CopyTo(row[i..]);
            }
            return;
        }
        var pixels = ArrayPool<byte>.Shared.Rent(rawLength);
        try
        {
            if (zstd) Decompress(p.AsSpan(0, length), pixels.AsSpan(0, rawLength));
            else p.AsSpan(0, rawLength).CopyTo(pixels);
            CopyRows(pixels, into, at, stride);
        }
        finally { ArrayPool<byte>.Shared.Return(pixels); }
    }

    void CopyRows(byte[] from, Span<byte> into, int at, int stride)
    {
        for (int y = 0; y < Rect.Height; y++) from.AsSpan(y * line, line).CopyTo(into.Slice(at + y * stride, line));
    }

    [ThreadStatic] static ZstdSharp.Decompressor? decompressor;
    [ThreadStatic] static ZstdSharp.Compressor? compressor;
    [ThreadStatic] static byte[]? scratch;

    void Decompress(ReadOnlySpan<byte> p, Span<byte> into)
    {
        decompressor ??= new ZstdSharp.Decompressor();
        if (decompressor.Unwrap(p, into) != rawLength) throw new InvalidDataException("a history tile unpacked to the wrong size");
    }

    /// <summary>Writes the tile's pixels into the target.</summary>
    public void WriteTo(RenderTarget target)
    {
        var pixels = ArrayPool<byte>.Shared.Rent(rawLength);
        try
        {
            CopyInto(pixels, 0, line);
            Graphics.WriteRegion(target, Rect, pixels.AsSpan(0, rawLength));
        }
        finally { ArrayPool<byte>.Shared.Return(pixels); }
    }

    /// <summary>Packs the raw pixels; safe to run on another thread while the frame goes on.</summary>
    public void Pack(int bytesPerPixel)
    {
        byte[]? r;
        lock (gate) r = raw;
        if (r == null) return;
        var pixels = r.AsSpan(0, rawLength);
        byte[]? p = null;
        bool one = IsUniform(pixels, bytesPerPixel);
        if (one) p = pixels[..bytesPerPixel].ToArray();
        else
        {
            compressor ??= new ZstdSharp.Compressor(1);
            scratch ??= new byte[ZstdSharp.Compressor.GetCompressBound(FullTileBytes * 2)];
            int n = compressor.Wrap(pixels, scratch);
            // Packing that saves less than a tenth is not worth the time to unpack.
            if (n < rawLength * 9 / 10) p = scratch.AsSpan(0, n).ToArray();
        }
        if (p == null) return;
        lock (gate)
        {
            // Forgotten meanwhile: the buffer went back to the pool then.
            if (raw != r) return;
            raw = null;
            packed = p;
            uniform = one;
            compressed = !one;
        }
        Return(r);
    }

    /// <summary>
    /// Moves the tile's bytes (packed, or raw when packing does not pay) into the spill file; a
    /// tile of one colour stays, it is a few bytes. The answer is the memory freed.
    /// </summary>
    public long Spill(HistorySpill file)
    {
        byte[] bytes;
        bool wasRaw;
        lock (gate)
        {
            if (spill != null || uniform || forgotten) return 0;
            wasRaw = raw != null;
            bytes = raw ?? packed!;
        }
        int length = wasRaw ? rawLength : bytes.Length;
        if (file.Write(bytes.AsSpan(0, length)) is not { } at) return 0;
        lock (gate)
        {
            if (forgotten || (wasRaw ? raw != bytes : packed != bytes))
            {
                file.Free(length);
                return 0;
            }
            raw = null;
            packed = null;
            compressed = !wasRaw;
            spill = file;
            spillAt = at;
            spillLength = length;
        }
        if (wasRaw) Return(bytes);
        return length;
    }

    /// <summary>The tile is no longer needed: its place in the spill file is free.</summary>
    public void Forget()
    {
        HistorySpill? file;
        int length;
        byte[]? buffer;
        lock (gate)
        {
            file = spill;
            length = spillLength;
            spill = null;
            forgotten = true;
            buffer = raw;
            raw = null;
            packed = null;
        }
        file?.Free(length);
        if (buffer != null) Return(buffer);
    }

    static bool IsUniform(ReadOnlySpan<byte> r, int bpp)
    {
        var first = r[..bpp];
        for (int i = bpp; i < r.Length; i += bpp)
            if (!r.Slice(i, bpp).SequenceEqual(first)) return false;
        return true;
    }
}

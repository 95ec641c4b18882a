using System.Buffers.Binary;
using System.IO.Compression;

namespace Dabble.Engine.Gpu;

/// <summary>Which PNG row filter every row gets.</summary>
public enum PngFilter : byte
{
    None = 0,
    Sub = 1,
    Up = 2,
    Average = 3,
    Paeth = 4,
}

/// <summary>
/// Writes 8-bit RGBA pixels (bottom row first, as <see cref="CpuImage"/> holds them) as a PNG. The
/// rows are cut into bands that are compressed on their own and joined into one zlib stream, so
/// one large picture can be compressed on several threads; any PNG reader reads the result.
/// </summary>
public static class PngEncoder
{
    /// <summary>Chosen by bench/storage: the smallest files for the time among the settings that meet its targets.</summary>
    public const int DefaultLevel = 2;
    public const PngFilter DefaultFilter = PngFilter.Up;
    /// <summary>Raw bytes per band: big enough that the lost history at each cut costs little.</summary>
    public const int BandBytes = 4 << 20;

    static readonly byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>How many bands a picture of this size is cut into.</summary>
    public static int BandCount(int width, int height) =>
        (int)Math.Clamp((long)width * height * 4 / BandBytes, 1, height);

    /// <summary>
    /// Encodes on the calling thread, band after band; <paramref name="taggedSrgb"/> adds the sRGB
    /// chunk, which tells other programs what the colours mean.
    /// </summary>
    public static byte[] Encode(byte[] rgba, int width, int height, int level = DefaultLevel, PngFilter filter = DefaultFilter, bool taggedSrgb = false)
    {
        int bands = BandCount(width, height);
        var parts = new Band[bands];
        for (int b = 0; b < bands; b++) parts[b] = CompressBand(rgba, width, height, b, bands, level, filter);
        return Assemble(width, height, parts, taggedSrgb);
    }

    /// <summary>Encodes with every band on the thread pool at once.</summary>
    public static async Task<byte[]> EncodeAsync(byte[] rgba, int width, int height, int level = DefaultLevel, PngFilter filter = DefaultFilter)
    {
        int bands = BandCount(width, height);
        var tasks = new Task<Band>[bands];
        for (int b = 0; b < bands; b++)
        {
            int band = b;
            tasks[b] = Task.Run(() => CompressBand(rgba, width, height, band, bands, level, filter));
        }
        return Assemble(width, height, await Task.WhenAll(tasks).ConfigureAwait(false), taggedSrgb: false);
    }

    readonly record struct Band(byte[] Deflate, uint Adler, long Length);

    /// <summary>
    /// Filters and compresses the PNG rows of one band. Every band but the last ends on a sync
    /// flush, not a final block, so the bands can follow each other in one stream.
    /// </summary>
    static Band CompressBand(byte[] rgba, int width, int height, int band, int bands, int level, PngFilter filter)
    {
        int first = (int)((long)height * band / bands), end = (int)((long)height * (band + 1) / bands);
        int stride = width * 4;
        var line = new byte[stride + 1];
        var output = new MemoryStream();
        uint adler = 1;
        long length = 0;
        var options = new ZLibCompressionOptions { CompressionLevel = level };
        var deflate = new DeflateStream(output, options, leaveOpen: true);
        for (int row = first; row < end; row++)
        {
            // PNG rows run top first; the pixels are bottom row first.
            var current = rgba.AsSpan((height - 1 - row) * stride, stride);
            var above = row == 0 ? Span<byte>.Empty : rgba.AsSpan((height - row) * stride, stride);
            FilterRow(filter, current, above, line);
            adler = Adler32(adler, line);
            length += line.Length;
            deflate.Write(line);
        }
        byte[] data;
        if (band == bands - 1)
        {
            deflate.Dispose();
            data = output.ToArray();
        }
        else
        {
            deflate.Flush();
            data = output.ToArray();
            deflate.Dispose();
        }
        return new Band(data, adler, length);
    }

    static void FilterRow(PngFilter filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> line)
    {
        line[0] = (byte)filter;
        var dst = line[1..];
        const int bpp = 4;
        switch (filter)
        {
            case PngFilter.None:
                row.CopyTo(dst);
                break;
            case PngFilter.Sub:
                row[..bpp].CopyTo(dst);
                for (int i = bpp; i < row.Length; i++) dst[i] = (byte)(row[i] - row[i - bpp]);
                break;
            case PngFilter.Up:
                if (above.IsEmpty) row.CopyTo(dst);
                else for (int i = 0; i < row.Length; i++) dst[i] = (byte)(row[i] - above[i]);
                break;
            case PngFilter.Average:
                for (int i = 0; i < row.Length; i++)
                {
                    int left = i >= bpp ? row[i - bpp] : 0, up = above.IsEmpty ? 0 : above[i];
                    dst[i] = (byte)(row[i] - ((left + up) >> 1));
                }
                break;
            case PngFilter.Paeth:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above.IsEmpty ? 0 : above[i], c = i >= bpp && !above.IsEmpty ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    dst[i] = (byte)(row[i] - (pa <= pb && pa <= pc ? a : pb <= pc ? b : c));
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(filter));
        }
    }

    static byte[] Assemble(int width, int height, Band[] bands, bool taggedSrgb)
    {
        uint adler = bands[0].Adler;
        for (int b = 1; b < bands.Length; b++) adler = Adler32Combine(adler, bands[b].Adler, bands[b].Length);
        long deflateLength = bands.Sum(b => (long)b.Deflate.Length);
        var idat = new byte[2 + deflateLength + 4];
        // zlib header: deflate with a 32 KB window, no preset dictionary; the check bits make it a multiple of 31.
        idat[0] = 0x78;
        idat[1] = 0x01;
        int at = 2;
        foreach (var band in bands)
        {
            band.Deflate.CopyTo(idat, at);
            at += band.Deflate.Length;
        }
        BinaryPrimitives.WriteUInt32BigEndian(idat.AsSpan(at), adler);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        var png = new MemoryStream(idat.Length + 64);
        png.Write(signature);
        WriteChunk(png, "IHDR"u8, header);
        if (taggedSrgb)
        {
            WriteChunk(png, "sRGB"u8, [SrgbPerceptual]);
            // Readers that know no sRGB chunk find the same colours in these two.
            WriteChunk(png, "gAMA"u8, BigEndian(srgbGamma));
            WriteChunk(png, "cHRM"u8, BigEndian(srgbChromaticities));
        }
        WriteChunk(png, "IDAT"u8, idat);
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>The rendering intent the sRGB chunk names.</summary>
    const byte SrgbPerceptual = 0;
    /// <summary>The values the PNG standard gives with sRGB, times 100,000: the gamma, then white, red, green and blue x, y.</summary>
    static readonly int[] srgbGamma = [45455];
    static readonly int[] srgbChromaticities = [31270, 32900, 64000, 33000, 30000, 60000, 15000, 6000];

    static byte[] BigEndian(int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    static void WriteChunk(Stream to, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        to.Write(kind);
        to.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(Crc32(0xFFFFFFFF, kind), data) ^ 0xFFFFFFFF);
        to.Write(word);
    }

    static readonly uint[] crcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    const uint AdlerBase = 65521;

    static uint Adler32(uint adler, ReadOnlySpan<byte> data)
    {
        uint a = adler & 0xFFFF, b = adler >> 16;
        while (data.Length > 0)
        {
            // The largest run whose sums cannot overflow before the modulo.
            int n = Math.Min(data.Length, 5552);
            foreach (var x in data[..n]) { a += x; b += a; }
            a %= AdlerBase;
            b %= AdlerBase;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>The Adler-32 of two runs one after the other, from each run's own checksum and the second's length.</summary>
    static uint Adler32Combine(uint first, uint second, long secondLength)
    {
        ulong rem = (ulong)(secondLength % AdlerBase);
        ulong a1 = first & 0xFFFF, b1 = first >> 16, a2 = second & 0xFFFF, b2 = second >> 16;
        ulong sum1 = (a1 + a2 + AdlerBase - 1) % AdlerBase;
        ulong sum2 = (rem * a1 % AdlerBase + b1 + b2 + AdlerBase - rem) % AdlerBase;
        return (uint)((sum2 << 16) | sum1);
    }
}

namespace Dabble.Engine.Gpu;

/// <summary>
/// What a PNG's chunks say, read from their lengths alone (no pixel is inflated): whether the file
/// reaches its end chunk, and whether its picture data could hold the size its header claims.
/// </summary>
public static class PngLayout
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Deflate turns one byte into at most about 1032; a picture needs at least its pixels' bytes.</summary>
    const long MaxInflation = 1032;

    /// <summary>
    /// Null when <paramref name="stream"/> is no PNG or a whole one; otherwise why not, to follow
    /// "The file … ": "is cut short". Leaves the stream's position where it was.
    /// </summary>
    public static string? Problem(Stream stream)
    {
        long start = stream.Position;
        try { return Walk(stream); }
        finally { stream.Position = start; }
    }

    static string? Walk(Stream stream)
    {
        Span<byte> head = stackalloc byte[8];
        if (stream.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8 || !head.SequenceEqual(Signature)) return null;
        long pictureBytes = 0, dataBytes = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> ihdr = stackalloc byte[13];
        while (true)
        {
            if (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8) return "is cut short";
            long length = (uint)(chunk[0] << 24 | chunk[1] << 16 | chunk[2] << 8 | chunk[3]);
            var type = chunk[4..8];
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13 || stream.ReadAtLeast(ihdr, 13, throwOnEndOfStream: false) < 13) return "is cut short";
                pictureBytes = PictureBytes(ihdr);
                length = 0;
            }
            else if (type.SequenceEqual("IDAT"u8)) dataBytes += length;
            else if (type.SequenceEqual("IEND"u8))
                return dataBytes * MaxInflation < pictureBytes ? "holds less picture data than its size needs" : null;
            // The chunk's data (what is left of it) and its checksum.
            long next = stream.Position + length + 4;
            if (next > stream.Length) return "is cut short";
            stream.Position = next;
        }
    }

    /// <summary>The fewest bytes the pixels of the header's size take before compression.</summary>
    static long PictureBytes(ReadOnlySpan<byte> ihdr)
    {
        long width = (uint)(ihdr[0] << 24 | ihdr[1] << 16 | ihdr[2] << 8 | ihdr[3]);
        long height = (uint)(ihdr[4] << 24 | ihdr[5] << 16 | ihdr[6] << 8 | ihdr[7]);
        int channels = ihdr[9] switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        return (width * height * channels * ihdr[8] + 7) / 8;
    }
}

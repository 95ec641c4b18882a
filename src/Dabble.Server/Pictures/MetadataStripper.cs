using System.Buffers.Binary;
using System.Text;

namespace Dabble.Server.Pictures;

/// <summary>
/// Removes what a picture file says besides its pixels (EXIF with its GPS position, XMP, IPTC,
/// comments, embedded previews, text chunks, anything after the end) without decoding it again, so
/// nothing of the pixels changes. What colours need (ICC profiles, the Adobe marker, gamma) stays.
/// </summary>
internal static class MetadataStripper
{
    // Chunks beyond the critical ones that only say how to show the pixels.
    private static readonly HashSet<string> KeptPngChunks = ["tRNS", "gAMA", "cHRM", "sRGB", "iCCP", "sBIT", "pHYs", "bKGD"];

    private const byte Marker = 0xFF;
    private const byte StartOfScan = 0xDA;
    private const byte EndOfImage = 0xD9;
    private const byte App2 = 0xE2;
    private const byte App14 = 0xEE;

    /// <summary>The file without its metadata; null when its structure is not what the format says.</summary>
    public static byte[]? Strip(PictureKind kind, byte[] bytes)
    {
        try
        {
            return kind == PictureKind.Png ? StripPng(bytes) : StripJpeg(bytes);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
        catch (IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static byte[]? StripPng(byte[] bytes)
    {
        const int SignatureLength = 8;
        using var output = new MemoryStream(bytes.Length);
        output.Write(bytes, 0, SignatureLength);
        var position = SignatureLength;
        while (true)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(position, 4));
            if (length < 0) return null;
            var type = Encoding.ASCII.GetString(bytes, position + 4, 4);
            var whole = 12 + length;
            if (position + whole > bytes.Length) return null;
            // Critical chunks start with a capital letter; a decoder cannot do without them.
            if (char.IsAsciiLetterUpper(type[0]) || KeptPngChunks.Contains(type)) output.Write(bytes, position, whole);
            position += whole;
            if (type == "IEND") return output.ToArray();
        }
    }

    private static byte[]? StripJpeg(byte[] bytes)
    {
        using var output = new MemoryStream(bytes.Length);
        output.Write(bytes, 0, 2);
        var position = 2;
        while (true)
        {
            if (bytes[position] != Marker) return null;
            while (bytes[position + 1] == Marker) position++;
            var marker = bytes[position + 1];
            if (marker == EndOfImage)
            {
                output.Write(bytes, position, 2);
                return output.ToArray();
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                output.Write(bytes, position, 2);
                position += 2;
                continue;
            }

            var whole = 2 + BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(position + 2, 2));
            if (position + whole > bytes.Length) return null;
            if (Keeps(marker, bytes.AsSpan(position + 4, whole - 4))) output.Write(bytes, position, whole);
            position += whole;
            if (marker == StartOfScan)
            {
                var end = EndOfScanData(bytes, position);
                output.Write(bytes, position, end - position);
                position = end;
            }
        }
    }

    // Application segments (APP0–APP15) and comments carry metadata, previews included; of them
    // only the colour profile and the Adobe colour-transform marker change how the pixels look.
    private static bool Keeps(byte marker, ReadOnlySpan<byte> payload) => marker switch
    {
        App2 => payload.StartsWith("ICC_PROFILE\0"u8),
        App14 => payload.StartsWith("Adobe"u8),
        >= 0xE0 and <= 0xEF => false,
        0xFE => false,
        _ => true,
    };

    // Entropy-coded data runs to the next marker that is neither a stuffed 0xFF00 nor a restart.
    private static int EndOfScanData(byte[] bytes, int position)
    {
        while (true)
        {
            if (bytes[position] == Marker && bytes[position + 1] is not (0x00 or >= 0xD0 and <= 0xD7) && bytes[position + 1] != Marker)
                return position;
            position++;
        }
    }
}

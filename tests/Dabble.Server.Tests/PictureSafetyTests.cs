/*
 * Uploads pictures built in memory to a live SQLite server and examines what it publishes. The
 * JPEG helper splices EXIF and comment segments into an encoded picture, and the PNG helper builds
 * chunks with matching checksums, so known metadata goes in and can be searched for in the
 * download. Another test sends many large pictures at once and reads the peaks that the server's
 * decode gate recorded. Each test signs up a player first, because the upload form carries that
 * player's token.
 */
using System.Buffers.Binary;
using System.Text;
using Dabble.Server.Pictures;
using Dabble.Server.Tests.Infrastructure;
using SkiaSharp;

namespace Dabble.Server.Tests;

/// <summary>What is published of an upload: the picture upright, and nothing the file said about where or by whom it was taken.</summary>
public sealed class PictureSafetyTests
{
    private const string Comment = "taken at home, 51.5 N";

    private static (string, string)[] ProjectFields(string token) =>
    [
        ("token", token), ("name", "Photo"), ("timestamp", "20240101_120000"), ("desc", ""),
        ("nsfw", "False"), ("game_type", "0"), ("time_elapsed_s", "0"),
    ];

    /// <summary>A 200×100 JPEG, blue with a red block in its stored top-left corner, carrying EXIF (orientation and GPS) and a comment.</summary>
    private static byte[] JpegWithMetadata(ushort orientation)
    {
        using var bitmap = new SKBitmap(200, 100);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            // At 40×30 the block reaches well past the points sampled later, 8 pixels in from each
            // edge, so JPEG blur at its border does not disturb them.
            canvas.DrawRect(0, 0, 40, 30, red);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        var jpeg = data.ToArray();

        // Six bytes of identifier, then 92 of TIFF: header 0–7, first directory 8–37, GPS
        // directory 38–67 and three 8-byte fractions 68–91.
        var exif = new byte[6 + 92];
        "Exif\0\0"u8.CopyTo(exif);
        // Offsets stored in TIFF data count from its own start, not from the identifier, hence the
        // slice.
        var tiff = exif.AsSpan(6);
        "II*\0"u8.CopyTo(tiff);
        BinaryPrimitives.WriteUInt32LittleEndian(tiff[4..], 8);
        // IFD0: the orientation and where the GPS block is.
        BinaryPrimitives.WriteUInt16LittleEndian(tiff[8..], 2);
        // Type 3 is a 16-bit number. Written as 32 bits in little-endian order, it still lands in
        // the first two bytes of the value field, where readers expect it.
        Entry(tiff[10..], 0x0112, 3, 1, orientation);
        Entry(tiff[22..], 0x8825, 4, 1, 38);
        // GPS: latitude "N", 51° 30' 26.38".
        BinaryPrimitives.WriteUInt16LittleEndian(tiff[38..], 2);
        // The letter and its closing zero fit into the four-byte value field. The fractions of the
        // next entry do not, so that entry holds their offset, 68.
        Entry(tiff[40..], 0x0001, 2, 2, 'N');
        Entry(tiff[52..], 0x0002, 5, 3, 68);
        // The numerator comes before the denominator: for the last pair, 2638 goes to offset 84
        // and 100 to offset 88, which reads as 26.38.
        foreach (var (i, (numerator, denominator)) in new[] { (51u, 1u), (30u, 1u), (2638u, 100u) }.Index())
        {
            BinaryPrimitives.WriteUInt32LittleEndian(tiff[(68 + i * 8)..], numerator);
            BinaryPrimitives.WriteUInt32LittleEndian(tiff[(72 + i * 8)..], denominator);
        }
        // A JPEG must begin with its two-byte start marker, so the new segments go right behind
        // it.
        return [.. jpeg[..2], .. Segment(0xE1, exif), .. Segment(0xFE, Encoding.ASCII.GetBytes(Comment)), .. jpeg[2..]];

        static void Entry(Span<byte> at, ushort tag, ushort type, uint count, uint value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(at, tag);
            BinaryPrimitives.WriteUInt16LittleEndian(at[2..], type);
            BinaryPrimitives.WriteUInt32LittleEndian(at[4..], count);
            BinaryPrimitives.WriteUInt32LittleEndian(at[8..], value);
        }

        static byte[] Segment(byte marker, byte[] payload)
        {
            // The length counts its own two bytes but not the marker, high byte first: the 98-byte
            // EXIF payload gives 100, written as 00 64.
            var length = (ushort)(payload.Length + 2);
            return [0xFF, marker, (byte)(length >> 8), (byte)length, .. payload];
        }
    }

    /// <summary>
    /// Orientations 5 to 8 swap the axes, so 200×100 is published as 100×200. The last column says
    /// where the stored top-left block must end up: 6 means a quarter turn clockwise, which takes
    /// it to the top right.
    /// </summary>
    public static TheoryData<ushort, int, int, string> Orientations => new()
    {
        { 1, 200, 100, "top left" },
        { 2, 200, 100, "top right" },
        { 3, 200, 100, "bottom right" },
        { 4, 200, 100, "bottom left" },
        { 5, 100, 200, "top left" },
        { 6, 100, 200, "top right" },
        { 7, 100, 200, "bottom right" },
        { 8, 100, 200, "bottom left" },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public async Task A_jpeg_is_published_upright_by_its_orientation_tag_without_exif_gps_or_comments(ushort orientation, int width, int height, string redCorner)
    {
        await using var server = await LiveServer.StartAsync(Backend.Sqlite);
        var token = await server.Api.SignUpAsync("photographer");

        var path = (await server.Api.UploadAsync(JpegWithMetadata(orientation), "Photo.jpg", ProjectFields(token))).Ok()!["path"]!.GetValue<string>();

        using var response = await server.Api.GetRawAsync(path);
        var published = await response.Content.ReadAsByteArrayAsync();
        // Latin-1 turns each byte into one character, so this text search is a search of the raw
        // bytes.
        foreach (var leak in new[] { "Exif", "II*", Comment, "51.5" })
            Assert.DoesNotContain(leak, Encoding.Latin1.GetString(published));
        using var codec = SKCodec.Create(new SKMemoryStream(published));
        // Any other origin would make a viewer turn pixels that are already upright.
        Assert.Equal(SKEncodedOrigin.TopLeft, codec.EncodedOrigin);
        using var bitmap = SKBitmap.Decode(published);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        var corners = new Dictionary<string, SKColor>
        {
            ["top left"] = bitmap.GetPixel(8, 8),
            ["top right"] = bitmap.GetPixel(width - 9, 8),
            ["bottom right"] = bitmap.GetPixel(width - 9, height - 9),
            ["bottom left"] = bitmap.GetPixel(8, height - 9),
        };
        // The thresholds leave room for JPEG loss, and comparing the whole list makes a second red
        // corner fail too.
        Assert.Equal([redCorner], corners.Where(c => c.Value.Red > 200 && c.Value.Blue < 80).Select(c => c.Key));
        // The gallery must report the size after turning, not the stored one.
        var entry = (await server.Api.GalleryAsync("all_proj", token)).Ok()!.AsArray().Single()!;
        Assert.Equal((width, height), (entry["width"]!.GetValue<int>(), entry["height"]!.GetValue<int>()));
    }

    [Fact]
    public async Task A_png_loses_its_text_and_exif_chunks_and_keeps_every_other_byte()
    {
        await using var server = await LiveServer.StartAsync(Backend.Sqlite);
        var token = await server.Api.SignUpAsync("painter");
        var original = TestPictures.Png(60, 40);
        // The signature takes 8 bytes and the IHDR chunk 25: length 4, type 4, data 13, checksum
        // 4. IHDR has to stay the first chunk, so the extra ones are inserted after it.
        const int AfterHeader = 8 + 25;
        byte[] tagged =
        [
            .. original[..AfterHeader],
            .. PngChunk("tEXt", Encoding.Latin1.GetBytes("Comment\0" + Comment)),
            .. PngChunk("eXIf", "MM\0*\0\0\0\u0008\0\0\0\0\0\0"u8.ToArray()),
            .. PngChunk("tIME", [0x07, 0xE8, 1, 1, 12, 0, 0]),
            .. original[AfterHeader..],
            .. Encoding.ASCII.GetBytes("appended after the end"),
        ];

        var path = (await server.Api.UploadAsync(tagged, "x.png", ProjectFields(token))).Ok()!["path"]!.GetValue<string>();

        using var response = await server.Api.GetRawAsync(path);
        Assert.Equal(original, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_burst_of_large_uploads_never_decodes_more_pictures_or_pixels_at_once_than_the_settings_allow()
    {
        const int Side = 1024;
        await using var server = await LiveServer.StartAsync(Backend.Sqlite, options =>
        {
            options.MaxConcurrentDecodes = 3;
            // The count limit alone would admit three decodes, but this budget of 2,097,152 pixels
            // holds just two pictures of 1024×1024, so it is the limit that takes effect.
            options.MaxDecodePixels = 2L * Side * Side;
        });
        var token = await server.Api.SignUpAsync("flooder");
        // A blank picture compresses to a small file, yet decoding it still needs the full
        // 1024×1024 pixels.
        using var blank = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        blank.Erase(SKColors.Transparent);
        using var encoded = blank.Encode(SKEncodedImageFormat.Png, 100);
        var png = encoded.ToArray();

        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => server.Api.UploadAsync(png, "zero.png", ProjectFields(token))));

        Assert.All(replies, reply => reply.Ok());
        var gate = server.Service<DecodeGate>();
        // How far the uploads overlap depends on timing, so the peaks are checked as ranges: at
        // least one picture, at most the two that fit the pixel budget.
        Assert.InRange(gate.PeakDecodes, 1, 2);
        Assert.InRange(gate.PeakPixels, Side * Side, 2L * Side * Side);
    }

    private static byte[] PngChunk(string type, byte[] data)
    {
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        // The 12 extra bytes are length, type and checksum. The length counts the data alone, the
        // checksum covers type and data: 7 bytes of tIME data make a chunk of 19 with its checksum
        // at offset 15.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        typed.CopyTo(chunk, 4);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(typed));
        return chunk;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, bit by bit from the lowest: it starts with all bits set and is
    /// inverted at the end. A wrong value could get the chunk refused as damaged.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

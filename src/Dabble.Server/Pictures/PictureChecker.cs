using Dabble.Server.Http;
using SkiaSharp;

namespace Dabble.Server.Pictures;

/// <summary>
/// Accepts only real PNG and JPEG pictures of a sane size, turns them upright, removes their
/// metadata and makes their thumbnails. Decoding waits at the <see cref="DecodeGate"/>.
/// </summary>
internal sealed class PictureChecker(ServerOptions options, DecodeGate gate)
{
    /// <summary>Longest side of a thumbnail; the client fetches "_tn" for anything larger.</summary>
    public const int ThumbnailSide = 256;

    private const int JpegQuality = 90;

    // A picture turned upright is re-encoded; a little finer than thumbnails, as it is the picture itself.
    private const int UprightJpegQuality = 95;

    /// <summary>
    /// Checks an uploaded picture file. Only its header is read before the gate admits it, so a
    /// burst of uploads waits with their files on disk (where the form reader leaves files) rather
    /// than in memory.
    /// </summary>
    public async Task<CheckedPicture> CheckAsync(Stream upload, long length, CancellationToken cancel)
    {
        byte[]? bytes = null;
        if (!upload.CanSeek) bytes = await ReadAllAsync(upload, length, cancel);
        var header = bytes is null ? ReadHeader(upload) : ReadHeader(new MemoryStream(bytes));
        var (kind, width, height, origin) = header;

        var upright = origin == SKEncodedOrigin.TopLeft;
        // Turning a picture upright holds a second copy of its pixels.
        using var lease = await gate.EnterAsync((long)width * height * (upright ? 1 : 2), cancel);
        if (bytes is null)
        {
            upload.Position = 0;
            bytes = await ReadAllAsync(upload, length, cancel);
        }

        using var codec = SKCodec.Create(new SKMemoryStream(bytes)) ?? throw Unreadable();
        if (codec.Info.Width != width || codec.Info.Height != height) throw Unreadable();
        using var stored = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (codec.GetPixels(stored.Info, stored.GetPixels()) != SKCodecResult.Success) throw Unreadable();
        using var turned = upright ? null : Orientation.Upright(stored, origin);
        var bitmap = turned ?? stored;

        var published = (upright ? MetadataStripper.Strip(kind, bytes) : null) ?? Encode(bitmap, kind, UprightJpegQuality);
        var thumbnail = bitmap.Width > ThumbnailSide || bitmap.Height > ThumbnailSide ? Thumbnail(bitmap, kind) : null;
        return new CheckedPicture(kind, bitmap.Width, bitmap.Height, published, thumbnail);
    }

    /// <summary>The format the bytes really have and the size and orientation their header states, checked against the limits.</summary>
    private (PictureKind Kind, int Width, int Height, SKEncodedOrigin Origin) ReadHeader(Stream file)
    {
        var signature = new byte[8];
        var read = file.ReadAtLeast(signature, signature.Length, throwOnEndOfStream: false);
        var kind = PictureKinds.Sniff(signature.AsSpan(0, read))
            ?? throw new ClientError(415, "Only PNG and JPEG pictures can be uploaded.");
        file.Position = 0;

        using var codec = SKCodec.Create(new SKManagedStream(file, disposeManagedStream: false)) ?? throw Unreadable();
        var expected = kind == PictureKind.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        if (codec.EncodedFormat != expected) throw Unreadable();

        // The header's size is checked before decoding, so a huge picture never gets its pixels allocated.
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width < 1 || height < 1 || width > options.MaxPictureSide || height > options.MaxPictureSide)
            throw new ClientError(413, $"Pictures may be at most {options.MaxPictureSide}x{options.MaxPictureSide} pixels.");
        return (kind, width, height, codec.EncodedOrigin);
    }

    private static async Task<byte[]> ReadAllAsync(Stream upload, long length, CancellationToken cancel)
    {
        var bytes = new byte[length];
        await upload.ReadExactlyAsync(bytes, cancel);
        return bytes;
    }

    private static byte[] Thumbnail(SKBitmap bitmap, PictureKind kind)
    {
        var scale = (double)ThumbnailSide / Math.Max(bitmap.Width, bitmap.Height);
        var width = Math.Clamp((int)Math.Round(bitmap.Width * scale), 1, ThumbnailSide);
        var height = Math.Clamp((int)Math.Round(bitmap.Height * scale), 1, ThumbnailSide);
        using var small = bitmap.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        // Same format as the picture, so "_tn" plus the picture's extension names it truthfully.
        return Encode(small, kind, JpegQuality);
    }

    // Skia's encoders write the pixels and nothing the upload said about itself.
    private static byte[] Encode(SKBitmap bitmap, PictureKind kind, int jpegQuality)
    {
        var format = kind == PictureKind.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        using var data = bitmap.Encode(format, jpegQuality);
        return data.ToArray();
    }

    private static ClientError Unreadable() =>
        new(415, "The picture could not be read. Please upload a valid PNG or JPEG file.");
}

using Dabble.Server.Http;
using SkiaSharp;

namespace Dabble.Server.Pictures;

/// <summary>Accepts only real PNG and JPEG pictures of a sane size, and makes their thumbnails.</summary>
internal sealed class PictureChecker(ServerOptions options)
{
    /// <summary>Longest side of a thumbnail; the client fetches "_tn" for anything larger.</summary>
    public const int ThumbnailSide = 256;

    private const int JpegQuality = 90;

    public CheckedPicture Check(byte[] bytes)
    {
        var kind = PictureKinds.Sniff(bytes)
            ?? throw new ClientError(415, "Only PNG and JPEG pictures can be uploaded.");

        using var codec = SKCodec.Create(new SKMemoryStream(bytes))
            ?? throw Unreadable();
        var expected = kind == PictureKind.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        if (codec.EncodedFormat != expected) throw Unreadable();

        // The header's size is checked before decoding, so a huge picture never gets its pixels allocated.
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width < 1 || height < 1 || width > options.MaxPictureSide || height > options.MaxPictureSide)
            throw new ClientError(413, $"Pictures may be at most {options.MaxPictureSide}x{options.MaxPictureSide} pixels.");

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) != SKCodecResult.Success) throw Unreadable();

        var thumbnail = width > ThumbnailSide || height > ThumbnailSide ? Thumbnail(bitmap, kind) : null;
        return new CheckedPicture(kind, width, height, bytes, thumbnail);
    }

    private static byte[] Thumbnail(SKBitmap bitmap, PictureKind kind)
    {
        var scale = (double)ThumbnailSide / Math.Max(bitmap.Width, bitmap.Height);
        var width = Math.Clamp((int)Math.Round(bitmap.Width * scale), 1, ThumbnailSide);
        var height = Math.Clamp((int)Math.Round(bitmap.Height * scale), 1, ThumbnailSide);
        using var small = bitmap.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        // Same format as the picture, so "_tn" plus the picture's extension names it truthfully.
        var format = kind == PictureKind.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        using var data = small.Encode(format, JpegQuality);
        return data.ToArray();
    }

    private static ClientError Unreadable() =>
        new(415, "The picture could not be read. Please upload a valid PNG or JPEG file.");
}

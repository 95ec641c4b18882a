using Dabble.Engine.Storage;
using SkiaSharp;

namespace Dabble.Engine.Gpu;

/// <summary>
/// A PNG or JPEG file opened with only its header read, so its size can be checked before any
/// pixel memory is taken. <see cref="Decode"/> then reads it whole or refuses it.
/// </summary>
public sealed class ImageFile : IDisposable
{
    readonly SKCodec codec;
    readonly string path;

    public int Width => codec.Info.Width;
    public int Height => codec.Info.Height;
    public bool IsPng => codec.EncodedFormat == SKEncodedImageFormat.Png;

    ImageFile(SKCodec codec, string path)
    {
        this.codec = codec;
        this.path = path;
    }

    /// <summary>
    /// Opens a plain file holding a PNG or JPEG picture within <see cref="CanvasLimits"/>; a
    /// <see cref="FileRefusedException"/> says why not. Other IO errors pass as they are.
    /// </summary>
    public static ImageFile Open(string path) => Open(RegularFile.OpenRead(path, long.MaxValue), path);

    /// <summary>A picture held in memory (an archive's entry, a download), checked as a file is; <paramref name="name"/> names it in the reason.</summary>
    public static ImageFile FromBytes(byte[] data, string name) => Open(new MemoryStream(data, writable: false), name);

    static ImageFile Open(Stream stream, string path)
    {
        string? layout;
        try { layout = PngLayout.Problem(stream); }
        catch
        {
            stream.Dispose();
            throw;
        }
        SKCodec? codec;
        try { codec = SKCodec.Create(stream); }
        catch
        {
            stream.Dispose();
            throw;
        }
        // The codec owns the stream from here on.
        if (codec == null)
        {
            stream.Dispose();
            throw new FileRefusedException(path, "is not a PNG or JPEG picture");
        }
        if (codec.EncodedFormat != SKEncodedImageFormat.Png && codec.EncodedFormat != SKEncodedImageFormat.Jpeg)
        {
            codec.Dispose();
            throw new FileRefusedException(path, "is not a PNG or JPEG picture");
        }
        if (CanvasLimits.Check(codec.Info.Width, codec.Info.Height) is string tooLarge)
        {
            var (w, h) = (codec.Info.Width, codec.Info.Height);
            codec.Dispose();
            throw new FileRefusedException(path, $"is {w} × {h} pixels, {tooLarge}");
        }
        // A header that lies about the size, or data that stops early, is refused before the pixels are taken.
        if (layout != null)
        {
            codec.Dispose();
            throw new FileRefusedException(path, layout);
        }
        return new ImageFile(codec, path);
    }

    /// <summary>The whole picture; a picture whose data ends early or is corrupt is refused, not filled with blank rows.</summary>
    public CpuImage Decode()
    {
        var image = CpuImage.FromCodec(codec, out bool complete) ?? throw new FileRefusedException(path, "is damaged");
        if (!complete)
        {
            image.Destroy();
            throw new FileRefusedException(path, "is cut short");
        }
        return image;
    }

    public void Dispose() => codec.Dispose();
}

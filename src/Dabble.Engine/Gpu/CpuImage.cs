using System.Runtime.InteropServices;
using Dabble.Engine.Core;
using Dabble.Engine.Storage;
using Raylib_cs;
using SkiaSharp;
using Color = Dabble.Engine.Core.Color;

namespace Dabble.Engine.Gpu;

/// <summary>
/// A 32-bit RGBA image in memory, pixel (0,0) at the bottom-left. Upload() mirrors it into a GPU
/// texture of the same orientation. Coding goes through SkiaSharp, resizing through <see cref="ImageScaler"/>.
/// </summary>
public sealed class CpuImage
{
    byte[] pixels;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Point;
    public string Name { get; set; } = "";
    /// <summary>The GPU copy, created by the first Upload.</summary>
    public GpuTexture? Texture { get; private set; }

    public CpuImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Image size must be positive, got {width}x{height}");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>An image over existing RGBA bytes (bottom row first), without copying them.</summary>
    public static CpuImage FromPixels(byte[] pixels, int width, int height)
    {
        var img = new CpuImage(1, 1);
        img.SetPixelsRaw(pixels, width, height);
        return img;
    }

    /// <summary>Raw RGBA bytes, bottom row first.</summary>
    public byte[] Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
    }

    /// <summary>Changes the size; the pixels become transparent.</summary>
    public void Reinitialize(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        Texture?.Release();
        Texture = null;
    }

    internal void SetPixelsRaw(byte[] data, int width, int height)
    {
        if (data.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        if (width != Width || height != Height) { Texture?.Release(); Texture = null; }
        Width = width; Height = height; pixels = data;
    }

    /// <summary>Sends the pixels to the GPU texture, creating it on first use.</summary>
    public unsafe GpuTexture Upload(bool mipmaps = false)
    {
        if (Texture == null || Texture.Released || Texture.Width != Width || Texture.Height != Height)
        {
            Texture?.Release();
            uint id;
            fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Texture = new GpuTexture(new Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }) { Name = Name };
        }
        else
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(Texture.Handle, p);
        }
        if (mipmaps || Filter == FilterMode.Trilinear) { var handle = Texture.Handle; Raylib.GenTextureMipmaps(ref handle); Texture.Handle = handle; }
        Texture.Filter = Filter;
        return Texture;
    }

    public void Destroy()
    {
        Texture?.Release();
        Texture = null;
    }

    /// <summary>PNG bytes, top row first as PNG requires; <paramref name="taggedSrgb"/> says in the file that its colours are sRGB.</summary>
    public byte[] EncodePng(bool taggedSrgb = false) => PngEncoder.Encode(pixels, Width, Height, taggedSrgb: taggedSrgb);

    /// <summary>From this quality up the colour keeps its full resolution, so thin coloured lines do not bleed.</summary>
    public const int FullColourJpegQuality = 90;

    /// <summary>
    /// JPEG bytes at a quality of 1–100, with the sRGB profile embedded; JPEG keeps no alpha, so the
    /// caller flattens it first.
    /// </summary>
    public byte[] EncodeJpeg(int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        using var bmp = ToBitmap();
        using var pixmap = bmp.PeekPixels();
        var subsampling = quality >= FullColourJpegQuality ? SKJpegEncoderDownsample.Downsample444 : SKJpegEncoderDownsample.Downsample420;
        using var data = pixmap.Encode(new SKJpegEncoderOptions(quality, subsampling, SKJpegEncoderAlphaOption.Ignore))
            ?? throw new InvalidOperationException($"JPEG encoding of a {Width} × {Height} picture failed");
        return data.ToArray();
    }

    SKBitmap ToBitmap()
    {
        // The pixels are sRGB; naming it makes an encoder embed the profile.
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul, SKColorSpace.CreateSrgb());
        var bmp = new SKBitmap(info);
        var dst = bmp.GetPixelSpan();
        int row = Width * 4;
        for (int y = 0; y < Height; y++)
            pixels.AsSpan((Height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
        return bmp;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes; null when the data is not a whole image we can read or its header
    /// claims more than <see cref="CanvasLimits"/> allows (checked before anything is allocated).
    /// <see cref="ImageFile.FromBytes"/> says why.
    /// </summary>
    public static CpuImage? Decode(byte[] data)
    {
        try
        {
            using var file = ImageFile.FromBytes(data, "picture");
            return file.Decode();
        }
        catch (FileRefusedException) { return null; }
    }

    /// <summary>The size a PNG or JPEG header gives, read without decoding a pixel; null when the data is neither.</summary>
    public static (int Width, int Height)? SizeOf(byte[] data)
    {
        using var codec = SKCodec.Create(new MemoryStream(data));
        if (codec == null) return null;
        if (codec.EncodedFormat != SKEncodedImageFormat.Png && codec.EncodedFormat != SKEncodedImageFormat.Jpeg) return null;
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>
    /// Decodes what the codec holds, in sRGB and turned upright; null when it fails, complete false
    /// when the data ended early.
    /// </summary>
    internal static CpuImage? FromCodec(SKCodec codec, out bool complete)
    {
        // A picture with a colour profile is converted to sRGB, which the canvas and the screen assume;
        // one without is taken as sRGB and decoded as it is.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul, SKColorSpace.CreateSrgb());
        if (codec.EncodedOrigin == SKEncodedOrigin.TopLeft)
        {
            // Straight into the image's own pixels, then the rows turned in place: no second copy.
            var img = new CpuImage(info.Width, info.Height);
            SKCodecResult decoded;
            unsafe { fixed (byte* p = img.pixels) decoded = codec.GetPixels(info, (IntPtr)p); }
            complete = decoded == SKCodecResult.Success;
            if (decoded != SKCodecResult.Success && decoded != SKCodecResult.IncompleteInput) return null;
            img.FlipRows();
            return img;
        }
        using var bmp = new SKBitmap(info);
        var result = codec.GetPixels(info, bmp.GetPixels());
        complete = result == SKCodecResult.Success;
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
        // Cameras store the picture as the sensor saw it and say in the file how to turn it.
        using var upright = Upright(bmp, codec.EncodedOrigin);
        return FromBitmap(upright);
    }

    void FlipRows()
    {
        int row = Width * 4;
        var swap = new byte[row];
        for (int y = 0; y < Height / 2; y++)
        {
            var top = pixels.AsSpan(y * row, row);
            var bottom = pixels.AsSpan((Height - 1 - y) * row, row);
            top.CopyTo(swap);
            bottom.CopyTo(top);
            swap.CopyTo(bottom);
        }
    }

    /// <summary>The decoded pixels turned and mirrored as the file's orientation tag says.</summary>
    static SKBitmap Upright(SKBitmap src, SKEncodedOrigin origin)
    {
        int w = src.Width, h = src.Height;
        bool turned = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop
            or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var dst = new SKBitmap(new SKImageInfo(turned ? h : w, turned ? w : h, src.ColorType, src.AlphaType));
        var from = MemoryMarshal.Cast<byte, uint>(src.GetPixelSpan());
        var to = MemoryMarshal.Cast<byte, uint>(dst.GetPixelSpan());
        int dw = dst.Width;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (dx, dy) = origin switch
                {
                    SKEncodedOrigin.TopRight => (w - 1 - x, y),
                    SKEncodedOrigin.BottomRight => (w - 1 - x, h - 1 - y),
                    SKEncodedOrigin.BottomLeft => (x, h - 1 - y),
                    SKEncodedOrigin.LeftTop => (y, x),
                    SKEncodedOrigin.RightTop => (h - 1 - y, x),
                    SKEncodedOrigin.RightBottom => (h - 1 - y, w - 1 - x),
                    SKEncodedOrigin.LeftBottom => (y, w - 1 - x),
                    _ => (x, y),
                };
                to[dy * dw + dx] = from[y * w + x];
            }
        return dst;
    }

    /// <summary>A picture file whole; null when it is missing, no plain file, no whole picture or beyond the limits.</summary>
    public static CpuImage? Load(string path)
    {
        try
        {
            using var file = ImageFile.Open(path);
            return file.Decode();
        }
        catch (FileRefusedException e)
        {
            if (File.Exists(path)) Log.Warning("Picture not loaded: " + e.Message);
            return null;
        }
    }

    static CpuImage FromBitmap(SKBitmap bmp)
    {
        var img = new CpuImage(bmp.Width, bmp.Height);
        var src = bmp.GetPixelSpan();
        int row = bmp.Width * 4;
        for (int y = 0; y < bmp.Height; y++)
            src.Slice(y * row, row).CopyTo(img.pixels.AsSpan((bmp.Height - 1 - y) * row, row));
        return img;
    }

    public CpuImage Clone()
    {
        var c = new CpuImage(Width, Height) { Filter = Filter, Name = Name };
        pixels.CopyTo(c.pixels, 0);
        return c;
    }
}

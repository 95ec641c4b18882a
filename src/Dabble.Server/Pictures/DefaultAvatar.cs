/*
 * Draws the default avatar with SkiaSharp when Png is first read and hands out the same array from
 * then on, so callers must not change it.
 */
using SkiaSharp;

namespace Dabble.Server.Pictures;

/// <summary>The avatar every user has until avatars can be uploaded: a simple head-and-shoulders figure.</summary>
internal static class DefaultAvatar
{
    public const string Url = "avatars/default.png";

    private const int Side = 128;

    /// <summary>
    /// Lazy lets one thread draw while others wait, and it keeps an exception from Draw and throws
    /// it again on later reads.
    /// </summary>
    private static readonly Lazy<byte[]> png = new(Draw);

    public static byte[] Png => png.Value;

    private static byte[] Draw()
    {
        using var surface = SKSurface.Create(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x3A, 0x6E, 0xA5));
        using var paint = new SKPaint { Color = new SKColor(0xEE, 0xF2, 0xF7), IsAntialias = true };
        canvas.DrawCircle(Side / 2f, Side * 0.38f, Side * 0.2f, paint);
        // The oval ends at 1.1 × 128 = 140.8, below the canvas, so the edge cuts it into
        // shoulders.
        canvas.DrawOval(new SKRect(Side * 0.18f, Side * 0.66f, Side * 0.82f, Side * 1.1f), paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

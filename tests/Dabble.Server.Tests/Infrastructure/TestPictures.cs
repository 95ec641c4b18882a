/*
 * Draws and encodes small pictures in memory, and reads the size back from encoded bytes.
 */
using SkiaSharp;

namespace Dabble.Server.Tests.Infrastructure;

public static class TestPictures
{
    public static byte[] Png(int width, int height) => Encode(width, height, SKEncodedImageFormat.Png);

    public static byte[] Jpeg(int width, int height) => Encode(width, height, SKEncodedImageFormat.Jpeg);

    public static (int Width, int Height) SizeOf(byte[] picture)
    {
        // Decode gives null for bytes it cannot read, so the assertion below fails the test before
        // the size is used.
        using var bitmap = SKBitmap.Decode(picture);
        Assert.NotNull(bitmap);
        return (bitmap.Width, bitmap.Height);
    }

    /// <summary>
    /// The disc's radius is a third of the shorter side: 60×40 gives 13.3 around (30, 20).
    /// </summary>
    private static byte[] Encode(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var paint = new SKPaint { Color = SKColors.OrangeRed };
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 3f, paint);
        }
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }
}

namespace Dabble.Server.Pictures;

internal enum PictureKind
{
    Png,
    Jpeg,
}

internal static class PictureKinds
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    /// <summary>The format the bytes really have; the name and type the client announces are not trusted.</summary>
    public static PictureKind? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature)) return PictureKind.Png;
        if (bytes.StartsWith(JpegSignature)) return PictureKind.Jpeg;
        return null;
    }

    public static string Extension(this PictureKind kind) => kind == PictureKind.Png ? ".png" : ".jpg";

    public static string ContentType(this PictureKind kind) => kind == PictureKind.Png ? "image/png" : "image/jpeg";
}

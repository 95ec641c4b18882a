namespace Dabble.Server.Pictures;

/// <summary>An upload that decoded cleanly, with its thumbnail when it is larger than one.</summary>
internal sealed record CheckedPicture(PictureKind Kind, int Width, int Height, byte[] Bytes, byte[]? Thumbnail);

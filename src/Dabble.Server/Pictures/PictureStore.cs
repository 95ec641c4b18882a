using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Dabble.Server.Pictures;

/// <summary>
/// The uploaded pictures and their thumbnails, by name. Every name is made here from random bytes,
/// so nothing a client sends ever becomes part of a path or a key.
/// </summary>
internal sealed partial class PictureStore(IObjectStore objects, ILogger<PictureStore> log)
{
    /// <summary>Pictures are served from this path, relative to the server's base URL.</summary>
    public const string UrlPrefix = "pictures/";

    public const string ThumbnailSuffix = "_tn";

    /// <summary>A game's stroke record is kept beside its picture, under the picture's stem and this ending.</summary>
    public const string StrokesExtension = ".strokes";

    private const string StrokesContentType = "application/octet-stream";

    /// <summary>The names a picture of this kind (and its thumbnail, when it has one) will be stored under.</summary>
    public static (string FileName, string? ThumbnailFileName) NewNames(CheckedPicture picture)
    {
        var stem = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var extension = picture.Kind.Extension();
        return (stem + extension, picture.Thumbnail is null ? null : stem + ThumbnailSuffix + extension);
    }

    /// <summary>Writes the picture and its thumbnail under the names given; on failure neither is left.</summary>
    public async Task SaveAsync(CheckedPicture picture, string fileName, string? thumbnailName)
    {
        try
        {
            await objects.WriteAsync(fileName, picture.Bytes, picture.Kind.ContentType());
            if (thumbnailName is not null) await objects.WriteAsync(thumbnailName, picture.Thumbnail!, picture.Kind.ContentType());
        }
        catch
        {
            await DeleteAsync(fileName, thumbnailName);
            throw;
        }
    }

    /// <summary>The name of the stroke record beside the picture of this name.</summary>
    public static string StrokesName(string fileName) => Path.GetFileNameWithoutExtension(fileName) + StrokesExtension;

    /// <summary>Writes a checked stroke record under its name.</summary>
    public Task SaveStrokesAsync(byte[] record, string name) => objects.WriteAsync(name, record, StrokesContentType);

    /// <summary>A name this store gives to pictures and thumbnails.</summary>
    public static bool IsStoredName(string fileName) => StoredName().IsMatch(fileName);

    /// <summary>The picture behind a requested name, or null for a name this store never makes or no longer has.</summary>
    public Task<Stream?> OpenReadAsync(string fileName, CancellationToken cancel) =>
        IsStoredName(fileName) ? objects.OpenReadAsync(fileName, cancel) : Task.FromResult<Stream?>(null);

    public async Task DeleteAsync(params string?[] fileNames)
    {
        foreach (var name in fileNames)
        {
            if (name is null || !IsStoredName(name)) continue;
            try
            {
                await objects.DeleteAsync(name);
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                // The row is gone already; a left-over picture wastes space but breaks nothing.
                log.PictureNotDeleted(error, name);
            }
        }
    }

    public static string ContentType(string fileName) =>
        fileName.EndsWith(StrokesExtension, StringComparison.Ordinal) ? StrokesContentType
        : fileName.EndsWith(".png", StringComparison.Ordinal) ? PictureKind.Png.ContentType() : PictureKind.Jpeg.ContentType();

    [GeneratedRegex("^[0-9a-f]{32}((_tn)?\\.(png|jpg)|\\.strokes)$")]
    private static partial Regex StoredName();
}

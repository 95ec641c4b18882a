using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Dabble.Server.Pictures;

/// <summary>
/// Picture files under the data directory. Every name is made here from random bytes, so nothing a
/// client sends ever becomes part of a path; several server processes may share the folder.
/// </summary>
internal sealed partial class PictureStore
{
    /// <summary>Pictures are served from this path, relative to the server's base URL.</summary>
    public const string UrlPrefix = "pictures/";

    public const string ThumbnailSuffix = "_tn";

    private readonly string directory;
    private readonly ILogger<PictureStore> log;

    // Names being written or waiting for their row, which the sweep must not take for orphans.
    private readonly ConcurrentDictionary<string, byte> unsettled = new(StringComparer.Ordinal);

    public PictureStore(ServerOptions options, ILogger<PictureStore> log)
    {
        directory = Path.Combine(options.DataDir, "pictures");
        this.log = log;
        Directory.CreateDirectory(directory);
    }

    public string Folder => directory;

    /// <summary>
    /// Writes the picture (and its thumbnail) and returns the names given to them. They stay
    /// unsettled, safe from the sweep, until <see cref="Settle"/> is called once their row is stored or they are deleted.
    /// </summary>
    public async Task<(string FileName, string? ThumbnailFileName)> SaveAsync(CheckedPicture picture)
    {
        var stem = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var extension = picture.Kind.Extension();
        var fileName = stem + extension;
        var thumbnailName = picture.Thumbnail is null ? null : stem + ThumbnailSuffix + extension;
        unsettled[fileName] = 0;
        if (thumbnailName is not null) unsettled[thumbnailName] = 0;
        try
        {
            await WriteAtomicallyAsync(fileName, picture.Bytes);
            if (thumbnailName is not null) await WriteAtomicallyAsync(thumbnailName, picture.Thumbnail!);
        }
        catch
        {
            Delete(fileName, thumbnailName);
            Settle(fileName, thumbnailName);
            throw;
        }
        return (fileName, thumbnailName);
    }

    public void Settle(params string?[] fileNames)
    {
        foreach (var name in fileNames)
            if (name is not null) unsettled.TryRemove(name, out _);
    }

    /// <summary>Whether a file of the folder belongs to a save still under way in this process.</summary>
    public bool IsUnsettled(string fileName) =>
        unsettled.ContainsKey(IsTemporary(fileName) ? fileName[1..^TemporaryTail] : fileName);

    /// <summary>A name this store gives to pictures and thumbnails.</summary>
    public static bool IsStoredName(string fileName) => StoredName().IsMatch(fileName);

    /// <summary>A file being written, or left over from a write that never finished.</summary>
    public static bool IsTemporary(string fileName) => TemporaryName().IsMatch(fileName);

    /// <summary>The file behind a requested name, or null for a name this store never makes.</summary>
    public string? Find(string fileName) =>
        StoredName().IsMatch(fileName) && File.Exists(Path.Combine(directory, fileName)) ? Path.Combine(directory, fileName) : null;

    public void Delete(params string?[] fileNames)
    {
        foreach (var name in fileNames)
        {
            if (name is null || !StoredName().IsMatch(name)) continue;
            try
            {
                File.Delete(Path.Combine(directory, name));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // The row is gone already; a left-over file wastes space but breaks nothing.
                log.PictureNotDeleted(error, name);
            }
        }
    }

    public static string ContentType(string fileName) =>
        fileName.EndsWith(".png", StringComparison.Ordinal) ? PictureKind.Png.ContentType() : PictureKind.Jpeg.ContentType();

    // Readers never see a half-written file: it appears under its name only when complete.
    private async Task WriteAtomicallyAsync(string fileName, byte[] bytes)
    {
        var temporary = Path.Combine(directory, $".{fileName}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            await File.WriteAllBytesAsync(temporary, bytes);
            File.Move(temporary, Path.Combine(directory, fileName));
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private const string TemporarySuffix = ".tmp";

    // ".", 32 hex digits and ".tmp" after the picture's own name.
    private const int TemporaryTail = 1 + 32 + 4;

    [GeneratedRegex("^[0-9a-f]{32}(_tn)?\\.(png|jpg)$")]
    private static partial Regex StoredName();

    [GeneratedRegex("^\\.[0-9a-f]{32}(_tn)?\\.(png|jpg)\\.[0-9a-f]{32}\\.tmp$")]
    private static partial Regex TemporaryName();
}

using Dabble.Engine.Gpu;

namespace Dabble.storage;

/// <summary>What an export writes, chosen by the file name's ending.</summary>
public enum ExportFormat { OpenRaster, Png, Jpeg }

/// <summary>The flattened picture as PNG or JPEG bytes, and the format a file name asks for.</summary>
public static class PictureExport
{
    public const int DefaultJpegQuality = 90;

    /// <summary>.ora, .png, .jpg or .jpeg (any case); null for anything else.</summary>
    public static ExportFormat? FormatOf(string path) => Path.GetExtension(path).ToUpperInvariant() switch
    {
        ".ORA" => ExportFormat.OpenRaster,
        ".PNG" => ExportFormat.Png,
        ".JPG" or ".JPEG" => ExportFormat.Jpeg,
        _ => null,
    };

    /// <summary>
    /// A path as typed: "~/" is the home folder and a relative path lies in the home folder, since
    /// the folder the app was started from means nothing to someone who clicked it.
    /// </summary>
    public static string Resolve(string typed)
    {
        string path = typed.Trim();
        if (path.Length >= 2 && path[0] == '"' && path[^1] == '"') path = path[1..^1];
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (path == "~") return home;
        if (path.StartsWith("~/", StringComparison.Ordinal)) path = Path.Combine(home, path[2..]);
        return Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(home, path));
    }

    /// <summary>
    /// Whether <paramref name="path"/> lies inside <paramref name="folder"/> (links to the folder
    /// followed), where an export could take the place of a project's own file.
    /// </summary>
    public static bool IsInside(string path, string folder)
    {
        static string Real(string dir)
        {
            var full = Path.GetFullPath(dir);
            return Directory.Exists(full) ? new DirectoryInfo(full).ResolveLinkTarget(true)?.FullName ?? full : full;
        }
        string inner = Path.TrimEndingDirectorySeparator(Real(Path.GetDirectoryName(Path.GetFullPath(path)) ?? path));
        string outer = Path.TrimEndingDirectorySeparator(Real(folder));
        return inner == outer || inner.StartsWith(outer + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public static byte[] Encode(CpuImage flattened, ExportFormat format, int jpegQuality) => format switch
    {
        ExportFormat.Jpeg => OverWhite(flattened).EncodeJpeg(jpegQuality),
        _ => flattened.EncodePng(taggedSrgb: true),
    };

    /// <summary>The picture laid on white paper: JPEG has no transparency, and black under it would surprise.</summary>
    public static CpuImage OverWhite(CpuImage image)
    {
        var result = image.Clone();
        var p = result.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            if (a == 255) continue;
            for (int c = 0; c < 3; c++) p[i + c] = (byte)((p[i + c] * a + 255 * (255 - a) + 127) / 255);
            p[i + 3] = 255;
        }
        return result;
    }
}

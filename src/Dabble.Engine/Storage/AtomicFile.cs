/*
 * Writes the data to a temporary file, then renames it over the target, creating a missing
 * directory first; text is encoded as UTF-8.
 */
namespace Dabble.Engine.Storage;

/// <summary>Writes whole files so that readers see either the old content or the new, never a mix.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text, bool ownerOnly = false) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly);

    public static void WriteAllBytes(string path, byte[] data, bool ownerOnly = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // In the target's own directory, so the move stays a rename; the random part keeps two
        // writers apart.
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(data);
                // The data must reach the disk before the rename, or a crash could leave the
                // target incomplete.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // True only after a failure, since a successful move takes the file away.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}

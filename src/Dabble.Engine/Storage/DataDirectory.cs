namespace Dabble.Engine.Storage;

/// <summary>The app's private data directory, and whether it can be written.</summary>
public static class DataDirectory
{
    static string? path;

    /// <summary>Default: $XDG_DATA_HOME/dabble, else ~/.local/share/dabble.</summary>
    public static string Default
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "dabble");
        }
    }

    public static string Current => path ??= Default;

    /// <summary>
    /// Why the data directory cannot be written, for the user, as found by <see cref="Set"/>; null
    /// when a file could be written there. The app then runs read-only: projects still open, and
    /// each save says why it fails.
    /// </summary>
    public static string? Problem { get; private set; }

    /// <summary>Uses dir from now on, made when missing, and tries writing a small file there.</summary>
    public static void Set(string dir)
    {
        path = Path.GetFullPath(dir);
        Problem = null;
        try
        {
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, ".write-test-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                using var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write);
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }
            finally
            {
                if (File.Exists(probe)) File.Delete(probe);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"The data directory {path} cannot be written ({Explain(e)}): nothing can be saved";
        }
    }

    const int NoSpace = 28, ReadOnlyFileSystem = 30, QuotaExceeded = 122, Exists = 17, NotADirectory = 20;

    /// <summary>What went wrong writing a file, in a few words for the user: "the disk is full" …</summary>
    public static string Explain(Exception e) => e switch
    {
        UnauthorizedAccessException => "there is no permission to write in the data directory",
        DirectoryNotFoundException => File.Exists(Current) ? "a file stands where a folder should be" : "its folder is missing",
        IOException { HResult: NoSpace or QuotaExceeded } => "the disk is full",
        IOException { HResult: ReadOnlyFileSystem } => "the disk is read-only",
        IOException { HResult: Exists or NotADirectory } => "a file stands where a folder should be",
        _ => e.Message,
    };
}

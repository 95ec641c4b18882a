namespace Dabble.Engine;

/// <summary>The app's private data directory.</summary>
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

    public static void Set(string dir)
    {
        path = System.IO.Path.GetFullPath(dir);
        // A folder that cannot be made (a file has the name, no write access) is reported by what
        // writes there; the log then goes to standard error only.
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

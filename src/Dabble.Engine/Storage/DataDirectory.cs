namespace Dabble.Engine.Storage;

/// <summary>
/// The app's private data directory, and whether it can be written. One window at a time works in
/// a data directory: it holds <see cref="LockFileName"/> there, and a second window takes another
/// directory beside it (<see cref="Take"/>), so no two ever write the same projects, log or preferences.
/// </summary>
public static class DataDirectory
{
    static string? path;

    /// <summary>
    /// The advisory lock (flock) of the window that has the directory; the system lets go of it when
    /// that process ends, however it ends.
    /// </summary>
    public const string LockFileName = "dabble.lock";

    /// <summary>The data directories a second, third … window tries, beside the first: "dabble-2" …</summary>
    public const int MostWindows = 9;

    static FileStream? held;

    /// <summary>
    /// Set when this window works in another data directory than the one asked for, because another
    /// window has that one; for the user, saying both. Null otherwise.
    /// </summary>
    public static string? Notice { get; private set; }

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

    /// <summary>
    /// Uses <paramref name="dir"/> as <see cref="Set"/> does when no other window has it; otherwise
    /// the first of "dir-2" … "dir-9" that is free, said in <see cref="Notice"/>. When every one is
    /// taken the asked one is used read-only: <see cref="Problem"/> says so.
    /// </summary>
    public static void Take(string dir)
    {
        Release();
        Notice = null;
        string wanted = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        for (int n = 1; n <= MostWindows; n++)
        {
            string candidate = n == 1 ? wanted : wanted + "-" + n;
            Set(candidate);
            // A directory that cannot be written is used as it is: nothing can be saved there anyway.
            if (Problem != null || TryLock(candidate))
            {
                if (n > 1) Notice = $"Another Dabble window is using the data directory {wanted}, so this window keeps its work in {candidate}";
                return;
            }
        }
        Set(wanted);
        Problem = $"Other Dabble windows are using the data directory {wanted} and the {MostWindows - 1} beside it: nothing can be saved";
    }

    /// <summary>Takes the lock of <paramref name="dir"/> for this process; false when another window holds it.</summary>
    static bool TryLock(string dir)
    {
        try
        {
            // FileShare.None takes an exclusive flock, which a second open (of any process) is refused.
            held = new FileStream(Path.Combine(dir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (UnauthorizedAccessException) { return true; }
        catch (IOException) { return false; }
    }

    /// <summary>Lets go of the data directory, for a test that plays a second window in one process.</summary>
    public static void Release()
    {
        held?.Dispose();
        held = null;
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

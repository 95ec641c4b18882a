using Dabble.Engine.Core;

namespace Dabble.storage;

/// <summary>
/// Replaces a project folder whole. The new files are written and flushed into a hidden folder
/// beside the project; only then is the old folder moved aside, the new one moved in and the old
/// one deleted. A crash at any point leaves the old project or the new one complete, and
/// <see cref="Recover"/> puts an old copy back if the crash came between the two moves.
/// </summary>
public sealed class ProjectFolderSwap
{
    const string StagingMark = ".saving-";
    const string OldMark = ".old-";

    readonly string root, folderName;

    /// <summary>The staging folders of this process's saves under way, which <see cref="Recover"/> leaves alone.</summary>
    static readonly HashSet<string> underWay = [];

    public string StagingPath { get; }

    public ProjectFolderSwap(string root, string folderName)
    {
        this.root = root;
        this.folderName = folderName;
        StagingPath = Path.GetFullPath(Path.Combine(root, "." + folderName + StagingMark + Guid.NewGuid().ToString("N")[..8]));
        lock (underWay) underWay.Add(StagingPath);
        Directory.CreateDirectory(StagingPath);
    }

    /// <summary>Writes one file of the new copy and flushes it to the disk.</summary>
    public void Write(string fileName, byte[] data)
    {
        using var fs = new FileStream(Path.Combine(StagingPath, fileName), FileMode.CreateNew, FileAccess.Write);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Puts the new copy in the project's place and drops the old one.</summary>
    public void Commit()
    {
        string target = Path.Combine(root, folderName);
        string? old = null;
        if (Directory.Exists(target))
        {
            old = Path.Combine(root, "." + folderName + OldMark + Guid.NewGuid().ToString("N")[..8]);
            Directory.Move(target, old);
        }
        Directory.Move(StagingPath, target);
        lock (underWay) underWay.Remove(StagingPath);
        if (old != null) TryDelete(old);
    }

    /// <summary>Removes the unfinished copy after a failed save; the project stays as it was.</summary>
    public void Abandon()
    {
        TryDelete(StagingPath);
        lock (underWay) underWay.Remove(StagingPath);
    }

    /// <summary>
    /// After a crash: an old copy whose project folder is missing goes back in place, and
    /// leftovers of unfinished or finished saves are removed.
    /// </summary>
    public static void Recover(string root)
    {
        // A data directory that cannot be read or changed keeps its leftovers until it can.
        try { RecoverFolders(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not tidy unfinished saves in " + root + ": " + e.Message);
        }
    }

    static void RecoverFolders(string root)
    {
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.GetDirectories(root, ".*"))
        {
            string name = Path.GetFileName(dir);
            int oldAt = name.IndexOf(OldMark, StringComparison.Ordinal);
            if (oldAt <= 1) continue;
            string target = Path.Combine(root, name[1..oldAt]);
            if (Directory.Exists(target)) TryDelete(dir);
            else
            {
                Log.Warning("Restoring project " + name[1..oldAt] + " from before an interrupted save");
                Directory.Move(dir, target);
            }
        }
        // Only leftovers: a save still writing its copy keeps it (no other window writes in this data directory).
        foreach (var dir in Directory.GetDirectories(root, ".*" + StagingMark + "*"))
        {
            bool live;
            lock (underWay) live = underWay.Contains(Path.GetFullPath(dir));
            if (!live) TryDelete(dir);
        }
    }

    /// <summary>True for the hidden working folders of a save, which are never projects.</summary>
    public static bool IsWorkingFolder(string name) => name.StartsWith('.');

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not remove " + dir + ": " + e.Message);
        }
    }
}

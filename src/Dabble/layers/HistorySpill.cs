using System.Diagnostics;
using Dabble.Engine.Core;
using Dabble.Engine.Storage;

namespace Dabble.layers;

/// <summary>
/// Where the history's oldest tiles go once it holds more than its memory budget: one file in the
/// data directory's .history folder, named after the process, appended to and read at any offset
/// from any thread, and deleted when the history is disposed (and, after a crash, by the next run).
/// </summary>
public sealed class HistorySpill : IDisposable
{
    readonly object gate = new();
    readonly string folder;
    FileStream? file;
    long end;
    bool failed;
    long live;

    public HistorySpill(string folder) => this.folder = folder;

    /// <summary>The spill of this run in the data directory.</summary>
    public static HistorySpill InDataDirectory() => new(Path.Combine(DataDirectory.Current, ".history"));

    public string FilePath => Path.Combine(folder, Environment.ProcessId + ".tiles");

    /// <summary>Bytes of tiles in the file that a step still needs.</summary>
    public long LiveBytes
    {
        get { lock (gate) return live; }
    }

    /// <summary>Bytes the file takes on the disk.</summary>
    public long FileBytes
    {
        get { lock (gate) return end; }
    }

    /// <summary>Appends bytes and says where they went; null when the file cannot be written (the bytes stay in memory).</summary>
    public long? Write(ReadOnlySpan<byte> bytes)
    {
        long at;
        FileStream f;
        lock (gate)
        {
            if (Open() is not { } opened) return null;
            f = opened;
            at = end;
            end += bytes.Length;
            live += bytes.Length;
        }
        try
        {
            RandomAccess.Write(f.SafeFileHandle, bytes, at);
            return at;
        }
        catch (IOException e)
        {
            Fail(e);
            lock (gate) live -= bytes.Length;
            return null;
        }
    }

    public void Read(long at, Span<byte> into)
    {
        FileStream f;
        lock (gate) f = file ?? throw new InvalidOperationException("nothing was spilled");
        if (RandomAccess.Read(f.SafeFileHandle, into, at) != into.Length) throw new IOException("the history's spill file was cut short");
    }

    /// <summary>Bytes written earlier are no longer needed; once none are, the file starts again from nothing.</summary>
    public void Free(long length)
    {
        lock (gate)
        {
            live -= length;
            if (live > 0 || file == null) return;
            end = 0;
            file.SetLength(0);
        }
    }

    FileStream? Open()
    {
        if (file != null || failed) return file;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveLeftovers();
            file = new FileStream(FilePath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
        return file;
    }

    void Fail(Exception e)
    {
        if (failed) return;
        failed = true;
        Log.Warning($"The history keeps its tiles in memory: {folder} cannot take them ({e.Message})");
    }

    // A run that crashed left its file: no process of that number is running now.
    void RemoveLeftovers()
    {
        foreach (var path in Directory.EnumerateFiles(folder, "*.tiles"))
        {
            if (!int.TryParse(Path.GetFileNameWithoutExtension(path), out int pid) || pid == Environment.ProcessId) continue;
            if (Running(pid)) continue;
            try { File.Delete(path); }
            catch (IOException) { }
        }
    }

    static bool Running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            end = 0;
            live = 0;
        }
        try { File.Delete(FilePath); }
        catch (IOException) { }
    }
}

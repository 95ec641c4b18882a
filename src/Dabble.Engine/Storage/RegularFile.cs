using System.Runtime.InteropServices;

namespace Dabble.Engine.Storage;

/// <summary>
/// Reads files that come from outside the program (projects, imports) only when they are plain
/// files: not a link (to /dev/zero, or out of the folder), a named pipe (which would block the
/// reader for good), a device or a folder, and not longer than the reader expects.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Null for a plain file; otherwise what it is instead ("is a link", "is missing" …).</summary>
    public static string? Problem(string path)
    {
        if (OperatingSystem.IsLinux()) return LinuxProblem(path);
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "is a link";
        if (Directory.Exists(path)) return "is a folder";
        if (!info.Exists) return "is missing";
        return (info.Attributes & FileAttributes.Device) != 0 ? "is a device" : null;
    }

    /// <summary>Opens a plain file of at most maxBytes for reading; a <see cref="FileRefusedException"/> says why not.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        if (Problem(path) is string problem) throw new FileRefusedException(path, problem);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            throw new FileRefusedException(path, $"is larger than {maxBytes / 1024} KB");
        }
        return stream;
    }

    /// <summary>The UTF-8 text of a plain file of at most maxBytes.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 1;
    const int NoEntry = 2, NotADirectory = 20;

    static unsafe string? LinuxProblem(string path)
    {
        // statx has one layout on every architecture; stx_mode is the 16 bits at byte 28.
        byte* buffer = stackalloc byte[256];
        if (StatX(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            return error is NoEntry or NotADirectory ? "is missing" : "cannot be read (error " + error + ")";
        }
        int type = *(ushort*)(buffer + 28) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0xA000 => "is a link",
            0x4000 => "is a folder",
            0x1000 => "is a named pipe",
            0x2000 or 0x6000 => "is a device",
            _ => "is not a plain file",
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatX(int dirFd, string path, int flags, uint mask, byte* buffer);
}

/// <summary>A file that is not read because of what it is: <see cref="Reason"/> completes "The file … ".</summary>
public sealed class FileRefusedException(string path, string reason) : IOException("\"" + Path.GetFileName(path) + "\" " + reason)
{
    public string FileName { get; } = Path.GetFileName(path);
    public string Reason { get; } = reason;
}

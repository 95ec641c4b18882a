using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Dabble.Engine.Core;

namespace Dabble.Engine.Storage;

/// <summary>
/// The window that holds a data directory listens on a local socket there (<see cref="SocketName"/>),
/// so a second start given a file hands the path to it instead of opening a window of its own. One
/// line, the file's full path, is answered "ok" once it is queued for the frame thread.
/// </summary>
public sealed class FileHandOff : IDisposable
{
    public const string SocketName = "dabble.socket";
    /// <summary>The longest path a line may carry; a longer line is dropped unanswered.</summary>
    const int MaxLineBytes = 8192;

    readonly Socket listener;
    readonly string socketPath;
    // One queue for the run: whichever scene is shown takes what came.
    static readonly ConcurrentQueue<string> received = new();

    FileHandOff(Socket listener, string socketPath)
    {
        this.listener = listener;
        this.socketPath = socketPath;
        new Thread(AcceptLoop) { IsBackground = true, Name = "file hand-off" }.Start();
    }

    /// <summary>
    /// Listens in <paramref name="dataDir"/>, whose lock this process holds, so a socket left there by a
    /// run that ended is stale and replaced. Null when it cannot listen (a read-only directory, say).
    /// </summary>
    public static FileHandOff? Listen(string dataDir)
    {
        var path = Path.Combine(dataDir, SocketName);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            File.Delete(path);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            // Only this user may hand files to the window.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            return new FileHandOff(socket, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Hands <paramref name="fullPath"/> to the window listening in <paramref name="dataDir"/>; false when
    /// none answers (no window runs there, or it ended and left its socket behind).
    /// </summary>
    public static bool Send(string dataDir, string fullPath, TimeSpan limit)
    {
        var path = Path.Combine(dataDir, SocketName);
        if (!File.Exists(path)) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.SendTimeout = socket.ReceiveTimeout = (int)limit.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(fullPath + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            return ReadLine(socket) == "ok";
        }
        catch (SocketException) { return false; }
    }

    /// <summary>The next path handed over, on the frame thread; false when none waits.</summary>
    public static bool TryTake(out string path) => received.TryDequeue(out path!);

    void AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try { client = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = client.SendTimeout = 2000;
                    if (ReadLine(client) is { Length: > 0 } line && Path.IsPathFullyQualified(line))
                    {
                        received.Enqueue(line);
                        // A window at rest draws no frame, so it is woken to take the file.
                        FrameRequests.Request();
                        client.Send("ok\n"u8.ToArray());
                    }
                }
                catch (SocketException) { }
            }
        }
    }

    /// <summary>One line, up to its newline or the end of the stream; null when it is too long.</summary>
    static string? ReadLine(Socket socket)
    {
        var bytes = new List<byte>();
        var buffer = new byte[1024];
        while (bytes.Count <= MaxLineBytes)
        {
            int n = socket.Receive(buffer);
            if (n == 0) break;
            int end = Array.IndexOf(buffer, (byte)'\n', 0, n);
            bytes.AddRange(buffer.AsSpan(0, end < 0 ? n : end));
            if (end >= 0) break;
        }
        return bytes.Count > MaxLineBytes ? null : Encoding.UTF8.GetString(bytes.ToArray());
    }

    public void Dispose()
    {
        listener.Dispose();
        try { File.Delete(socketPath); }
        catch (IOException) { }
    }
}

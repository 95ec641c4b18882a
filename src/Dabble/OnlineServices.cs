using Dabble.Engine.Core;
using Dabble.Engine.Storage;
using Dabble.online;
using Dabble.Server;
using Microsoft.Extensions.Logging;

namespace Dabble;

/// <summary>
/// Points the server client at its game server: a remote one given by URL, or by default a server
/// of the app's own, started in this process on 127.0.0.1 with its SQLite file in the data
/// directory, so the online features work on a fresh machine with no set-up; that server logs through
/// the app's logging pipeline. It starts in the background: no frame waits for it, and requests made
/// before it listens wait for its address.
/// </summary>
public static class OnlineServices
{
    // The app's own server; null when it could not start.
    static Task<RunningServer?>? hosted;

    /// <summary>
    /// Points the client at its server. The app's own server starts on a worker thread once
    /// <paramref name="startAfter"/> has completed (the app passes its first frame, so the two do not
    /// share the processor), at once without it; <paramref name="rollSeed"/> seeds its topic rolls.
    /// </summary>
    public static void Start(string? serverUrl, ILoggerFactory logging, Task? startAfter = null, int? rollSeed = null)
    {
        if (serverUrl != null)
        {
            ServerClient.Configure(serverUrl);
            Log.Info("Using the game server at " + serverUrl);
            return;
        }
        var options = HostedOptions(Path.Combine(DataDirectory.Current, "server"), logging);
        options.RollSeed = rollSeed;
        var unstarted = ServerClient.Host;
        var starting = Task.Run(async () =>
        {
            if (startAfter != null) await startAfter;
            return await StartHosted(options);
        });
        hosted = starting;
        ServerClient.Configure(starting.ContinueWith(t => t.Result?.BaseUrl ?? unstarted, TaskScheduler.Default));
    }

    /// <summary>
    /// The app's own server listens on loopback only, so whoever reaches it sits at this machine:
    /// the limits meant for strangers on a network would only get in the way of local play (several
    /// accounts on one machine, a mistyped password).
    /// </summary>
    public static ServerOptions HostedOptions(string dataDir, ILoggerFactory? logging) => new()
    {
        Urls = "http://127.0.0.1:0",
        DataDir = dataDir,
        LoggerFactory = logging,
        RegistrationsPerAddress = 1000,
        LoginSlowdownAfter = 10,
        LoginFailuresPerNameAndAddress = 1000,
        LoginAddressSlowdownAfter = 1000,
        LoginFailuresPerAddress = 10_000,
    };

    static async Task<RunningServer?> StartHosted(ServerOptions options)
    {
        try { return await DabbleServer.StartAsync(options); }
        catch (Exception e)
        {
            // The app still draws; online requests then fail with the client's "server may be offline" text.
            Log.Error("The built-in game server could not start: " + e.Message);
            return null;
        }
    }

    /// <summary>Stops the app's own server, waiting for one still starting; call it after startAfter has completed.</summary>
    public static void Stop()
    {
        if (hosted == null) return;
        var server = hosted.GetAwaiter().GetResult();
        hosted = null;
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

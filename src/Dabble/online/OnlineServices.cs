using Dabble.Engine;
using Dabble.Server;
using Microsoft.Extensions.Logging;

namespace Dabble.online;

/// <summary>
/// Points the server client at its game server: a remote one given by URL, or by default a server
/// of the app's own, started in this process on 127.0.0.1 with its SQLite file in the data
/// directory, so the online features work on a fresh machine with no set-up; that server logs through
/// the app's logging pipeline. Every scene gets the client.
/// </summary>
public static class OnlineServices
{
    static RunningServer? hosted;

    public static void Start(string? serverUrl, ILoggerFactory logging)
    {
        SceneManager.SceneLoaded -= AddClient;
        SceneManager.SceneLoaded += AddClient;
        if (serverUrl != null)
        {
            ServerClient.Configure(serverUrl);
            Log.Info("Using the game server at " + serverUrl);
            return;
        }
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(DataDirectory.Current, "server"),
            LoggerFactory = logging,
        };
        try
        {
            hosted = DabbleServer.StartAsync(options).GetAwaiter().GetResult();
            ServerClient.Configure(hosted.BaseUrl);
        }
        catch (Exception e)
        {
            // The app still draws; online requests then fail with the client's "server may be offline" text.
            Log.Error("The built-in game server could not start: " + e.Message);
        }
    }

    public static void Stop()
    {
        SceneManager.SceneLoaded -= AddClient;
        if (hosted == null) return;
        hosted.DisposeAsync().AsTask().GetAwaiter().GetResult();
        hosted = null;
    }

    static void AddClient(Scene scene) => new SceneObject("HTTPComm").AddComponent<ServerClient>();
}

/*
 * Runs the game server inside the app's own logging at Debug level, sends it a registration, a
 * refused and an accepted sign-in and a gallery request, then reads the log file back. The log
 * factory, the data directory and the online services are static, so the test sets them in that
 * order and stops the services and puts the old factory back in finally blocks. The token is
 * handed out of the GPU thread so that the file can be searched for it.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Storage;
using Dabble.online;
using Dabble.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>The app's one logging pipeline, set up as at start, with the game server hosted in it.</summary>
[Collection("GPU")]
public sealed class AppLogTests(GpuThread gpu) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-app-log").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep database files open after use, and Windows refuses to
        // delete a directory with open files in it.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Turns a callback request into a plain call by running frames until the envelope is there. It
    /// relies on refusals bringing an envelope too: the wrong password below would otherwise wait
    /// until the time limit.
    /// </summary>
    static ServerClient.ServerReply Send(Action<ReplyCallback> send)
    {
        ServerClient.ServerReply? reply = null;
        send((_, _, envelope) => reply = envelope);
        ClientScene.RunUntil(() => reply != null);
        return reply!;
    }

    [Fact]
    public void The_hosted_server_writes_to_the_app_log_file_under_its_own_categories_and_no_secret_reaches_it()
    {
        // Unusual texts, so that finding one in the log can only mean that it leaked.
        const string password = "Pw-only-I-know-3f9", wrongPassword = "typo-secret-77a1";
        var file = Path.Combine(dir, "dabble.log");
        var before = Log.Factory;
        string token;
        // At Debug, the most the log can keep.
        using (var logging = Log.CreateFactory(file, LogLevel.Debug))
        {
            // From here the app's log lines go to the test's file. The finally block restores the
            // earlier factory before this one is disposed, so later tests do not log to a closed
            // one.
            Log.Use(logging);
            try
            {
                token = gpu.Run(() =>
                {
                    DataDirectory.Set(dir);
                    OnlineServices.Start(null, logging);
                    try
                    {
                        var comm = ClientScene.Start(ServerClient.Host);
                        Assert.False(Send(cb => comm.Register("kim@example.org", "kim", password, cb)).IsError);
                        Assert.True(Send(cb => comm.Login("kim", wrongPassword, cb)).IsError);
                        var token = Send(cb => comm.Login("kim", password, cb)).Token!;
                        bool paged = false;
                        // This request carries the token in its URL path, which gives the [token]
                        // check below something to prove.
                        comm.GetImageURLsForPublicGallery(token, "created_at", 5, 0, true, "DESC", ServerClient.GalleryKind.MyProjects, (_, _) => paged = true);
                        ClientScene.RunUntil(() => paged);
                        return token;
                    }
                    finally { OnlineServices.Stop(); }
                });
            }
            finally { Log.Use(before); }
        }

        // Read only after the using block has disposed the factory, so the lines it held are
        // written out.
        var lines = File.ReadAllLines(file);
        Assert.Contains(lines, l => l.Contains("INFO Dabble.Server: Dabble server listening on http://127.0.0.1:"));
        Assert.Contains(lines, l => l.EndsWith("INFO Dabble.Server.Http.RequestLogMiddleware: POST /users/login -> 401", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("INFO Dabble.Server.Http.RequestLogMiddleware: GET /images/gallery/created_at/5/0/True/DESC/my_proj/[token] -> 200", StringComparison.Ordinal));
        // The client does log its form fields at Debug, so the search for the passwords below
        // covers lines where they could have appeared.
        Assert.Contains(lines, l => l.Contains("DEBUG Dabble: ServerClient: POST users/login fields: "));
        Assert.Contains(lines, l => l.Contains("INFO Dabble: ServerClient: users/login refused: "));
        // The framework's own request lines carry raw paths; the server keeps them out even at Debug.
        Assert.DoesNotContain(lines, l => l.Contains(" Microsoft.AspNetCore."));
        Assert.DoesNotContain(lines, l => l.Contains(password) || l.Contains(wrongPassword) || l.Contains(token));
    }
}

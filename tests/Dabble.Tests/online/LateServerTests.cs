/*
 * Holds the built-in server back with a gate, sends two requests meanwhile and checks that they
 * are answered once it listens. OnlineServices.Start gets the gate's task; while that is open the
 * server's address is unknown and the client keeps the requests waiting. Setting the gate's result
 * lets the server start, and the frames run afterwards deliver the replies.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Storage;
using Dabble.online;
using Dabble.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>Requests made while the app's own server is still starting go to it once it listens.</summary>
[Collection("GPU")]
public sealed class LateServerTests(GpuThread gpu) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-late-server").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Requests_made_before_the_built_in_server_started_wait_for_it_and_succeed()
    {
        gpu.Run(() =>
        {
            DataDirectory.Set(dir);
            // Continuations run asynchronously so that SetResult does not start the server inline
            // on the GPU thread.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            OnlineServices.Start(null, NullLoggerFactory.Instance, gate.Task);
            try
            {
                SceneManager.CreateEmpty();
                TestInput.Install();
                var comm = new SceneObject("HTTPComm").AddComponent<ServerClient>();
                // Starts as a text rather than null, so the later null check proves that the
                // callback ran and reported no error.
                string? registerError = "no reply";
                ServerClient.ServerReply? registered = null;
                JsonNode? topics = null;
                comm.Register("lee@example.org", "lee", "pw-lee-1", (e, _, o) => (registerError, registered) = (e, o));
                comm.GetCategories((_, json) => topics = json);

                // The server waits for the gate, as the app's waits for its first frame; the requests wait for the server.
                Frames.Run(20);
                // Twenty frames give a client that does not wait the chance to fail early. Neither
                // callback may have brought a reply by now.
                Assert.False(ServerClient.HostKnown);
                Assert.Null(registered);
                Assert.Null(topics);

                gate.SetResult();
                ClientScene.RunUntil(() => registered != null && topics != null);
                Assert.Null(registerError);
                Assert.StartsWith("http://127.0.0.1:", ServerClient.Host, StringComparison.Ordinal);
                Assert.NotEqual("http://127.0.0.1:5080/", ServerClient.Host);
                Assert.True(topics!["data"]!.AsArray().Count >= 500);
            }
            finally
            {
                // Does nothing if the gate was opened above. After a failed assertion it lets the
                // waiting start go on, so that Stop does not meet a server still held at the gate.
                gate.TrySetResult();
                OnlineServices.Stop();
            }
        });
    }
}

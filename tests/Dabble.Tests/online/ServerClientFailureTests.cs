/*
 * Drives ServerClient into failure and checks what its callers are given, using a scripted
 * LoopbackServer for bad replies and a RealServer already shut down for a dead address. Client
 * work runs inside gpu.Run: a scene is started for a host, requests are sent, and frames are run
 * until their callbacks have fired. Results are then checked as plain values. The host and
 * time-out are static state of ServerClient, so Dispose configures it again after each test.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.game;
using Dabble.online;
using Dabble.storage;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>Failures as the caller sees them: a stopped server, a broken reply, a failed download.</summary>
[Collection("GPU")]
public sealed class ServerClientFailureTests(GpuThread gpu) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a Respond script set in one case does not
    /// carry over to the next.
    /// </summary>
    readonly LoopbackServer server = new();

    public void Dispose()
    {
        server.Dispose();
        // FormError may have left a time-out of 1 s in static state. Calling Configure without
        // that argument puts its default back, so later tests do not inherit the short one.
        ServerClient.Configure(ServerClient.Host);
    }

    /// <summary>
    /// Each read starts a whole server and stops it again, which is slow, so read it once per host
    /// needed. The address it returns was real a moment ago and now has nobody listening.
    /// </summary>
    static string StoppedServer => RealServer.Stopped();

    /// <summary>
    /// Sends one form request from a new scene and returns its error text. The wait ends at the
    /// first callback, and a callback that carries a response fails the test here, so callers only
    /// compare the error.
    /// </summary>
    string? FormError(string host, Action<ServerClient, ReplyCallback> send, int time_out = 7) => gpu.Run(() =>
    {
        var comm = ClientScene.Start(host);
        // Passes the current host back in, so only the time-out changes. It has to come before the
        // send for the request to run under it.
        ServerClient.Configure(ServerClient.Host, time_out);
        (string? error, string? response)? got = null;
        send(comm, (e, r, _) => got = (e, r));
        ClientScene.RunUntil(() => got != null);
        Assert.Null(got!.Value.response);
        return got.Value.error;
    });

    [Fact]
    public void With_the_server_stopped_a_sign_in_reports_the_HTTP_description_code_0_and_the_offline_hint()
    {
        var error = FormError(StoppedServer, (comm, cb) => comm.Login("ann", "pw", cb));
        // The description is left open apart from starting with a non-space character. The code 0,
        // the line break and the offline hint after it are fixed.
        Assert.Matches(new Regex(@"^\S.*, code: 0\.\n" + Regex.Escape(ServerClient.Offline) + "$", RegexOptions.Singleline), error);
    }

    [Fact]
    public void A_reply_cut_off_after_its_headers_names_the_request_and_the_time_out()
    {
        // The status line has arrived before the silence, so the error carries code 200 and names
        // the request path, where a server that sent nothing gives code 0 and the offline hint.
        server.Respond = _ => LoopbackServer.Reply.HeadersThenSilence;
        var error = FormError(server.BaseUrl, (comm, cb) => comm.Register("a@b.c", "ann", "pw", cb), time_out: 1);
        Assert.Matches(new Regex(@"^\S.*, code: 200\.\nThe server did not answer 'users/register' within 1 s\. Please try again in a moment\.$", RegexOptions.Singleline), error);
    }

    [Fact]
    public void A_server_that_never_answers_fails_at_the_time_out_like_a_stopped_one()
    {
        server.Respond = _ => LoopbackServer.Reply.Silent;
        var error = FormError(server.BaseUrl, (comm, cb) => comm.UserGetInfo("tok", cb), time_out: 1);
        // No status ever came, so the code is 0 and the hint is the one for a stopped server. Only
        // the description tells the two apart.
        Assert.Equal("Request timed out after 1 s, code: 0.\n" + ServerClient.Offline, error);
    }

    [Theory]
    [InlineData("stopped", null)]
    [InlineData("status", "HTTP error 500")]
    [InlineData("garbage", "The server sent a reply that could not be read.")]
    [InlineData("envelope", "Bad token")]
    public void A_failed_gallery_page_or_catalogue_reaches_its_caller_as_an_error(string failure, string? text)
    {
        // "stopped" also lands in the last arm, but its host is another address, so that script is
        // not used. In the "status" case the expected text is the HTTP error and not "boom": for
        // these GET requests a status of 500 outranks the envelope, unlike for form requests.
        server.Respond = failure switch
        {
            "status" => _ => LoopbackServer.Reply.Json("""{"msg":"error","errors":["boom"]}""", 500),
            "garbage" => _ => LoopbackServer.Reply.Text("<html>oops"),
            _ => _ => LoopbackServer.Reply.Json("""{"msg":"error","errors":["Bad token"]}"""),
        };
        var host = failure == "stopped" ? StoppedServer : server.BaseUrl;
        var results = gpu.Run(() =>
        {
            var comm = ClientScene.Start(host);
            var got = new List<(string? error, JsonNode? json)>();
            // Both requests are under way before any frame is run. Their callbacks may come in
            // either order, as the same checks apply to both results.
            comm.GetImageURLsForPublicGallery("tok", "created_at", 5, 0, true, "DESC", ServerClient.GalleryKind.AllProjects, (e, j) => got.Add((e, j)));
            comm.GetCategories((e, j) => got.Add((e, j)));
            ClientScene.RunUntil(() => got.Count == 2);
            return got;
        });
        foreach (var (error, json) in results)
        {
            Assert.Null(json);
            Assert.False(string.IsNullOrEmpty(error));
            // A null text stands for the stopped server, where it is enough that the error is not
            // empty.
            if (text != null) Assert.Equal(text, error);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    [InlineData("stopped")]
    public void A_failed_image_download_reaches_its_caller_as_an_error_with_the_url_and_the_json_handed_back(string failure)
    {
        // "not a picture" is answered without an error status, so there the failure comes from
        // reading "hello" as an image and not from HTTP.
        server.Respond = failure == "missing" ? _ => LoopbackServer.Reply.Json("""{"msg":"error"}""", 404) : _ => LoopbackServer.Reply.Text("hello");
        var host = failure == "stopped" ? StoppedServer : server.BaseUrl;
        var json = new JsonObject { ["game_id"] = 3 };
        var (plain, withJson) = gpu.Run(() =>
        {
            var comm = ClientScene.Start(host);
            (string? error, GpuTexture? texture, string url)? a = null;
            (string? error, GpuTexture? texture, string url, JsonNode? json)? b = null;
            comm.GetImageOnServer("pictures/x.png", (e, t, u) => a = (e, t, u));
            comm.GetImageOnServer("avatars/y.png", (e, t, u, j) => b = (e, t, u, j), json);
            ClientScene.RunUntil(() => a != null && b != null);
            return (a!.Value, b!.Value);
        });
        Assert.NotNull(plain.error);
        Assert.Null(plain.texture);
        Assert.Equal("pictures/x.png", plain.url);
        Assert.NotNull(withJson.error);
        Assert.Equal("avatars/y.png", withJson.url);
        // Compares references: the caller gets back the very object it passed in, even when the
        // download fails.
        Assert.Same(json, withJson.json);
    }

    [Fact]
    public void A_standing_request_survives_a_scene_load_and_a_scene_request_ends_with_its_scene()
    {
        server.Respond = _ => LoopbackServer.Reply.Json("""{"msg":"success","data":{"gold":5}}""");
        var (standing, scene) = gpu.Run(() =>
        {
            var client = ClientScene.Start(server.BaseUrl);
            using var requests = new StandingRequests();
            string? standing = null, scene = null;
            requests.Client.UserGetInfo("t1", (error, _, _) => standing = error ?? "answered");
            client.UserGetInfo("t2", (error, _, _) => scene = error ?? "answered");
            // Proves the standing request is still in flight when the scene is replaced. Without
            // this the test could pass on a reply that came before the change.
            Assert.True(requests.Busy);
            SceneManager.CreateEmpty();
            // Only the standing reply is awaited. The scene's request ended with its scene, so
            // waiting for it would never finish.
            ClientScene.RunUntil(() => standing != null);
            return (standing, scene);
        });
        Assert.Equal("answered", standing);
        Assert.Null(scene);
    }

    [Fact]
    public void No_password_or_token_reaches_the_log_on_success_or_failure()
    {
        const string password = "Pw-7f3a9!", token = "tok-5e1b2c", replyToken = "tok-reply-88d0";
        server.Respond = r => r.RawUrl.Contains("login")
            ? LoopbackServer.Reply.Json($$"""{"msg":"success","token":"{{replyToken}}"}""")
            : LoopbackServer.Reply.Json("""{"msg":"error","errors":["Invalid token"]}""", 401);
        var lines = new List<string>();
        // The lock keeps the list whole if lines are logged from more than one thread.
        void Record(string line, bool _) { lock (lines) lines.Add(line); }
        Log.LineLogged += Record;
        try
        {
            var picture = Path.GetTempFileName();
            File.WriteAllBytes(picture, [1, 2, 3]);
            foreach (var host in new[] { server.BaseUrl, StoppedServer })
                gpu.Run(() =>
                {
                    var comm = ClientScene.Start(host);
                    int replies = 0;
                    ReplyCallback count = (_, _, _) => replies++;
                    comm.Register("a@b.c", "ann", password, count);
                    comm.Login("ann", password, count);
                    comm.UserGetInfo(token, count);
                    comm.UserGoldModified(token, -1, count);
                    comm.UploadImage(token, picture, "1", "Cat", "", false, count, ProjectUpload.Details(GameType.Portfolio, null));
                    comm.GetImageURLsForPublicGallery(token, "created_at", 5, 0, true, "DESC", ServerClient.GalleryKind.MyProjects, (_, _) => replies++);
                    // Six requests are started per host and each must call back once, with success
                    // or failure, before the next host is tried.
                    ClientScene.RunUntil(() => replies == 6);
                });
            File.Delete(picture);
        }
        finally { Log.LineLogged -= Record; }
        // Shows that the recorder did see the sign-in and its field name. With an empty list the
        // check below would pass without proving anything.
        Assert.Contains(lines, l => l.Contains("users/login") && l.Contains("password"));
        Assert.DoesNotContain(lines, l => l.Contains(password) || l.Contains(token) || l.Contains(replyToken));
    }
}

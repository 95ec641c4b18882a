/*
 * Pins down the exact bytes and paths ServerClient sends and how it turns reply bodies into
 * errors, responses and envelopes. LoopbackServer records each request in Requests and answers
 * with whatever Respond returns, so a test sets Respond, sends on the GPU thread, then inspects
 * both sides. Send wraps one form request and notes the frame its callback came in, which lets
 * tests prove that a callback is not made during the call that started it. Expected fields are
 * written as one "name=value|..." string, so order counts as well as content.
 */
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.game;
using Dabble.online;
using Dabble.storage;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>What the client puts on the wire and how it reads replies, checked against a recording server on 127.0.0.1.</summary>
[Collection("GPU")]
public sealed class ServerClientWireTests(GpuThread gpu) : IDisposable
{
    readonly LoopbackServer server = new();
    /// <summary>
    /// Holds the small files that the upload tests write. A few bytes are enough, since the
    /// recording server only receives them.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-http").FullName;

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Frame is the value of Time.FrameCount inside the callback, to be compared with a count taken
    /// before the request.
    /// </summary>
    sealed record Outcome(string? Error, string? Response, ServerClient.ServerReply Envelope, long Frame);

    /// <summary>Starts a form request and runs frames until its callback.</summary>
    Outcome Send(Action<ServerClient, ReplyCallback> send) => gpu.Run(() =>
    {
        var comm = ClientScene.Start(server.BaseUrl);
        Outcome? outcome = null;
        send(comm, (e, r, o) => outcome = new Outcome(e, r, o, Time.FrameCount));
        ClientScene.RunUntil(() => outcome != null);
        return outcome!;
    });

    /// <summary>
    /// Builds requests that have no method of their own on the client. The fields go out in the
    /// order given, which the test compares.
    /// </summary>
    static void Form(ServerClient comm, string url, ReplyCallback cb, params (string, string)[] fields) =>
        comm.StartRoutine(ServerClient.SendFormEnum(fields.Select(f => new ServerClient.Field(f.Item1, f.Item2)).ToList(), null, url, cb));

    /// <summary>
    /// Holds the request name for the switch below, the expected path, and the decoded fields in
    /// the order they are sent. Lists are joined with commas: the guesses dog and cat become
    /// "dog,cat", and the entries 0 and 2 become "0,2".
    /// </summary>
    public static TheoryData<string, string, string> FormRequests => new()
    {
        { "register", "/users/register", "user_name=ann|email=ann@x.org|password= pw 1 " },
        { "login", "/users/login", "user_name=ann|password= pw 1 " },
        { "sign out", "/users/logout", "token=tok" },
        { "user info", "/users/get_info", "token=tok" },
        { "gold", "/users/gold_modify", "token=tok|gold=-5|idempotency_key=KEY" },
        { "open game", "/games/game1/open", "token=tok" },
        { "guess", "/games/game1/guess", "token=tok|game_id=7|guess=hot dog" },
        { "submit", "/games/game1/submit", "token=tok|game_id=7|guesses=dog,cat|cat_ids_guessed_correctly=0,2" },
        { "view game", "/games/game1/get", "token=tok|game_id=7" },
        { "delete game", "/games/game1/delete", "token=tok|game_id=7" },
    };

    [Theory]
    [MemberData(nameof(FormRequests))]
    public void Every_form_request_posts_its_fields_in_order_URL_encoded_to_its_path(string request, string path, string fields)
    {
        Send((comm, cb) =>
        {
            // A name without a case here would send nothing, and the wait for its callback would
            // not be met, so each row added to FormRequests needs one.
            switch (request)
            {
                case "register": comm.Register("ann@x.org", "ann", " pw 1 ", cb); break;
                case "login": comm.Login("ann", " pw 1 ", cb); break;
                case "sign out": comm.SignOut("tok", cb); break;
                case "user info": comm.UserGetInfo("tok", cb); break;
                case "gold": comm.UserGoldModified("tok", -5, cb); break;
                case "open game": comm.OpenGame("tok", cb); break;
                case "guess": comm.CheckGuess("tok", 7, "hot dog", cb); break;
                case "submit": comm.SubmitGuesses("tok", 7, ["dog", "cat"], [0, 2], cb); break;
                case "view game": Form(comm, ServerClient.UrlGame1GetGame, cb, ("token", "tok"), ("game_id", "7")); break;
                case "delete game": Form(comm, ServerClient.UrlGame1DeleteGame, cb, ("token", "tok"), ("game_id", "7")); break;
            }
        });
        // One call must make exactly one request, with no retry or extra call behind it.
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("POST", path), (seen.Method, seen.RawUrl));
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // The body is decoded before it is compared, so values such as " pw 1 " and "hot dog" must
        // survive the encoding with their spaces. The idempotency key differs from call to call,
        // so Key replaces it with a fixed word once its form is right.
        Assert.Equal(fields, string.Join("|", FormBody.Parse(seen.Text).Select(f => f.name + "=" + (f.name == "idempotency_key" ? Key(f.value) : f.value))));
    }

    /// <summary>"KEY" for an idempotency key as the client makes them (32 hex digits).</summary>
    static string Key(string value) => value.Length == 32 && value.All(Uri.IsHexDigit) ? "KEY" : value;

    [Fact]
    public void A_spend_or_upload_tried_again_after_a_failure_carries_the_same_key_and_a_new_one_after_a_success()
    {
        var picture = Path.Combine(dir, "300.png");
        File.WriteAllBytes(picture, [0x89, 0x50, 0x4E, 0x47]);
        var failing = true;
        // Reads the captured flag at each request, so the loop below can switch the server between
        // failing and succeeding while the client runs. The failing reply is not a readable
        // envelope, so the client cannot tell whether the action took effect.
        server.Respond = _ => failing ? LoopbackServer.Reply.Text("<html>Bad gateway</html>", 502) : LoopbackServer.Reply.Json("""{"code":200,"msg":"success"}""");
        // The two actions encode their bodies differently: the spend is URL encoded and the upload
        // is multipart. The content type decides which parser finds the key.
        string KeyOf(LoopbackServer.Request r) => r.ContentType.StartsWith("multipart", StringComparison.Ordinal)
            ? Multipart.Parse(r).Single(p => p.Name == "idempotency_key").Text
            : FormBody.Parse(r.Text).Single(f => f.name == "idempotency_key").value;
        gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            void Run(Action<ReplyCallback> send)
            {
                bool done = false;
                send((_, _, _) => done = true);
                ClientScene.RunUntil(() => done);
            }
            // Each action twice failing, then succeeding, then once more.
            foreach (bool fail in new[] { true, true, false, false })
            {
                // Set before the sends, so both requests of this pass get the same kind of reply.
                // Spend and upload take turns, which shows that one action's success or failure
                // does not disturb the key of the other.
                failing = fail;
                Run(cb => comm.UserGoldModified("tok", -10, cb));
                Run(cb => comm.UploadImage("tok", picture, "300", "Sky", "", false, cb, ProjectUpload.Details(GameType.Portfolio, null)));
            }
        });
        var spends = server.Requests.Where(r => r.RawUrl == "/users/gold_modify").Select(KeyOf).ToList();
        var uploads = server.Requests.Where(r => r.RawUrl == "/images/upload").Select(KeyOf).ToList();
        foreach (var keys in new[] { spends, uploads })
        {
            // One request per pass. Four also shows that the client did not repeat a failed
            // request by itself.
            Assert.Equal(4, keys.Count);
            // The two failures and the success that follows are one action; after the success comes a new one.
            Assert.Equal(keys[0], keys[1]);
            // The key has to last until a success is seen. With a fresh key on the retry, the
            // server could not tell it from a second spend or upload.
            Assert.Equal(keys[1], keys[2]);
            Assert.NotEqual(keys[2], keys[3]);
        }
        // The two actions start with keys of their own, even though both were first tried in the
        // same pass.
        Assert.NotEqual(spends[0], uploads[0]);
    }

    [Fact]
    public void An_upload_of_a_game_sends_its_fields_and_its_round_in_order_and_the_picture_announced_by_its_title()
    {
        var picture = Path.Combine(dir, "100.png");
        byte[] bytes = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];
        File.WriteAllBytes(picture, bytes);
        // The topic and constraints the record holds stay here: the server has them in the round.
        var record = new ProjectRecord
        {
            TimeElapsedS = 95, CatsPickedIdsCsv = "20,10", RoundId = 12,
            ConstraintsJsonnode = new System.Text.Json.Nodes.JsonObject { ["canvas_size"] = "66", ["colors"] = 69, ["time"] = "61" },
        };

        Send((comm, cb) => comm.UploadImage("tok", picture, "100", "Cat", "a cat", false, cb, ProjectUpload.Details(GameType.Game1, record)));

        var seen = Assert.Single(server.Requests);
        Assert.Equal("/images/upload", seen.RawUrl);
        Assert.StartsWith("multipart/form-data", seen.ContentType);
        var parts = Multipart.Parse(seen);
        // Every part but the last is a text field. The round appears only as round_id=12: the
        // topic "20,10" and the constraints of the record must not show up, and an extra field
        // would break this comparison.
        Assert.Equal(
            "token=tok|name=Cat|timestamp=100|desc=a cat|nsfw=False|game_type=1|time_elapsed_s=95|round_id=12|idempotency_key=KEY",
            string.Join("|", parts.SkipLast(1).Select(p => p.Name + "=" + (p.Name == "idempotency_key" ? Key(p.Text) : p.Text))));
        var file = parts[^1];
        // The file name is the title plus the extension of the file on disk, so 100.png is
        // announced as "Cat.png". The content type is "image/jpg" even for a .png file.
        Assert.Equal(("image", "Cat.png", "image/jpg"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(bytes, file.Body);
    }

    [Fact]
    public void An_upload_without_a_record_sends_only_the_six_picture_fields_and_its_key_and_an_unreadable_file_fails_in_a_later_frame()
    {
        var picture = Path.Combine(dir, "200.jpeg");
        File.WriteAllBytes(picture, [0xFF, 0xD8]);
        Send((comm, cb) => comm.UploadImage("tok", picture, "200", "Sky", "", true, cb, ProjectUpload.Details(GameType.Portfolio, null)));
        var parts = Multipart.Parse(Assert.Single(server.Requests));
        // Without a record there is no time_elapsed_s and no round_id, but the key and the picture
        // still close the list in that order.
        Assert.Equal(["token", "name", "timestamp", "desc", "nsfw", "game_type", "idempotency_key", "image"], parts.Select(p => p.Name));
        // The indexes follow the list above: 4 is nsfw, 5 is game_type and 7 is the image. The
        // extension .jpeg is kept as it is.
        Assert.Equal(("True", "0", "Sky.jpeg"), (parts[4].Text, parts[5].Text, parts[7].FileName));

        long started = gpu.Run(() => Time.FrameCount);
        var missing = Send((comm, cb) => comm.UploadImage("tok", Path.Combine(dir, "gone.png"), "1", "X", "", true, cb, ProjectUpload.Details(GameType.Portfolio, null)));
        Assert.StartsWith("Could not read the file to send", missing.Error);
        Assert.Null(missing.Response);
        // Even a failure found before anything is sent comes through the callback in a later
        // frame, so callers may rely on the call returning first.
        Assert.True(missing.Frame > started);
        // Still the one request of the first upload: the unreadable file never reached the server.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Each row gives the HTTP status, the body, the expected error and the expected response. For
    /// an error the first entry of "errors" is used, then client_msg, then a fixed text. The last
    /// row is valid JSON but an array, so it counts as unreadable just like HTML, and only such
    /// replies mention the HTTP status.
    /// </summary>
    public static TheoryData<int, string, string?, string?> Replies => new()
    {
        // The envelope decides, whatever the HTTP status.
        { 400, """{"code":400,"msg":"error","errors":["User name taken"]}""", "User name taken", null },
        { 500, """{"code":200,"msg":"success","client_msg":"Welcome"}""", null, "Welcome" },
        { 500, """{"msg":"error","errors":["Server broke","detail"]}""", "Server broke", null },
        { 200, """{"msg":"error","errors":[]}""", "The server reported an error without saying why.", null },
        { 200, """{"msg":"error","client_msg":"Not your game"}""", "Not your game", null },
        { 502, "<html>Bad gateway</html>", "The server sent a reply that could not be read (HTTP status 502).", null },
        { 200, "[1,2]", "The server sent a reply that could not be read (HTTP status 200).", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_form_reply_is_a_failure_only_when_its_msg_is_error_and_unreadable_replies_give_a_clear_text(int status, string body, string? error, string? response)
    {
        server.Respond = _ => LoopbackServer.Reply.Json(body, status);
        var outcome = Send((comm, cb) => comm.Login("ann", "pw", cb));
        Assert.Equal((error, response), (outcome.Error, outcome.Response));
    }

    [Fact]
    public void The_envelope_is_read_from_the_reply_keys_and_the_callback_comes_in_a_later_frame()
    {
        // The errors mix a string and a number on purpose: the 3 must come out as the text "3" and
        // not break the reading.
        server.Respond = _ => LoopbackServer.Reply.Json("""{"code":201,"msg":"success","client_msg":"Hi","errors":["a",3],"token":"T0K","data":{"gold":30}}""");
        long started = gpu.Run(() => Time.FrameCount);
        var outcome = Send((comm, cb) => comm.Login("ann", "pw", cb));
        var e = outcome.Envelope;
        Assert.Equal((201, "success", "Hi", "T0K"), (e.Code, e.Msg, e.ClientMsg, e.Token));
        Assert.Equal(["a", "3"], e.Errors);
        Assert.Equal(30, (int)e.Data!["gold"]!);
        Assert.True(outcome.Frame > started);

        server.Respond = _ => LoopbackServer.Reply.Json("""{"msg":"success"}""");
        var bare = Send((comm, cb) => comm.Login("ann", "pw", cb)).Envelope;
        // Missing keys give 0, an empty list or null. Code is therefore the envelope's own value,
        // and a reply without one reads as 0 whatever its HTTP status.
        Assert.Equal((0, 0, null, null), (bare.Code, bare.Errors.Count, bare.Token, bare.Data));
    }

    /// <summary>
    /// The path holds sort key, limit, offset, nsfw, direction, kind and token, in that order. The
    /// flag is written as "True" or "False". A value outside the enum gives an empty kind, hence
    /// the double slash before the token in the last row, and does not throw.
    /// </summary>
    [Theory]
    [InlineData(ServerClient.GalleryKind.MyProjects, 6, false, "/images/gallery/created_at/5/6/False/DESC/my_proj/tok123")]
    [InlineData(ServerClient.GalleryKind.AllProjects, 0, true, "/images/gallery/created_at/5/0/True/DESC/all_proj/tok123")]
    [InlineData(ServerClient.GalleryKind.AllGames, 12, true, "/images/gallery/created_at/5/12/True/DESC/all_games/tok123")]
    [InlineData(ServerClient.GalleryKind.MyGames, 18, false, "/images/gallery/created_at/5/18/False/DESC/my_games/tok123")]
    [InlineData((ServerClient.GalleryKind)9, 0, false, "/images/gallery/created_at/5/0/False/DESC//tok123")]
    public void A_gallery_page_is_a_GET_with_everything_in_the_path_and_the_token_last(ServerClient.GalleryKind type, int offset, bool nsfw, string path)
    {
        server.Respond = _ => LoopbackServer.Reply.Json("""{"msg":"success","data":[{"id":1}]}""");
        var (error, json) = gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            (string?, JsonNode?)? got = null;
            comm.GetImageURLsForPublicGallery("tok123", ServerClient.SortbyCreatedAt, ServerClient.LimitDefault, offset, nsfw, ServerClient.SortDirDefault, type,
                (e, j) => got = (e, j));
            ClientScene.RunUntil(() => got != null);
            return got!.Value;
        });
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", path), (seen.Method, seen.RawUrl));
        Assert.Null(error);
        Assert.Equal(1, (int)json!["data"]![0]!["id"]!);
    }

    /// <summary>
    /// A picture with either side above 256 is fetched as its "_tn" file, with the suffix placed
    /// before the extension. At exactly 256 by 256 the picture itself is fetched.
    /// </summary>
    [Theory]
    [InlineData(300, 200, "/pictures/a_tn.png")]
    [InlineData(200, 300, "/pictures/a_tn.png")]
    [InlineData(256, 256, "/pictures/a.png")]
    public void A_thumbnail_is_the_tn_file_of_a_large_picture_and_comes_back_under_the_entry_path(int width, int height, string fetched)
    {
        // The same 2 by 2 picture answers every path, so the size checked below shows only that
        // the reply was decoded. The path is checked separately.
        var png = new CpuImage(2, 2).EncodePng();
        server.Respond = _ => new LoopbackServer.Reply(200, "image/png", png);
        var entry = new GalleryEntry { Path = "pictures/a.png", Width = width, Height = height };
        var (error, size, url) = gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            (string?, (int, int)?, string)? got = null;
            comm.GetImageThumbnailPublicGallery(entry, (e, t, u) =>
            {
                // The size is copied out before the texture is released in the next statement,
                // since the texture may not be used after that. On a failed download the texture
                // is null and so is the size.
                got = (e, t == null ? null : (t.Width, t.Height), u);
                t?.Release();
            });
            ClientScene.RunUntil(() => got != null);
            return got!.Value;
        });
        Assert.Equal(fetched, Assert.Single(server.Requests).RawUrl);
        // The url is the entry's own path in all three cases, also where the "_tn" file was the
        // one fetched.
        Assert.Equal((null, (2, 2), "pictures/a.png"), (error, size, url));
    }

    [Fact]
    public void A_gallery_entry_is_read_from_a_project_element_and_from_a_game_element()
    {
        // In a project element the picture's fields sit at the top level, and the numeric id 4 is
        // read as the text "4".
        var project = new GalleryEntry(JsonNode.Parse("""
            {"id":4,"name":"Sky","desc":"blue","nsfw":true,"path":"pictures/s.png","width":300,"height":200,
             "user_name":"ann","avatar":"avatars/default.png","updated_at":"2019-03-05T14:07:33.000Z"}
            """)!, false);
        Assert.Equal(("4", "Sky", "blue", true, "pictures/s.png", 300, 200), (project.Id, project.Name, project.Desc, project.Nsfw, project.Path, project.Width, project.Height));
        Assert.Equal(("ann", "avatars/default.png", "2019-03-05T14:07:33.000Z", false), (project.UserName, project.AvatarPath, project.DateTimeUpdated, project.IsGame));

        // In a game element the picture's fields are nested under "image". GameId is the outer id,
        // 9, while Id is the picture's, "12", so the two must not be swapped. Absent keys such as
        // the user name do not stop the reading.
        var game = new GalleryEntry(JsonNode.Parse("""{"id":9,"image":{"id":12,"name":"Dog","path":"pictures/d.png","width":64,"height":32}}""")!, true);
        Assert.Equal((9, "12", "Dog", "pictures/d.png", 64, 32, true), (game.GameId, game.Id, game.Name, game.Path, game.Width, game.Height, game.IsGame));
    }
}

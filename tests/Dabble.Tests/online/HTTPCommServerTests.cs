/*
 * Sends the client's requests to a running game server and checks both what the callbacks receive
 * and what the server has stored afterwards. Send and Form turn a callback request into a returned
 * Reply, and SignUp builds on Send to give a token, so the tests read as a plain sequence of
 * steps. Requests with other callback shapes store their result in a nullable local and wait for
 * it with ClientScene.RunUntil. Everything that touches the client runs inside gpu.Run. The last
 * two tests stop the server first and check that each request still reaches its caller, as an
 * error.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dabble.Engine;
using Dabble.game;
using Dabble.online;
using Dabble.scene;
using Dabble.storage;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>Every request of the client, sent through HTTPComm to the real game server on 127.0.0.1.</summary>
[Collection("GPU")]
public sealed class HTTPCommServerTests(GpuThread gpu) : IDisposable
{
    /// <summary>
    /// The outer spaces are part of the password; the sign-in test below also tries it trimmed and
    /// expects a refusal.
    /// </summary>
    const string PASSWORD = " pw 1 ";

    readonly RealServer server = new();
    readonly string dir = Directory.CreateTempSubdirectory("dabble-http-real").FullName;

    public void Dispose()
    {
        server.Dispose();
        // The drawing state and the category lists are static, so they are cleared here to keep a
        // game set up by one test out of the next.
        StaticToDrawing.Reset();
        Category.Forget();
        Directory.Delete(dir, true);
    }

    sealed record Reply(string? Error, string? Response, HTTPComm.JSONServerResponse Envelope)
    {
        /// <summary>
        /// Throws with the server's error text when there is no data, so a failed request names its
        /// cause where a null reference would not.
        /// </summary>
        public JsonNode Data => Envelope.data ?? throw new InvalidOperationException($"no data; error: {Error}");
    }

    /// <summary>Starts one form request and runs frames until its callback. GPU thread only.</summary>
    static Reply Send(Action<HTTPResponse> send)
    {
        // Null means "not answered yet". RunUntil fails the test when its time is up, so the reply
        // returned below is never null.
        Reply? reply = null;
        send((e, r, o) => reply = new Reply(e, r, o));
        ClientScene.RunUntil(() => reply != null);
        return reply!;
    }

    /// <summary>A request that the game panels build themselves and send through the generic form routine.</summary>
    static Reply Form(HTTPComm comm, string url, params (string name, string value)[] fields) =>
        Send(cb => comm.StartRoutine(HTTPComm.SendFormEnum(fields.Select(f => new HTTPComm.Field(f.name, f.value)).ToList(), null, url, cb)));

    /// <summary>
    /// Registers and then signs in, since the token comes with the login reply. The email is made
    /// from the name, so each call on one server needs a new name.
    /// </summary>
    static string SignUp(HTTPComm comm, string name)
    {
        Assert.Null(Send(cb => comm.Register(name + "@example.org", name, PASSWORD, cb)).Error);
        var login = Send(cb => comm.Login(name, PASSWORD, cb));
        Assert.Null(login.Error);
        return login.Envelope.token!;
    }

    static T Wait<T>(Func<T?> result) where T : class
    {
        ClientScene.RunUntil(() => result() != null);
        return result()!;
    }

    /// <summary>
    /// Writes a one-colour PNG named after its size, such as 300x200.png. A second call with the
    /// same size overwrites the first file.
    /// </summary>
    string Picture(int width, int height)
    {
        var image = new CpuImage(width, height);
        image.Fill(new Color(0.9f, 0.3f, 0.1f, 1));
        var path = Path.Combine(dir, $"{width}x{height}.png");
        File.WriteAllBytes(path, image.EncodePng());
        return path;
    }

    [Fact]
    public void An_account_registers_signs_in_reads_its_info_and_spends_gold_but_cannot_add_any()
    {
        gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            var registered = Send(cb => comm.Register("ann@example.org", "ann", PASSWORD, cb));
            Assert.Equal((null, "You have registered and can now sign in."), (registered.Error, registered.Response));

            // The email is new and only the name clashes, in other letter case, so the 409 shows
            // that names are compared without regard to case.
            var taken = Send(cb => comm.Register("other@example.org", "ANN", PASSWORD, cb));
            Assert.Equal(("That user name is already taken.", null, 409), (taken.Error, taken.Response, taken.Envelope.code));
            // The password is sent as typed: without its spaces it is another password.
            Assert.Equal("Wrong user name or password.", Send(cb => comm.Login("ann", PASSWORD.Trim(), cb)).Error);

            var login = Send(cb => comm.Login("ann", PASSWORD, cb));
            Assert.Null(login.Error);
            var token = login.Envelope.token!;
            Assert.Equal(43, token.Length);

            var info = Send(cb => comm.UserGetInfo(token, cb)).Data;
            Assert.Equal((30, 0, 0, "ann@example.org", true),
                ((int)info["gold"]!, (int)info["gems"]!, (int)info["XP"]!, (string?)info["email"], (bool)info["show_nsfw"]!));

            // The balance goes from 30 to 20 here. Adding 5 is then refused, and so is spending
            // 21, one more than is left; the 20 read afterwards shows that neither refusal changed
            // it.
            Assert.Equal(20, (int)Send(cb => comm.UserGoldModified(token, -10, cb)).Data["gold"]!);
            var added = Send(cb => comm.UserGoldModified(token, 5, cb));
            Assert.Equal(("Gold can only be spent here, not added.", null), (added.Error, added.Response));
            Assert.Equal("You do not have enough gold for that.", Send(cb => comm.UserGoldModified(token, -21, cb)).Error);
            Assert.Equal(20, (int)Send(cb => comm.UserGetInfo(token, cb)).Data["gold"]!);

            Assert.Equal("Your sign-in is no longer valid. Please sign in again.", Send(cb => comm.UserGetInfo("forged", cb)).Error);
        });
    }

    [Fact]
    public void An_uploaded_project_is_listed_in_the_gallery_with_a_thumbnail_and_its_full_picture_and_avatar_download()
    {
        var file = Picture(300, 200);
        gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            var token = SignUp(comm, "painter");
            var record = new ImageFileInfo { image_title = "Cat", file_path = file, time_elapsed_s = 0 };
            var uploaded = Send(cb => comm.UploadImage(token, file, "20240101_120000", "Cat", "A cat", false, cb, ImageFileInfo.GAME_TYPE.PORTFOLIO, record));
            Assert.Equal((null, "Image uploaded to Server!"), (uploaded.Error, uploaded.Response));

            // The same upload is looked up twice: in the painter's own gallery with the token, and
            // in the public one with an empty token. Both must give the same entry.
            foreach (var (owner, gallery) in new[] { (token, HTTPComm.PUBLIC_GALLERY.MY_PROJECTS), ("", HTTPComm.PUBLIC_GALLERY.ALL_PROJECTS) })
            {
                (string? error, JsonNode? json)? page = null;
                // The whole tuple is nullable, so a reply with a null error can still be told from
                // no reply at all.
                comm.GetImageURLsForPublicGallery(owner, HTTPComm.SORTBY_CREATED_AT, HTTPComm.LIMIT_DEFAULT, 0, true, HTTPComm.SORT_DIR_DEFAULT, gallery, (e, j) => page = (e, j));
                ClientScene.RunUntil(() => page != null);
                Assert.Null(page!.Value.error);
                // The server is new for this test, so exactly one picture may be listed.
                var entry = new ImageFromServer(Assert.Single(page.Value.json!["data"]!.AsArray())!, is_game: false);
                Assert.Equal(("Cat", "A cat", "painter", 300, 200, false), (entry.name, entry.desc, entry.user_name, entry.width, entry.height, entry.nsfw));
                // The time must be in ISO form with three decimals and a final Z, for example
                // 2024-01-01T12:00:00.000Z.
                Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", entry.date_time_updated);

                (string? error, GpuTexture? texture, string url)? thumbnail = null;
                comm.GetImageThumbnailPublicGallery(entry, (e, t, u) => thumbnail = (e, t, u));
                (string? error, GpuTexture? texture, string url)? full = null;
                comm.GetImageOnServer(entry.path, (e, t, u) => full = (e, t, u));
                // The object is handed along with the request and must come back as the same
                // instance, which lets a caller match a picture to the item it asked for.
                var tag = new JsonObject { ["id"] = 1 };
                (string? error, GpuTexture? texture, JsonNode? json)? avatar = null;
                comm.GetImageOnServer(entry.avatar_path, (e, t, _, j) => avatar = (e, t, j), tag);
                // The three downloads are under way together, so this also covers replies that
                // arrive in any order.
                ClientScene.RunUntil(() => thumbnail != null && full != null && avatar != null);

                // The thumbnail is 256 wide and keeps the picture's proportions: 200 * 256 / 300 =
                // 170.67, rounded to 171. The full picture keeps its 300 by 200.
                Assert.Equal((null, 256, 171, entry.path), (thumbnail!.Value.error, thumbnail.Value.texture!.Width, thumbnail.Value.texture.Height, thumbnail.Value.url));
                Assert.Equal((null, 300, 200), (full!.Value.error, full.Value.texture!.Width, full.Value.texture.Height));
                Assert.Null(avatar!.Value.error);
                Assert.NotNull(avatar.Value.texture);
                Assert.Same(tag, avatar.Value.json);
            }
        });
    }

    [Fact]
    public void A_game_goes_from_upload_through_open_submit_and_view_to_deletion_by_its_author()
    {
        var file = Picture(64, 48);
        gpu.Run(() =>
        {
            DataDirectory.Set(dir);
            var comm = ClientScene.Start(server.BaseUrl);
            bool loaded = false;
            // Fills the static category lists from the server. The lookups by name below would
            // throw on empty lists, and the ids and points used later have to be the server's own.
            Category.FetchTopics(null, () => loaded = true);
            ClientScene.RunUntil(() => loaded);
            var dog = Category.cats_everything_else.First(c => c.name == "Dog");
            var running = Category.cats_verbs.First(c => c.name == "Running");
            var five_mins = Category.cats_constraints_time.First(c => c.name == "5 mins");

            var author = SignUp(comm, "author");
            var player = SignUp(comm, "player");
            StaticToDrawing.Reset();
            StaticToDrawing.cats_picked = [dog, running];
            // The upload call is never given the time limit, yet the viewed game must carry this
            // id, so the limit travels through the static drawing state and must be set before the
            // upload.
            StaticToDrawing.constraint_time = five_mins;
            StaticToDrawing.IS_GAME = true;
            var title = Category.GetTextFromCatsPicked(StaticToDrawing.cats_picked);
            var record = new ImageFileInfo
            {
                image_title = title, game_type = ImageFileInfo.GAME_TYPE.GAME1, file_path = file, time_elapsed_s = 95,
                cats_picked_ids_csv = StaticToDrawing.GetCatsIDsAsCSV(),
            };
            Assert.Null(Send(cb => comm.UploadImage(author, file, "20240101_120000", title, "", false, cb, ImageFileInfo.GAME_TYPE.GAME1, record)).Error);

            var open = Form(comm, HTTPComm.url_get_open_game1, ("token", player)).Data;
            var game_id = (int)open["game_id"]!;
            // Both categories start as not guessed, in the order in which the author picked them.
            Assert.Equal([(dog.id, false), (running.id, false)],
                open["cats"]!.AsArray().Select(c => ((int)c!["category_id"]!, (bool)c["complete"]!)));
            // The author asks while the game is open to the player and still gets a 404, so one's
            // own game is not offered.
            Assert.StartsWith("404==", Form(comm, HTTPComm.url_get_open_game1, ("token", author)).Error);

            // The client claims both entries; the server credits only what the words show: the noun.
            var submitted = Form(comm, HTTPComm.url_game1_submit, ("token", player), ("game_id", game_id.ToString(CultureInfo.InvariantCulture)),
                ("guesses", "dog,walking,cat"), ("cat_ids_guessed_correctly", $"{dog.id},{running.id}")).Data;
            // The newest turn is the last in the list. Its points are those of "dog" alone,
            // although the request also claims the id of "Running".
            var turn = submitted["guesses"]!.AsArray()[^1]!;
            Assert.Equal(("dog,walking,cat", dog.points, "player"),
                ((string?)turn["guesses"], (int)turn["points_guesser"]!, (string?)turn["user_guesserFk"]!["user_name"]));
            Assert.Equal(title, (string?)submitted["game"]!["image"]!["name"]);
            // The player began with 30 gold and must now have exactly the points for the noun on
            // top, so the reward is really booked and not only reported.
            Assert.Equal(30 + dog.points, (int)Send(cb => comm.UserGetInfo(player, cb)).Data["gold"]!);

            var viewed = Form(comm, HTTPComm.url_game1_get_game, ("token", author), ("game_id", game_id.ToString(CultureInfo.InvariantCulture))).Data["game"]!;
            // The 95 seconds come from the uploaded record and the time limit from the drawing
            // state, so both ways into the upload are checked here.
            Assert.Equal((game_id, five_mins.id, 95, "author"),
                ((int)viewed["id"]!, (int)viewed["constr_time"]!, (int)viewed["image"]!["time_elapsed_s"]!, (string?)viewed["user"]!["user_name"]));
            // No colour limit was set before the upload, and that must come back as null.
            Assert.Null(viewed["constr_colors"]);

            (string? error, JsonNode? json)? page = null;
            comm.GetImageURLsForPublicGallery("", "created_at", 5, 0, true, "DESC", HTTPComm.PUBLIC_GALLERY.ALL_GAMES, (e, j) => page = (e, j));
            ClientScene.RunUntil(() => page != null);
            Assert.Equal(game_id, new ImageFromServer(page!.Value.json!["data"]![0]!, is_game: true).game_id);

            // The player's refused attempt comes first; the author's deletion succeeding after it
            // shows that the refusal left the game in place.
            Assert.Equal("Only the game's author can delete it.",
                Form(comm, HTTPComm.url_game1_delete_game, ("token", player), ("game_id", game_id.ToString(CultureInfo.InvariantCulture))).Error);
            Assert.Null(Form(comm, HTTPComm.url_game1_delete_game, ("token", author), ("game_id", game_id.ToString(CultureInfo.InvariantCulture))).Error);
            Assert.StartsWith("404==", Form(comm, HTTPComm.url_get_open_game1, ("token", player)).Error);
        });
    }

    [Fact]
    public void The_catalogue_request_hands_over_the_whole_reply()
    {
        var json = gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            (string? error, JsonNode? json)? got = null;
            comm.GetCategories((e, j) => got = (e, j));
            ClientScene.RunUntil(() => got != null);
            Assert.Null(got!.Value.error);
            return got.Value.json!;
        });
        // The message sits beside the data in the reply, so finding it shows that the caller
        // receives the whole envelope and not only the list.
        Assert.Equal("success", (string?)json["msg"]);
        // A lower bound lets the catalogue grow without breaking the test.
        Assert.True(json["data"]!.AsArray().Count >= 500);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. The last arm takes whatever is
    /// left, so a new name needs an arm of its own or it would send the delete request.
    /// </summary>
    public static TheoryData<string> Requests => new()
    {
        "register", "login", "user info", "gold", "upload", "open game", "submit", "view game", "delete game",
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void With_the_server_stopped_every_form_request_reports_the_HTTP_description_code_0_and_the_offline_hint(string request)
    {
        var file = Picture(20, 20);
        // The address is still read from the stopped server, so the client calls a port that was
        // in use and no longer answers.
        server.Stop();
        var reply = gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            return request switch
            {
                "register" => Send(cb => comm.Register("ann@example.org", "ann", PASSWORD, cb)),
                "login" => Send(cb => comm.Login("ann", PASSWORD, cb)),
                "user info" => Send(cb => comm.UserGetInfo("tok", cb)),
                "gold" => Send(cb => comm.UserGoldModified("tok", -10, cb)),
                "upload" => Send(cb => comm.UploadImage("tok", file, "1", "Cat", "", false, cb, ImageFileInfo.GAME_TYPE.PORTFOLIO, null)),
                "open game" => Form(comm, HTTPComm.url_get_open_game1, ("token", "tok")),
                "submit" => Form(comm, HTTPComm.url_game1_submit, ("token", "tok"), ("game_id", "1"), ("guesses", "dog"), ("cat_ids_guessed_correctly", "")),
                "view game" => Form(comm, HTTPComm.url_game1_get_game, ("game_id", "1")),
                _ => Form(comm, HTTPComm.url_game1_delete_game, ("token", "tok"), ("game_id", "1")),
            };
        });
        Assert.Null(reply.Response);
        // The text must start with a non-blank description, followed by code 0 and the hint on its
        // own line. Singleline lets the description itself contain line breaks.
        Assert.Matches(new Regex(@"^\S.*, code: 0\.\nServer may be offline, Facebook message me to let me know\.$", RegexOptions.Singleline), reply.Error);
    }

    [Fact]
    public void With_the_server_stopped_gallery_pages_the_catalogue_and_pictures_reach_their_callers_as_errors()
    {
        server.Stop();
        var errors = gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            var errors = new List<string?>();
            // Each callback adds its error only when no result came with it, and null otherwise. A
            // reply that wrongly carries data therefore still counts towards the four but fails
            // the check at the end.
            comm.GetImageURLsForPublicGallery("", "created_at", 5, 0, true, "DESC", HTTPComm.PUBLIC_GALLERY.ALL_PROJECTS, (e, j) => errors.Add(j == null ? e : null));
            comm.GetCategories((e, j) => errors.Add(j == null ? e : null));
            comm.GetImageOnServer("avatars/default.png", (e, t, _) => errors.Add(t == null ? e : null));
            // Built by hand, since a stopped server can't supply a gallery entry.
            var entry = new ImageFromServer { path = "pictures/a.png", width = 300, height = 300 };
            comm.GetImageThumbnailPublicGallery(entry, (e, t, _) => errors.Add(t == null ? e : null));
            ClientScene.RunUntil(() => errors.Count == 4);
            return errors;
        });
        Assert.All(errors, error => Assert.False(string.IsNullOrEmpty(error)));
    }
}

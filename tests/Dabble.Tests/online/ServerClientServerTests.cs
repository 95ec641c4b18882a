/*
 * Runs ServerClient end to end against the real server, so client and server are checked to agree
 * on fields, texts and rules. Each test case gets its own RealServer with a fresh database, and
 * accounts, rounds and pictures are made as the test needs them. Requests run on the GPU thread
 * through Send, which pumps frames until the callback and packs its three arguments into a Reply.
 * Form does the same for requests that have no method of their own on the client. The later tests
 * stop the server first and check that the failure still reaches every caller.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.game;
using Dabble.online;
using Dabble.storage;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>Every request of the client, sent through ServerClient to the real game server on 127.0.0.1.</summary>
[Collection("GPU")]
public sealed class ServerClientServerTests(GpuThread gpu) : IDisposable
{
    /// <summary>
    /// The spaces at both ends and in the middle matter: a client or server that trimmed the
    /// password would let the trimmed sign-in below succeed.
    /// </summary>
    const string PASSWORD = " pw 1 ";

    readonly RealServer server = new();
    /// <summary>
    /// Holds the pictures to upload and the client's own data, apart from the server's data
    /// directory, which RealServer makes and deletes itself.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-http-real").FullName;

    public void Dispose()
    {
        server.Dispose();
        // The catalogue is static and was filled from this test's server, so it is dropped before
        // another test can read topics that came from here.
        TopicCatalogue.Forget();
        Directory.Delete(dir, true);
    }

    sealed record Reply(string? Error, string? Response, ServerClient.ServerReply Envelope)
    {
        /// <summary>
        /// Throws with the server's error in the message, so a request that failed unexpectedly
        /// says why instead of ending in a null reference.
        /// </summary>
        public JsonNode Data => Envelope.Data ?? throw new InvalidOperationException($"no data; error: {Error}");
    }

    /// <summary>Starts one form request and runs frames until its callback. GPU thread only.</summary>
    static Reply Send(Action<ReplyCallback> send)
    {
        // Stays null until the callback runs, which makes it both the result and the signal to
        // stop running frames.
        Reply? reply = null;
        send((e, r, o) => reply = new Reply(e, r, o));
        ClientScene.RunUntil(() => reply != null);
        return reply!;
    }

    /// <summary>A request that the game panels build themselves and send through the generic form routine.</summary>
    static Reply Form(ServerClient comm, string url, params (string name, string value)[] fields) =>
        Send(cb => comm.StartRoutine(ServerClient.SendFormEnum(fields.Select(f => new ServerClient.Field(f.name, f.value)).ToList(), null, url, cb)));

    /// <summary>
    /// Both steps must succeed before the token is handed out, so a test that uses it starts from a
    /// valid account. Call it on the GPU thread, as it goes through Send.
    /// </summary>
    static string SignUp(ServerClient comm, string name)
    {
        Assert.Null(Send(cb => comm.Register(name + "@example.org", name, PASSWORD, cb)).Error);
        var login = Send(cb => comm.Login(name, PASSWORD, cb));
        Assert.Null(login.Error);
        return login.Envelope.Token!;
    }

    static T Wait<T>(Func<T?> result) where T : class
    {
        ClientScene.RunUntil(() => result() != null);
        return result()!;
    }

    /// <summary>
    /// Writes a really encoded PNG, because the upload sends no width or height and the size shown
    /// in the gallery has to come from the picture itself. The file is named by its size, so a
    /// second call with the same size overwrites the first.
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

            // "ANN" clashes with "ann", so user names are compared without regard to case. The 409
            // is read from the envelope.
            var taken = Send(cb => comm.Register("other@example.org", "ANN", PASSWORD, cb));
            Assert.Equal(("That user name is already taken.", null, 409), (taken.Error, taken.Response, taken.Envelope.Code));
            // The password is sent as typed: without its spaces it is another password.
            Assert.Equal("Wrong user name or password.", Send(cb => comm.Login("ann", PASSWORD.Trim(), cb)).Error);

            var login = Send(cb => comm.Login("ann", PASSWORD, cb));
            Assert.Null(login.Error);
            var token = login.Envelope.Token!;
            Assert.Equal(43, token.Length);

            var info = Send(cb => comm.UserGetInfo(token, cb)).Data;
            // A new account starts with 30 gold, and the amounts below build on it.
            Assert.Equal((30, 0, 0, "ann@example.org", true),
                ((int)info["gold"]!, (int)info["gems"]!, (int)info["XP"]!, (string?)info["email"], (bool)info["show_nsfw"]!));

            // 30 - 10 leaves 20, and the reply already carries the new balance.
            Assert.Equal(20, (int)Send(cb => comm.UserGoldModified(token, -10, cb)).Data["gold"]!);
            var added = Send(cb => comm.UserGoldModified(token, 5, cb));
            Assert.Equal(("Gold can only be spent here, not added.", null), (added.Error, added.Response));
            // One more than the 20 that are left, so this is the smallest spend that must be
            // refused.
            Assert.Equal("You do not have enough gold for that.", Send(cb => comm.UserGoldModified(token, -21, cb)).Error);
            // Still 20: neither the refused gift nor the refused spend changed the balance.
            Assert.Equal(20, (int)Send(cb => comm.UserGetInfo(token, cb)).Data["gold"]!);

            Assert.Equal("Your sign-in is no longer valid. Please sign in again.", Send(cb => comm.UserGetInfo("forged", cb)).Error);

            // Signing out revokes that token only; the account's other sign-ins go on.
            var other = Send(cb => comm.Login("ann", PASSWORD, cb)).Envelope.Token!;
            // Signs out twice with one token. The tuple takes the error of the first call and the
            // response of the second, so it also shows that signing out with a token already
            // revoked is answered as a success.
            Assert.Equal((null, "You have signed out."), (Send(cb => comm.SignOut(token, cb)).Error, Send(cb => comm.SignOut(token, cb)).Response));
            Assert.Equal("Your sign-in is no longer valid. Please sign in again.", Send(cb => comm.UserGetInfo(token, cb)).Error);
            // The second sign-in was made before the sign-out and must still work.
            Assert.Null(Send(cb => comm.UserGetInfo(other, cb)).Error);
        });
    }

    [Fact]
    public void An_uploaded_project_is_listed_in_the_gallery_with_a_thumbnail_and_its_full_picture_and_avatar_download()
    {
        // Wider than 256, so the server has to offer a thumbnail that differs from the full
        // picture.
        var file = Picture(300, 200);
        gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            var token = SignUp(comm, "painter");
            var record = new ProjectRecord { ImageTitle = "Cat", FilePath = file, TimeElapsedS = 0 };
            var uploaded = Send(cb => comm.UploadImage(token, file, "20240101_120000", "Cat", "A cat", false, cb, ProjectUpload.Details(GameType.Portfolio, record)));
            Assert.Equal((null, "Image uploaded to Server!"), (uploaded.Error, uploaded.Response));

            // The same upload is looked up twice: among the owner's projects with a token, and
            // among all projects with an empty one, as a visitor who is not signed in would see
            // it.
            foreach (var (owner, gallery) in new[] { (token, ServerClient.GalleryKind.MyProjects), ("", ServerClient.GalleryKind.AllProjects) })
            {
                (string? error, JsonNode? json)? page = null;
                comm.GetImageURLsForPublicGallery(owner, ServerClient.SortbyCreatedAt, ServerClient.LimitDefault, 0, true, ServerClient.SortDirDefault, gallery, (e, j) => page = (e, j));
                ClientScene.RunUntil(() => page != null);
                Assert.Null(page!.Value.error);
                // Assert.Single also proves that the page holds this upload and nothing else,
                // which works because the database is new.
                var entry = new GalleryEntry(Assert.Single(page.Value.json!["data"]!.AsArray())!, isGame: false);
                Assert.Equal(("Cat", "A cat", "painter", 300, 200, false), (entry.Name, entry.Desc, entry.UserName, entry.Width, entry.Height, entry.Nsfw));
                // The time is UTC, with exactly three digits of milliseconds and a closing Z.
                Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", entry.DateTimeUpdated);

                (string? error, GpuTexture? texture, string url)? thumbnail = null;
                // This download and the two after it overlap, and one wait covers all three, so
                // each needs a variable of its own.
                comm.GetImageThumbnailPublicGallery(entry, (e, t, u) => thumbnail = (e, t, u));
                (string? error, GpuTexture? texture, string url)? full = null;
                comm.GetImageOnServer(entry.Path, (e, t, u) => full = (e, t, u));
                var tag = new JsonObject { ["id"] = 1 };
                (string? error, GpuTexture? texture, JsonNode? json)? avatar = null;
                comm.GetImageOnServer(entry.AvatarPath, (e, t, _, j) => avatar = (e, t, j), tag);
                ClientScene.RunUntil(() => thumbnail != null && full != null && avatar != null);

                // The longer side is brought down to 256 and the other follows: 200 * 256 / 300 =
                // 170.7, rounded to 171. The url handed back is the path of the entry and not that
                // of the thumbnail file, so a caller can match it to its entry.
                Assert.Equal((null, 256, 171, entry.Path), (thumbnail!.Value.error, thumbnail.Value.texture!.Width, thumbnail.Value.texture.Height, thumbnail.Value.url));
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
            // Points the client's data directory at the test's folder before the catalogue is
            // fetched, so what is stored there goes away in Dispose.
            DataDirectory.Set(dir);
            var comm = ClientScene.Start(server.BaseUrl);
            bool loaded = false;
            // The callback carries no error. If the fetch had failed and left no topics, the First
            // calls below would throw.
            TopicCatalogue.FetchTopics(comm, () => loaded = true);
            ClientScene.RunUntil(() => loaded);
            // Topics are found by name, since their ids and points are the server's to give.
            var dog = TopicCatalogue.CatsEverythingElse.First(c => c.Name == "Dog");
            var running = TopicCatalogue.CatsVerbs.First(c => c.Name == "Running");
            var five_mins = TopicCatalogue.CatsConstraintsTime.First(c => c.Name == "5 mins");

            var author = SignUp(comm, "author");
            var player = SignUp(comm, "player");
            // Writes the round straight into the server's database, because a roll through the
            // server would choose the topics itself. The two ids and the time limit must be the
            // ones used for the client's GameRound below.
            int roundId = server.DealRound("author", [dog.Id, running.Id], five_mins.Id);
            // The client's view of the same round. RoundId is what ties the upload to the row just
            // written.
            var round = new GameRound([dog, running], five_mins, RoundId: roundId);
            var title = round.TopicText;
            var record = new ProjectRecord
            {
                ImageTitle = title, GameType = GameType.Game1, FilePath = file, TimeElapsedS = 95,
                CatsPickedIdsCsv = round.GetCatsIDsAsCSV(), ConstraintsJsonnode = round.GetConstraintsAsJSONNode(), RoundId = roundId,
            };
            Assert.Null(Send(cb => comm.UploadImage(author, file, "20240101_120000", title, "", false, cb, ProjectUpload.Details(GameType.Game1, record))).Error);

            var open = Send(cb => comm.OpenGame(player, cb)).Data;
            var game_id = (int)open["game_id"]!;
            // Entries by their place in the game and their word lengths: the topic stays on the server.
            Assert.Equal([(0, 3, false), (1, 7, false)],
                open["cats"]!.AsArray().Select(c => ((int)c!["entry"]!, (int)c["words"]![0]!, (bool)c["complete"]!)));
            // Searches the whole reply, so the answer must not slip out under any key.
            Assert.DoesNotContain("dog", open.ToJsonString(), StringComparison.OrdinalIgnoreCase);
            // The only game on this server is the author's own, and authors are not given their
            // own games, so there is none to open.
            Assert.StartsWith("404==", Send(cb => comm.OpenGame(author, cb)).Error);

            var dig = Send(cb => comm.CheckGuess(player, game_id, "dig", cb));
            // The mask shows the letters that are right and in place: of "dig" against "dog" the d
            // and the g match, and the middle letter stays hidden as an underscore.
            Assert.Equal(("Incorrect. Try again.", "d_g"), (dig.Response, (string?)dig.Data["cats"]![0]!["mask"]![0]));
            // A correct word opens its entry: the name is now sent, and "completes" lists the
            // entry by its place, 0, not by its catalogue id.
            var found = Send(cb => comm.CheckGuess(player, game_id, "dog", cb));
            Assert.Equal(("You've got at least one word correct!", "Dog", 0),
                (found.Response, (string?)found.Data["cats"]![0]!["name"], (int)found.Data["completes"]![0]!));

            // The client claims both entries; the server scores the guesses it checked: the noun.
            var submitted = Send(cb => comm.SubmitGuesses(player, game_id, ["dig", "dog"], [0, 1], cb)).Data;
            // Takes the last turn, the one just submitted. Its points are those of "Dog" alone,
            // although the client also claimed entry 1.
            var turn = submitted["guesses"]!.AsArray()[^1]!;
            Assert.Equal(("dig,dog", dog.Points, "player"),
                ((string?)turn["guesses"], (int)turn["points_guesser"]!, (string?)turn["user_guesserFk"]!["user_name"]));
            // The title spells out the topic, so it is sent only now that the player has
            // submitted.
            Assert.Equal(title, (string?)submitted["game"]!["image"]!["name"]);
            // The points won are paid out as gold on top of the starting 30.
            Assert.Equal(30 + dog.Points, (int)Send(cb => comm.UserGetInfo(player, cb)).Data["gold"]!);

            var viewed = Form(comm, ServerClient.UrlGame1GetGame, ("token", author), ("game_id", game_id.ToString(CultureInfo.InvariantCulture))).Data["game"]!;
            Assert.Equal((game_id, five_mins.Id, 95, "author"),
                ((int)viewed["id"]!, (int)viewed["constr_time"]!, (int)viewed["image"]!["time_elapsed_s"]!, (string?)viewed["user"]!["user_name"]));
            // The round was dealt with a time limit but no colours, and the missing one comes back
            // as null.
            Assert.Null(viewed["constr_colors"]);

            (string? error, JsonNode? json)? page = null;
            comm.GetImageURLsForPublicGallery("", "created_at", 5, 0, true, "DESC", ServerClient.GalleryKind.AllGames, (e, j) => page = (e, j));
            ClientScene.RunUntil(() => page != null);
            Assert.Equal(game_id, new GalleryEntry(page!.Value.json!["data"]![0]!, isGame: true).GameId);

            // The refused deletion comes first, while the game still exists. In the other order
            // the player's request would fail for another reason.
            Assert.Equal("Only the game's author can delete it.",
                Form(comm, ServerClient.UrlGame1DeleteGame, ("token", player), ("game_id", game_id.ToString(CultureInfo.InvariantCulture))).Error);
            Assert.Null(Form(comm, ServerClient.UrlGame1DeleteGame, ("token", author), ("game_id", game_id.ToString(CultureInfo.InvariantCulture))).Error);
            // The only game is gone, so there is nothing left to open.
            Assert.StartsWith("404==", Form(comm, ServerClient.UrlGetOpenGame1, ("token", player)).Error);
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
        // "msg" sits beside "data" at the top level, so finding it shows that the caller gets the
        // envelope too and not just the list.
        Assert.Equal("success", (string?)json["msg"]);
        Assert.True(json["data"]!.AsArray().Count >= 500);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "delete game" is the one left to
    /// the default arm, so a name added here needs an arm of its own there.
    /// </summary>
    public static TheoryData<string> Requests => new()
    {
        "register", "login", "sign out", "user info", "gold", "upload", "open game", "guess", "submit", "view game", "delete game",
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void With_the_server_stopped_every_form_request_reports_the_HTTP_description_code_0_and_the_offline_hint(string request)
    {
        // The upload must have a readable file. Otherwise it would fail over the file and never
        // try the server.
        var file = Picture(20, 20);
        // BaseUrl keeps its value after the stop, so the client still calls the address the server
        // had.
        server.Stop();
        var reply = gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            return request switch
            {
                "register" => Send(cb => comm.Register("ann@example.org", "ann", PASSWORD, cb)),
                "login" => Send(cb => comm.Login("ann", PASSWORD, cb)),
                "sign out" => Send(cb => comm.SignOut("tok", cb)),
                "user info" => Send(cb => comm.UserGetInfo("tok", cb)),
                "gold" => Send(cb => comm.UserGoldModified("tok", -10, cb)),
                "upload" => Send(cb => comm.UploadImage("tok", file, "1", "Cat", "", false, cb, ProjectUpload.Details(GameType.Portfolio, null))),
                "open game" => Send(cb => comm.OpenGame("tok", cb)),
                "guess" => Send(cb => comm.CheckGuess("tok", 1, "dog", cb)),
                "submit" => Send(cb => comm.SubmitGuesses("tok", 1, ["dog"], [], cb)),
                "view game" => Form(comm, ServerClient.UrlGame1GetGame, ("game_id", "1")),
                _ => Form(comm, ServerClient.UrlGame1DeleteGame, ("token", "tok"), ("game_id", "1")),
            };
        });
        Assert.Null(reply.Response);
        Assert.Matches(new Regex(@"^\S.*, code: 0\.\n" + Regex.Escape(ServerClient.Offline) + "$", RegexOptions.Singleline), reply.Error);
    }

    [Fact]
    public void With_the_server_stopped_gallery_pages_the_catalogue_and_pictures_reach_their_callers_as_errors()
    {
        server.Stop();
        var errors = gpu.Run(() =>
        {
            var comm = ClientScene.Start(server.BaseUrl);
            var errors = new List<string?>();
            // Adds the error only if no result came with it, and null otherwise. A callback that
            // hands over a result after all therefore fails the check at the end, as do the three
            // below it.
            comm.GetImageURLsForPublicGallery("", "created_at", 5, 0, true, "DESC", ServerClient.GalleryKind.AllProjects, (e, j) => errors.Add(j == null ? e : null));
            comm.GetCategories((e, j) => errors.Add(j == null ? e : null));
            comm.GetImageOnServer("avatars/default.png", (e, t, _) => errors.Add(t == null ? e : null));
            // Both sides are above 256, so this goes for the thumbnail file and not for the
            // picture itself.
            var entry = new GalleryEntry { Path = "pictures/a.png", Width = 300, Height = 300 };
            comm.GetImageThumbnailPublicGallery(entry, (e, t, _) => errors.Add(t == null ? e : null));
            ClientScene.RunUntil(() => errors.Count == 4);
            return errors;
        });
        Assert.All(errors, error => Assert.False(string.IsNullOrEmpty(error)));
    }
}

using System.Text.Json.Nodes;
using Dabble.Tests.online;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ScriptedApp;

namespace Dabble.Tests.EndToEnd;

/// <summary>
/// The whole game with two accounts, each its own ./dabble, on a real server: A buys spins with
/// exactly 10 gold, has the server roll, draws a 30-second round that ends by itself and is
/// uploaded by its round; B guesses it as "a …" and gets the server's points; A's view of the game
/// shows B's turn.
/// </summary>
public sealed class GameEndToEndTests : IDisposable
{
    const string Password = "secret 123";
    readonly string dir = Directory.CreateTempSubdirectory("dabble-game-e2e").FullName;
    readonly RealServer server = new(rollSeed: 5);
    readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        if (Environment.GetEnvironmentVariable("KEEPDIR") == null) Directory.Delete(dir, true);
    }

    byte[] Fetch(string path) => http.GetByteArrayAsync(server.BaseUrl + path).GetAwaiter().GetResult();

    JsonNode Post(string path, params (string Name, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var reply = http.PostAsync(server.BaseUrl + path, form).GetAwaiter().GetResult();
        return JsonNode.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
    }

    string SignUp(string name)
    {
        Post("users/register", ("user_name", name), ("email", name + "@example.org"), ("password", Password));
        return Post("users/login", ("user_name", name), ("password", Password))["token"]!.GetValue<string>();
    }

    /// <summary>An app whose preferences hold the account's sign-in.</summary>
    ScriptedApp App(string name, string token)
    {
        var app = new ScriptedApp(Path.Combine(dir, name));
        Directory.CreateDirectory(app.DataDir);
        File.WriteAllText(Path.Combine(app.DataDir, "prefs.json"), new JsonObject { ["auth_token"] = token, ["user_name"] = name }.ToJsonString());
        return app;
    }

    // Frames count as a 60th of a second each, so the round's 30 s pass in frames, not in wall time.
    string[] Args => ["--server", server.BaseUrl, "--scene", "Game1", "--seed", "5", "--frame-step", "0.0166667"];

    static JsonNode Prefs(ScriptedApp app) => JsonNode.Parse(File.ReadAllText(Path.Combine(app.DataDir, "prefs.json")))!;

    [Fact]
    public void A_draws_a_timed_round_that_uploads_itself_B_guesses_it_and_A_sees_the_turn()
    {
        // A test catalogue entry: the shipped time limits start at 2 minutes.
        server.Execute("INSERT INTO categories (id, name, id_parent, points) VALUES (9001, '0.5 mins', 486, 9)");
        var alice = SignUp("alice");
        var bob = SignUp("bob");
        // Exactly the price of three spins is left.
        Assert.Equal(10, Post("users/gold_modify", ("token", alice), ("gold", "-20"))["data"]!["gold"]!.GetValue<int>());

        var a = App("alice", alice);
        var steps = new List<string> { WaitFrames(5), Click("BtnDrawTopic"), WaitIdle(), Click("Difficulty1") };
        // Three presses apart, not a double press, which spins once.
        for (int spin = 0; spin < 3; spin++) steps.AddRange([Click("BtnRollForTopic"), WaitSeconds(Dabble.Engine.UI.UiSystem.DoubleClickSeconds + 0.1)]);
        // No spins left: the same button buys three for 10 gold.
        steps.AddRange([Click("BtnRollForTopic"), WaitIdle(), Click("BtnBuyThreeMoreSpins"), WaitIdle(),
            Screenshot(Path.Combine(dir, "bought.png")), Dump(Path.Combine(dir, "bought.json")), Click("BtnRollForTopic")]);
        for (int i = 0; i < 8; i++) steps.Add(Click("ConstraintTime"));
        steps.AddRange([Dump(Path.Combine(dir, "topic.json")), Click("BtnStartDrawing"), WaitFrames(5), WaitIdle()]);
        steps.AddRange(Stroke(400));
        steps.AddRange([WaitSeconds(31), WaitIdle(), Dump(Path.Combine(dir, "ended.json")), Screenshot(Path.Combine(dir, "ended.png")), Quit]);
        var drawn = a.Run(steps, Args);
        Assert.True(drawn.ExitCode == 0, drawn.StdErr);

        Assert.Contains("Spins left: 3", Shown("bought"));
        Assert.Contains("Time: 0.5 mins (9pts)", Shown("topic"));
        Assert.Contains("Game round: the time ran out", drawn.StdErr);
        Assert.Contains("Your game is uploaded", Shown("ended"));
        var info = Post("users/get_info", ("token", alice))["data"]!;
        Assert.Equal(0, info["gold"]!.GetValue<int>());
        // Three bought, one rolled, then topped up to three on the server as the game started; the roll is no longer remembered.
        Assert.Equal(3, info["spins_left"]!.GetValue<int>());
        Assert.Null(Prefs(a)["cats_selected"]);
        Assert.Null(Prefs(a)["game1_round_id"]);
        // The server rolled every topic and started the round; the upload named that round alone.
        Assert.Equal((4, 1), (server.Requests.Count(r => r.StartsWith("POST /games/game1/roll", StringComparison.Ordinal)),
            server.Requests.Count(r => r.StartsWith("POST /games/game1/start", StringComparison.Ordinal))));

        var open = Post("games/game1/open", ("token", bob))["data"]!;
        int gameId = open["game_id"]!.GetValue<int>();
        // The topic's words are the drawer's to read, not the guesser's: take them from A's view.
        var image = Post("games/game1/get", ("token", alice), ("game_id", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture)))["data"]!["game"]!["image"]!;
        var topic = image["name"]!.GetValue<string>();
        // The round's stroke record went with the picture: one stroke, recorded on the round's canvas.
        var strokes = Fetch(image["strokes_path"]!.GetValue<string>());
        Assert.Equal("DSTK"u8.ToArray(), strokes[..4]);
        Assert.Equal((image["width"]!.GetValue<int>(), image["height"]!.GetValue<int>(), 1u, (byte)1),
            (BitConverter.ToUInt16(strokes, 5), BitConverter.ToUInt16(strokes, 7), BitConverter.ToUInt32(strokes, 9), strokes[13]));

        var b = App("bob", bob);
        var guessed = b.Run([WaitFrames(5), Click("BtnGuessDrawTopic"), WaitIdle(),
            Click("InputGuess"), Text("zzz"), Click("BtnSubmitGuess"), WaitIdle(), Dump(Path.Combine(dir, "guess1.json")),
            Click("InputGuess"), Text("a " + topic.ToLowerInvariant()), Click("BtnSubmitGuess"), WaitIdle(),
            Dump(Path.Combine(dir, "scored.json")), Screenshot(Path.Combine(dir, "scored.png")), Quit], Args);
        Assert.True(guessed.ExitCode == 0, guessed.StdErr);
        Assert.Contains("Incorrect. Try again. You have 2 guesses left", Shown("guess1"));
        var record = Post("games/game1/get", ("token", alice), ("game_id", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture)))["data"]!;
        int points = record["guesses"]![0]!["points_guesser"]!.GetValue<int>();
        Assert.True(points > 0);
        Assert.Contains("You got: " + points + " points!", Shown("scored"));
        Assert.DoesNotContain("BtnDelete\"", Shown("scored"));

        var viewed = a.Run([WaitFrames(5), Click("BtnViewMyGames"), WaitIdle(), Click("Game" + gameId), WaitIdle(),
            Dump(Path.Combine(dir, "view.json")), Screenshot(Path.Combine(dir, "view.png")), Quit], Args);
        Assert.True(viewed.ExitCode == 0, viewed.StdErr);
        var view = Shown("view");
        // The drawer earned half the guesser's points, in the same turn.
        Assert.Contains("bob: zzz -> a " + topic.ToLowerInvariant() + " (" + points + " points, drawer +" + points / 2 + ")", view);
        Assert.Equal(points / 2, Post("users/get_info", ("token", alice))["data"]!["gold"]!.GetValue<int>());

        var account = a.Run([WaitFrames(5), Click("BtnAccount"), WaitIdle(), Dump(Path.Combine(dir, "account.json")),
            Screenshot(Path.Combine(dir, "account.png")), Quit], ["--server", server.BaseUrl, "--scene", "MainMenuOnePanelAtATime", "--frame-step", "0.0166667"]);
        Assert.True(account.ExitCode == 0, account.StdErr);
        Assert.Contains("Earned as drawer today: " + points / 2 + " of 60 gold", Shown("account"));
        Assert.Contains("\"BtnDelete\"", Shown("view"));
    }

    /// <summary>The shown widgets of a dump: each name quoted, and its text.</summary>
    string Shown(string dump) =>
        string.Join("\n", JsonNode.Parse(File.ReadAllText(Path.Combine(dir, dump + ".json")))!.AsArray()
            .Select(w => "\"" + w!["name"] + "\" " + w["text"]));
}

using System.Globalization;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.online;
using Dabble.Testing;
using Dabble.Tests.online;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Dabble.Tests.EndToEnd;

/// <summary>Accounts, uploads and the public gallery driven through ./dabble and the game server it hosts.</summary>
public sealed class AccountsEndToEndTests : IDisposable
{
    const string PASSWORD = "pw-Zq81x";
    static readonly TimeSpan limit = TimeSpan.FromMinutes(4);

    readonly string dir = Directory.CreateTempSubdirectory("dabble-accounts").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    string DataDir => Path.Combine(dir, "data");
    string Out(string name) => Path.Combine(dir, name);

    static string Click(string widget) => $$"""{"op":"click","widget":"{{widget}}"}""" + "\n" + WAIT;
    static string Type(string text) => $$"""{"op":"text","text":"{{text}}"}""";
    static string Await(string widget, bool hidden = false) => $$"""{"op":"wait","widget":"{{widget}}","hidden":{{(hidden ? "true" : "false")}}}""";
    string Shot(string name) => $$"""{"op":"screenshot","path":"{{Out(name + ".png")}}"}""";
    string Dump(string name) => $$"""{"op":"dump","path":"{{Out(name + ".json")}}"}""";
    const string WAIT = """{"op":"wait","frames":3}""";
    // The slide runs on the clock (a third of a second), however fast frames come.
    const string MENU_SLIDE = """{"op":"wait","seconds":0.5}""";

    // The menu ignores a press while it slides, and a press on the canvas while it slides shut only
    // closes it, so each use waits for the slides to end.
    static string[] Menu(string item) => [MENU_SLIDE, Click("BtnMenu"), MENU_SLIDE, Click(item), MENU_SLIDE];

    static string[] Stroke((int x, int y) from, (int x, int y) to) =>
    [
        $$"""{"op":"down","x":{{from.x}},"y":{{from.y}},"button":"left"}""",
        $$"""{"op":"move","x":{{(from.x + to.x) / 2}},"y":{{(from.y + to.y) / 2}}}""",
        $$"""{"op":"up","x":{{to.x}},"y":{{to.y}}}""",
        """{"op":"wait","frames":5}""",
    ];

    static string[] SignUp(string name) =>
    [
        .. Menu("MenuAccount"), Click("BtnSettingsRegister"),
        Type(name + "@example.org"), Click("PanelRegister/Box/input_user_name"), Type(name),
        Click("PanelRegister/Box/input_password"), Type(PASSWORD), Click("BTN_register"),
        Await("PanelLogin"), Type(PASSWORD), Click("BTN_login"), Await("PanelLogin", hidden: true),
    ];

    /// <summary>The app runs in India's time, half an hour off any whole-hour zone, so a date shown unconverted is caught.</summary>
    const string TimeZone = "Asia/Kolkata";

    void Run(IEnumerable<string> steps, params string[] args)
    {
        var script = Out("run.jsonl");
        File.WriteAllText(script, string.Join("\n", steps.Append("""{"op":"quit"}""")) + "\n");
        var r = AppProcess.Run(limit, new Dictionary<string, string> { ["TZ"] = TimeZone }, ["--data-dir", DataDir, "--scene", "DrawingScene", "--script", script, .. args]);
        Assert.True(r.ExitCode == 0, r.StdErr);
    }

    static List<JsonNode> Nodes(string dumpPath) => JsonNode.Parse(File.ReadAllText(dumpPath))!.AsArray().Select(n => n!).ToList();

    /// <summary>The text of the first shown widget with this name, or whose path ends with this path ("FeedBackText/Text").</summary>
    static string TextOf(List<JsonNode> nodes, string name) =>
        (string?)nodes.First(n => (string?)n["name"] == name || ((string?)n["path"] ?? "").EndsWith("/" + name, StringComparison.Ordinal))["text"] ?? "";

    static Rect RectOf(List<JsonNode> nodes, string name)
    {
        var r = nodes.First(n => (string?)n["name"] == name)["rect"]!.AsArray().Select(v => (float)(double)v!).ToArray();
        return new Rect(r[0], r[1], r[2], r[3]);
    }

    /// <summary>How many pixels of the window rectangle are dark (a black stroke on white).</summary>
    static int DarkPixels(CpuImage shot, Rect r)
    {
        int dark = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y += 2)
            for (int x = (int)r.X; x < (int)r.XMax; x += 2)
            {
                var c = shot.GetPixel(x, shot.Height - 1 - y);
                if (c.R + c.G + c.B < 0.6f) dark++;
            }
        return dark;
    }

    [Fact]
    public void One_user_paints_saves_and_uploads_and_another_finds_it_in_everyones_gallery_with_its_title_author_and_date()
    {
        var started = DateTime.UtcNow;
        Run([
            WAIT,
            .. SignUp("painter1"),
            .. Stroke((400, 300), (800, 500)),
            .. Menu("MenuSave"), Type("Sunset <b>bold</b>"), Click("InputDescription"), Type("Orange sky"),
            Click("NsfwNo"), Click("BtnSaveProject"), """{"op":"wait","frames":30}""",
            // Saved once, the project can be uploaded from the save dialog.
            .. Menu("MenuUpload"), Click("BtnUpload"), Await("PanelUploadingImage"), Shot("uploading"),
            Await("PanelUploadingImage", hidden: true), Dump("uploaded"),
            .. Menu("MenuAccount"), Click("BtnLogout"), Click("BtnSettingsClose"),
            .. SignUp("viewer2"),
            .. Menu("MenuGallery"), Await("GalleryTile-0/Thumbnail"), WAIT, Shot("gallery"),
            Click("GalleryTile-0"), Await("PanelViewOnlineImage"), WAIT, Dump("view"), Shot("view"),
        ]);
        var ended = DateTime.UtcNow;

        Assert.Equal(UploadPanel.Uploaded, TextOf(Nodes(Out("uploaded.json")), "FeedBackText/Text"));
        var view = Nodes(Out("view.json"));
        Assert.Equal(("Sunset <b>bold</b>", "Orange sky"), (TextOf(view, "ImageTitle"), TextOf(view, "ImageDesc")));
        var author = TextOf(view, "ImageAuthor");
        var minutes = Enumerable.Range(0, (int)(ended - started).TotalMinutes + 2)
            .Select(m => ServerDate.Readable(started.AddMinutes(m).ToString("yyyy-MM-ddTHH:mm:00.000Z", CultureInfo.InvariantCulture),
                TimeZoneInfo.FindSystemTimeZoneById(TimeZone)));
        Assert.Contains(author, minutes.Select(date => "By: painter1\n" + date));
        Assert.True(DarkPixels(CpuImage.Load(Out("view.png"))!, RectOf(view, "Picture")) > 20, "the stroke shows in the picture");

        // The second user is still signed in: the session is kept, and neither its token nor a password reached the log.
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")))!;
        Assert.Equal("viewer2", (string?)prefs[Account.KeyUserName]);
        var log = File.ReadAllText(Path.Combine(DataDir, "dabble.log"));
        Assert.DoesNotContain((string)prefs[Account.KeyAuthToken]!, log);
        Assert.DoesNotContain(PASSWORD, log);

        // After a restart the account panel shows the same user, e-mail included.
        Run([WAIT, .. Menu("MenuAccount"), Dump("restarted")]);
        var restarted = Nodes(Out("restarted.json"));
        Assert.Equal(("User name: viewer2", "Email: viewer2@example.org"), (TextOf(restarted, "UserNameText"), TextOf(restarted, "EmailText")));
    }

    [Fact]
    public void With_the_server_down_sign_in_and_the_gallery_say_so_and_painting_goes_on()
    {
        Run([
            WAIT,
            .. Menu("MenuAccount"), Click("BtnSettingsLogin"), Type("ann"), Click("input_password"), Type(PASSWORD), Click("BTN_login"),
            Await("FeedBackText"), Dump("signin"), Shot("down"),
            // Back returns to the account panel, which is closed to paint.
            Click("PanelLogin/Box/BtnBack"), Click("BtnSettingsClose"),
            .. Stroke((400, 300), (800, 500)), """{"op":"wait","frames":10}""", Shot("painted"), Dump("canvas"),
            // Until the gallery's request has its answer, however loaded the machine.
            .. Menu("MenuGallery"), """{"op":"wait","frames":3}""", """{"op":"wait","idle":true}""", Dump("gallery"),
        ], "--server", RealServer.Stopped());

        var signIn = Nodes(Out("signin.json"));
        Assert.EndsWith(Dabble.online.ServerClient.Offline, TextOf(signIn, "FeedBackText/Text"));
        Assert.True(DarkPixels(CpuImage.Load(Out("painted.png"))!, new Rect(420, 300, 360, 200)) > 20, "the stroke was painted");
        Assert.Contains(Nodes(Out("gallery.json")), n => ((string?)n["text"] ?? "").StartsWith("Could not load the gallery: ", StringComparison.Ordinal));
    }
}

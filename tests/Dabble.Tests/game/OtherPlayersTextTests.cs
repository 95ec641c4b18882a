/*
 * Sends titles, descriptions and guesses full of markup tags through the server and checks the
 * labels that show them. Each test brings up a screen, waits by running frames until the text has
 * arrived, and calls AssertShownAsTyped, which compares a label's Text with its ShownText. The
 * first test walks through the guess panel, the game view and the author's own games, the second
 * through the gallery and the picture view, and the third through a message that repeats a path.
 * The catalogue and preferences are static, so Dispose resets them.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.menu;
using Dabble.online;
using Dabble.storage;
using Dabble.Testing;
using Dabble.Tests.online;
using Xunit;

namespace Dabble.Tests.game;

/// <summary>
/// What players write — titles, descriptions, guesses — reaches every panel that shows it as typed:
/// a tag in it is text, never size, colour or weight.
/// </summary>
[Collection("GPU")]
public sealed class OtherPlayersTextTests(GpuThread gpu) : IDisposable
{
    const string Password = "secret 123";
    const string Title = "<size=90><color=red>Dog</color></size>";
    const string Description = "<b>read me</b> <size=70>loud</size>";
    /// <summary>
    /// The order matters to the first test: items 2 and 3 are guessed while the guess panel stays
    /// open, and item 4 is the last guess, whose arrival in the game view is waited for.
    /// </summary>
    static readonly string[] Written = [Title, Description, "<size=80>huge</size>", "<color=#FF0000>red</color>", "<b>bold</b>"];

    readonly RealServer server = new();
    readonly string dir = Directory.CreateTempSubdirectory("dabble-players-text").FullName;

    public void Dispose()
    {
        server.Dispose();
        TopicCatalogue.Forget();
        Preferences.DeleteAll();
        Directory.Delete(dir, true);
    }

    static T Wait<T>(Func<T?> result) where T : class => ClientScene.Wait(result);

    static string SignUp(ServerClient client, string name) => ClientScene.SignUp(client, name, Password);

    string Picture()
    {
        var picture = Path.Combine(dir, "dog.png");
        var image = new CpuImage(64, 32);
        image.Fill(new Color(0.2f, 0.5f, 0.9f, 1));
        File.WriteAllBytes(picture, image.EncodePng());
        return picture;
    }

    /// <summary>Every shown label holding something a player wrote, with the text it shows.</summary>
    static List<(string Text, string Shown)> WrittenLabels() =>
        SceneManager.Active!.FindAll<Label>().Where(l => Written.Any(l.Text.Contains))
            .Select(l => (l.Text, l.ShownText)).ToList();

    /// <summary>
    /// A tag read as markup drops out of ShownText, and the two texts then differ. The count is
    /// checked first because a panel with no matching label would pass the loop without comparing
    /// anything.
    /// </summary>
    static void AssertShownAsTyped(string panel)
    {
        var labels = WrittenLabels();
        Assert.True(labels.Count > 0, panel + " shows nothing a player wrote");
        foreach (var (text, shown) in labels) Assert.True(text == shown, $"{panel} read markup from \"{text}\" and showed \"{shown}\"");
    }

    [Fact]
    public void Titles_and_guesses_show_as_typed_in_the_guess_panel_the_game_view_and_my_games()
    {
        gpu.Run(() =>
        {
            var client = ClientScene.Start(server.BaseUrl);
            DataDirectory.Set(dir);
            Preferences.Load(Path.Combine(dir, "prefs.json"));
            TopicCatalogue.Forget();
            bool loaded = false;
            TopicCatalogue.FetchTopics(client, () => loaded = true);
            ClientScene.RunUntil(() => loaded);
            var author = SignUp(client, "author");
            var player = SignUp(client, "player");
            var picture = Picture();
            var round = new GameRound([TopicCatalogue.CatsEverythingElse.First(c => c.Name == "Dog")]);
            // The round also gets a colour limit, so that the game view holds markup which is
            // meant to be read, next to the players' tags which are not.
            var palette = TopicCatalogue.CatsConstraintsColor[0];
            var record = new ProjectRecord
            {
                ImageTitle = Title, GameType = GameType.Game1, FilePath = picture, CatsPickedIdsCsv = round.GetCatsIDsAsCSV(),
                RoundId = server.DealRound("author", round.Topic.Select(c => c.Id).ToArray(), colorsId: palette.Id),
            };
            // Success and failure both end as a non-null string, so the wait finishes in either
            // case and the assertion shows the error.
            string? uploaded = null;
            client.UploadImage(author, picture, "1", Title, Description, false, (e, r, _) => uploaded = e ?? "ok",
                ProjectUpload.Details(GameType.Game1, record));
            Assert.Equal("ok", Wait(() => uploaded));

            var playing = new Account(Standing.Client);
            playing.SignIn(player, "player", "player@example.org");
            GameScreen.Build(playing);
            Frames.Run(2);
            var guess = SceneManager.Active!.FindFirst<GuessPanel>(includeInactive: true)!;
            var view = SceneManager.Active!.FindFirst<GameViewPanel>(includeInactive: true)!;
            guess.Open();
            ClientScene.RunUntil(() => guess.GameId != 0 && guess.Picture.Texture != null);
            // The range takes items 2 and 3, two wrong guesses out of the three a game allows, so
            // the guess panel is still open for the check after the loop.
            foreach (var text in Written[2..4])
            {
                int before = guess.Guesses.Count;
                guess.Input.Text = text;
                guess.SubmitGuess();
                ClientScene.RunUntil(() => guess.Guesses.Count > before);
            }
            AssertShownAsTyped("The guess panel");
            // The third guess ends the game, so the sign to wait for is the game view opening with
            // that guess among its turns, not the count in the guess panel.
            guess.Input.Text = Written[4];
            guess.SubmitGuess();
            ClientScene.RunUntil(() => view.IsOpen && view.Turns.Text.Contains(Written[4], StringComparison.Ordinal));
            AssertShownAsTyped("The game view after guessing");

            var authoring = new Account(Standing.Client);
            authoring.SignIn(author, "author", "author@example.org");
            // The player's screen is cleared away before the author's is built, so the panels
            // looked up from here on belong to the author's.
            SceneManager.CreateEmpty();
            GameScreen.Build(authoring);
            Frames.Run(2);
            var mine = SceneManager.Active!.FindFirst<MyGamesPanel>(includeInactive: true)!;
            mine.Open();
            // The list fills while frames run, and the click below needs its first entry to be
            // there.
            ClientScene.RunUntil(() => mine.List.Children.Any());
            AssertShownAsTyped("My games");
            // The view found earlier belongs to the player's screen, so it is looked up again.
            view = SceneManager.Active!.FindFirst<GameViewPanel>(includeInactive: true)!;
            mine.List.Children[0].GetComponent<Button>()!.OnPointerClick(new PointerEventData());
            // The turns and the title are both waited for; checking after one of them could
            // compare a view that is half filled.
            ClientScene.RunUntil(() => view.IsOpen && view.Turns.Text.Contains(Written[4], StringComparison.Ordinal)
                && view.Title.Text.Contains(Title, StringComparison.Ordinal));
            AssertShownAsTyped("The game view from my games");
            // The palette's swatches are the app's own markup, drawn in their colours.
            Assert.StartsWith("Color limit: ", view.Constraints.ShownText);
            // The reverse of the players' texts: here the tag has been read, so it must be missing
            // from what is shown.
            Assert.DoesNotContain("<color", view.Constraints.ShownText, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void A_projects_title_and_description_show_as_typed_in_the_gallery_and_the_picture_view()
    {
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            scene.SignUp("author", Password);
            bool done = false;
            // The callback's result is ignored. An upload that failed would show below, where the
            // gallery would not reach one entry.
            scene.Online.Upload.Open(new PictureUpload(Picture(), "1", Title, Description, false, new UploadDetails(0)), (_, _) => done = true);
            ClientScene.RunUntil(() => done);

            var gallery = scene.Online.Gallery;
            gallery.Open(ServerClient.GalleryKind.AllProjects);
            // The server is new for this test, so the one upload is the whole gallery and its tile
            // is number 0.
            ClientScene.RunUntil(() => gallery.Entries.Count == 1 && !gallery.Loading);
            AssertShownAsTyped("The gallery");
            UiSystem.FindShown("GalleryTile-0")!.GetComponent<GalleryTile>()!.Button!.OnPointerClick(new PointerEventData());
            ClientScene.RunUntil(() => scene.Online.Gallery.PictureView!.IsOpen);
            // Checked by itself because AssertShownAsTyped is content with any one label, and the
            // title alone would satisfy it.
            Assert.Equal(Description, scene.Online.Gallery.PictureView!.Description!.Text);
            AssertShownAsTyped("The picture view");
        });
    }

    [Fact]
    public void A_message_that_repeats_what_was_typed_shows_it_as_typed()
    {
        gpu.Run(() =>
        {
            using var data = new Dabble.Tests.storage.ProjectTestData();
            var p = new Painter();
            // The tagged title is part of the export path, so a message that names the path
            // carries the tags into the strip.
            p.Scene.Exports.Export(Path.Combine(data.Dir, Title, "out.png"), 90);
            var strip = p.Scene.Parts.Dialogs.Messages;
            Assert.Contains(Title, strip.Message, StringComparison.Ordinal);
            AssertShownAsTyped("The message strip");
        });
    }
}

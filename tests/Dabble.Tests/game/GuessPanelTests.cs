/*
 * Plays one guessing game against a running server: PlayerFacingAGame uploads a picture as one
 * account, signs in a second one and opens the panel, and the test then types guesses into it. The
 * scene work happens inside gpu.Run, which hands back the texts gathered on the way; the
 * assertions on them follow outside. Server replies arrive while frames run, so the helpers run
 * frames until a condition holds instead of reading a result straight after a call. The topic
 * catalogue and the preferences are static state, so Dispose resets them.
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

/// <summary>The guessing panel against the real server: the blanks, guesses checked there, and a submission that fails.</summary>
[Collection("GPU")]
public sealed class GuessPanelTests(GpuThread gpu) : IDisposable
{
    const string Password = "secret 123";
    readonly RealServer server = new();
    readonly string dir = Directory.CreateTempSubdirectory("dabble-guess-panel").FullName;

    public void Dispose()
    {
        // The folder goes last, after the preferences that were loaded from a file in it.
        server.Dispose();
        TopicCatalogue.Forget();
        Preferences.DeleteAll();
        Directory.Delete(dir, true);
    }

    static T Wait<T>(Func<T?> result) where T : class => ClientScene.Wait(result);

    static string SignUp(ServerClient client, string name) => ClientScene.SignUp(client, name, Password);

    /// <summary>The author's game "Dog running", uploaded; the player is signed in.</summary>
    GuessPanel PlayerFacingAGame()
    {
        var client = ClientScene.Start(server.BaseUrl);
        DataDirectory.Set(dir);
        Preferences.Load(Path.Combine(dir, "prefs.json"));
        TopicCatalogue.Forget();
        // The topics must be in before the round is put together below: First throws when no topic
        // has the name asked for.
        bool loaded = false;
        TopicCatalogue.FetchTopics(client, () => loaded = true);
        ClientScene.RunUntil(() => loaded);
        var author = SignUp(client, "author");
        var player = SignUp(client, "player");

        var picture = Path.Combine(dir, "dog.png");
        var image = new CpuImage(64, 32);
        image.Fill(new Color(0.2f, 0.5f, 0.9f, 1));
        File.WriteAllBytes(picture, image.EncodePng());
        // Dog has three letters and Running seven, which gives the two groups of blanks the test
        // expects.
        var round = new GameRound([TopicCatalogue.CatsEverythingElse.First(c => c.Name == "Dog"), TopicCatalogue.CatsVerbs.First(c => c.Name == "Running")]);
        var record = new ProjectRecord
        {
            ImageTitle = "Dog running", GameType = GameType.Game1, FilePath = picture, CatsPickedIdsCsv = round.GetCatsIDsAsCSV(),
            RoundId = server.DealRound("author", round.Topic.Select(c => c.Id).ToArray()),
        };
        // Success becomes "ok" and a failure its error text, so the wait ends either way and the
        // assertion shows what went wrong.
        string? uploaded = null;
        client.UploadImage(author, picture, "1", "Dog running", "", false, (e, r, _) => uploaded = e ?? "ok", ProjectUpload.Details(GameType.Game1, record));
        Assert.Equal("ok", Wait(() => uploaded));

        var account = new Account(Standing.Client);
        account.SignIn(player, "player", "player@example.org");
        GameScreen.Build(account);
        Frames.Run(2);
        var panel = SceneManager.Active!.FindFirst<GuessPanel>(includeInactive: true)!;
        panel.Open();
        ClientScene.RunUntil(() => panel.GameId != 0 && panel.Picture.Texture != null);
        return panel;
    }

    static void Guess(GuessPanel panel, string text)
    {
        // The count is taken before submitting, so the wait ends at the guess added here. This
        // suits only text that counts as a guess; commas and spaces would leave the count as it
        // is.
        int before = panel.Guesses.Count;
        panel.Input.Text = text;
        panel.SubmitGuess();
        ClientScene.RunUntil(() => panel.Guesses.Count > before);
    }

    [Fact]
    public void Guesses_fill_the_blanks_from_the_server_and_a_failed_submission_offers_a_retry_without_using_guesses()
    {
        var seen = gpu.Run(() =>
        {
            var panel = PlayerFacingAGame();
            var texts = new List<string> { panel.Title.Text };
            // Only commas and spaces: no guess is used and nothing is sent.
            panel.Input.Text = " , ,";
            panel.SubmitGuess();
            Frames.Run(3);
            texts.Add(panel.Input.Placeholder!.Text);
            Guess(panel, "dig");
            texts.Add(panel.Title.Text);
            texts.Add(panel.Message.Text);
            // The comma is dropped from the guess, which then reads "dog", matches the first topic
            // and uses up the second of three guesses.
            Guess(panel, "d,og");
            texts.Add(panel.Title.Text);

            // With the server gone the submission fails: one guess is still left, two are listed
            // and the retry button shows, before the retry and after it.
            server.Stop();
            panel.Submit();
            ClientScene.RunUntil(() => !panel.Submitting);
            texts.Add(panel.BtnRetry.SceneObject.ActiveSelf + " " + panel.GuessesLeft + " " + panel.Guesses.Count);
            panel.BtnRetry.OnPointerClick(new PointerEventData());
            ClientScene.RunUntil(() => !panel.Submitting);
            texts.Add(panel.BtnRetry.SceneObject.ActiveSelf + " " + panel.GuessesLeft + " " + panel.Guesses.Count);
            texts.Add(panel.PreviousGuesses.Text);
            return texts;
        });
        Assert.Equal("This is a picture of:\n( _ _ _ ) ( _ _ _ _ _ _ _ )", seen[0]);
        Assert.Equal("Enter Guess(3 left)...", seen[1]);
        // "dig" agrees with "dog" in its first and last letters, so those two are filled in and
        // the middle stays blank.
        Assert.Equal("This is a picture of:\n( d_ g ) ( _ _ _ _ _ _ _ )", seen[2]);
        Assert.Equal("Incorrect. Try again. You have 2 guesses left", seen[3]);
        Assert.Equal("This is a picture of:\ndog ( _ _ _ _ _ _ _ )", seen[4]);
        // The range leaves out its end, so these are items 5 and 6: the first failure and the
        // failed retry.
        Assert.Equal(["True 1 2", "True 1 2"], seen[5..7]);
        Assert.Equal("Guess 1: dig\nGuess 2: dog", seen[7]);
    }
}

/*
 * Plays one session on the GPU thread against a real local server and checks that the gold in the
 * topic panel and the account follows the server. The player starts with 30 gold, loses 25 behind
 * the screen's back, and has a purchase refused. A second account then uploads a drawing, which
 * the player guesses for more gold. The steps build on each other: the last check counts from the
 * 5 gold the refusal showed.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.game;
using Dabble.menu;
using Dabble.online;
using Dabble.storage;
using Dabble.Testing;
using Dabble.Tests.online;
using Xunit;

namespace Dabble.Tests.game;

/// <summary>The gold shown follows the server after every answer that can change it, refusals included.</summary>
[Collection("GPU")]
public sealed class GoldShownTests(GpuThread gpu) : IDisposable
{
    const string Password = "secret 123";
    readonly RealServer server = new();
    readonly string dir = Directory.CreateTempSubdirectory("dabble-gold").FullName;

    public void Dispose()
    {
        server.Dispose();
        TopicCatalogue.Forget();
        // Preferences are static, so the signed-in player would otherwise remain for later tests.
        Preferences.DeleteAll();
        Directory.Delete(dir, true);
    }

    static T Wait<T>(Func<T?> result) where T : class => ClientScene.Wait(result);

    static string SignUp(ServerClient client, string name) => ClientScene.SignUp(client, name, Password);

    [Fact]
    public void A_refused_purchase_shows_the_servers_balance_and_a_scored_guess_the_gold_it_earned()
    {
        gpu.Run(() =>
        {
            var client = ClientScene.Start(server.BaseUrl);
            // The data folder and preferences are pointed at the temporary folder before the
            // account is made, because it reads its state from the preferences.
            DataDirectory.Set(dir);
            Preferences.Load(Path.Combine(dir, "prefs.json"));
            var player = SignUp(client, "player");
            var account = new Account(Standing.Client);
            account.SignIn(player, "player", "player@example.org");
            GameScreen.Build(account);
            Frames.Run(2);
            var topics = SceneManager.Active!.FindFirst<TopicPanel>(includeInactive: true)!;
            topics.Open();
            topics.OpenBuy();
            ClientScene.RunUntil(() => topics.Gold == 30 && account.Gold == 30);

            // Spent on another device: the purchase here is refused there.
            string? spent = null;
            // A null error becomes "ok", since the wait below goes on until the text is no longer
            // null.
            client.UserGoldModified(player, -25, (e, r, _) => spent = e ?? "ok");
            Assert.Equal("ok", Wait(() => spent));
            topics.BuySpins();
            // 30 - 25 = 5: the refusal itself has to bring the new balance to both the panel and
            // the account.
            ClientScene.RunUntil(() => topics.Gold == 5 && account.Gold == 5);
            Assert.Equal("5 gold", topics.GoldText.Text);

            // Guessing a drawing pays its points in gold.
            var author = SignUp(client, "author");
            var picture = Path.Combine(dir, "dog.png");
            var image = new CpuImage(64, 32);
            image.Fill(new Color(0.2f, 0.5f, 0.9f, 1));
            File.WriteAllBytes(picture, image.EncodePng());
            // The round, the title, the ids in the record and the round dealt by the server all
            // name the same single topic, Dog.
            var round = new GameRound([TopicCatalogue.CatsEverythingElse.First(c => c.Name == "Dog")]);
            var record = new ProjectRecord
            {
                ImageTitle = "Dog", GameType = GameType.Game1, FilePath = picture, CatsPickedIdsCsv = round.GetCatsIDsAsCSV(),
                RoundId = server.DealRound("author", round.Topic.Select(c => c.Id).ToArray())
            };
            string? uploaded = null;
            client.UploadImage(author, picture, "1", "Dog", "", false, (e, _, _) => uploaded = e ?? "ok", ProjectUpload.Details(GameType.Game1, record));
            Assert.Equal("ok", Wait(() => uploaded));
            var guess = SceneManager.Active!.FindFirst<GuessPanel>(includeInactive: true)!;
            guess.Open();
            // Until the id is set the panel has no drawing to guess, so submitting earlier would
            // have nothing to refer to.
            ClientScene.RunUntil(() => guess.GameId != 0);
            guess.Input.Text = "dog";
            guess.SubmitGuess();
            // The exact reward is not fixed here; it is enough that the balance rises above the 5
            // left before.
            ClientScene.RunUntil(() => account.Gold > 5);
        });
    }
}

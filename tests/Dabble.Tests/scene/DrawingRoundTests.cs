/*
 * Opens a scene for a game round, saves it, then opens a plain drawing in the same process and
 * checks that nothing of the round has stayed behind. The traces looked for are the round's
 * component, the menu buttons, the gallery's folder and the description file written on saving.
 * The order matters: the round has to be saved first, or there would be nothing to carry over.
 */
using System.Text.Json.Nodes;
using Dabble.game;
using Dabble.scene;
using Dabble.storage;
using Dabble.Testing;
using Dabble.Tests.storage;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.scene;

/// <summary>A drawing scene is a game only when it is opened for a round, and keeps nothing of one drawn before.</summary>
[Collection("GPU")]
public sealed class DrawingRoundTests(GpuThread gpu)
{
    static SideMenu Menu(Painter p) => p.Scene.Projects.SideMenu!;

    /// <summary>
    /// Reads the JSON that a save writes into the project's own folder, where folder and file share
    /// one name.
    /// </summary>
    static JsonObject Description(string folder, string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(folder, name, name + ".json")))!.AsObject();

    [Fact]
    public void A_plain_drawing_after_a_game_round_saves_in_the_portfolio_without_the_rounds_topic_and_offers_every_file_command()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var round = new GameRound([new Topic("Dog", 19, null, 2)], new Topic("1 min", 83, null, 5), new Topic("Sea==#00FFFF#0000FF", 84, null, 5));
            var game = new Painter(new DrawingRequest(256, 256, Round: round));
            Assert.NotNull(game.Scene.SceneObject.GetComponent<GameRoundControl>());
            Menu(game).OnSave();
            WaitForSave(game);
            var gameRecord = game.Scene.Projects.ProjectStore.Record!;
            // Shows that the round did write its topic, by id alone and under Games; without this
            // the missing keys further down would prove little.
            Assert.Equal("[{\"id\":19}]", Description(Path.Combine(data.Dir, "Games"), gameRecord.FolderName)["cats"]!.ToJsonString());

            var plain = new Painter(new DrawingRequest(300, 200));
            Assert.Null(plain.Scene.SceneObject.GetComponent<GameRoundControl>());
            var menu = Menu(plain);
            // The four file commands are offered, and only the button that finishes a game is
            // hidden.
            Assert.Equal((true, true, true, true, false), (menu.BtnNew!.SceneObject.ActiveSelf, menu.BtnSaveAs!.SceneObject.ActiveSelf,
                menu.BtnUpload!.SceneObject.ActiveSelf, menu.BtnLoad!.SceneObject.ActiveSelf, menu.BtnFinishGame!.SceneObject.ActiveSelf));
            Assert.True(menu.BtnCanvasSize!.SceneObject.ActiveSelf);
            Assert.Equal(ProjectStore.PortfolioRoot, plain.Scene.Parts.Projects.Gallery.Root);

            var record = SaveNew(plain, "Plain");
            Assert.True(Directory.Exists(Path.Combine(data.Dir, record.FolderName)));
            Assert.False(Directory.Exists(Path.Combine(data.Dir, "Games", record.FolderName)));
            var json = Description(data.Dir, record.FolderName);
            // The keys must be absent altogether; a key with a null value would fail here.
            Assert.Equal((false, false, false), (json.ContainsKey("game_type"), json.ContainsKey("cats"), json.ContainsKey("constraints")));
            Assert.Equal(GameType.Portfolio, record.GameType);
        });
    }
}

/*
 * Uploads pictures and games to a real server and checks how the galleries list them, page by
 * page, through failures, retries and changes made in between. Tests run on the GPU thread: they
 * build an OnlineScene, sign up, upload, open a gallery and run frames until its Entries, Loading
 * and NoMoreImages settle. Lists come newest first, in pages of five, and scrolling to the end
 * brings the rest. ServerClient, Preferences and TopicCatalogue hold static state, so tests change
 * the address through Configure and Dispose resets the other two.
 */
using System.Text.RegularExpressions;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.Engine.UI;
using Dabble.game;
using Dabble.online;
using Dabble.Testing;
using Dabble.tools;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>The public gallery paging through a real game server's pictures, and uploads with the server's answer.</summary>
[Collection("GPU")]
public sealed class OnlineGalleryTests(GpuThread gpu) : IDisposable
{
    const string PASSWORD = "secret";

    readonly RealServer server = new();
    readonly string dir = Directory.CreateTempSubdirectory("dabble-gallery").FullName;

    public void Dispose()
    {
        Preferences.Load(Path.Combine(dir, "unused.json"));
        // The topics came from this test's server and are held statically, so they are dropped
        // before the next test uses another one.
        TopicCatalogue.Forget();
        server.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Writes a file into the test's directory and returns its path. Without bytes it is a
    /// one-colour PNG of the given size; with bytes they are written as they are and the size is
    /// ignored.
    /// </summary>
    string Picture(string name, int width, int height, byte[]? bytes = null)
    {
        var path = Path.Combine(dir, name);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        else
        {
            var image = new CpuImage(width, height);
            image.Fill(new Color(0.2f, 0.5f, 0.9f, 1));
            File.WriteAllBytes(path, image.EncodePng());
        }
        return path;
    }

    /// <summary>Sends a picture through the upload panel and runs frames until the panel has heard the answer.</summary>
    static (bool isError, string message) Upload(OnlineScene scene, string file, string title)
    {
        (bool, string)? result = null;
        // Needs a signed-in account, or the panel stays closed and the next assertion fails. The
        // panel must be shown while the upload runs and be closed once the callback has fired.
        scene.Online.Upload.Open(new PictureUpload(file, "1", title, "", false, new UploadDetails(0)), (e, m) => result = (e, m));
        Assert.True(scene.Online.Upload.IsOpen);
        ClientScene.RunUntil(() => result != null);
        Assert.False(scene.Online.Upload.IsOpen);
        return result!.Value;
    }

    [Fact]
    public void An_upload_shows_the_servers_answer_its_refusal_in_red_and_without_an_account_asks_for_one()
    {
        var good = Picture("good.png", 40, 30);
        // The name ends in .png but the content is plain text, so the refusal has to come from
        // looking at the content.
        var bad = Picture("bad.png", 0, 0, "not a picture at all"u8.ToArray());
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            // Nobody is signed in yet, so the upload panel stays closed and the panel asking for
            // an account opens in its place.
            scene.Online.Upload.Open(new PictureUpload(good, "1", "Early", "", false, new UploadDetails(0)));
            Assert.False(scene.Online.Upload.IsOpen);
            Assert.True(scene.Online.SignInOrRegister.IsOpen);
            Assert.Equal(SignInOrRegisterPanel.MustSignIn, scene.Online.SignInOrRegister.Message!.Text);
            scene.Online.SignInOrRegister.Close();

            scene.SignUp("ann", PASSWORD);
            Assert.Equal((false, UploadPanel.Uploaded), Upload(scene, good, "Good"));
            Assert.Equal((UploadPanel.Uploaded, MessageStrip.ColorSucc.R), (scene.Messages.Message, scene.Messages.ColorBg.R));

            const string REFUSED = "Only PNG and JPEG pictures can be uploaded.";
            Assert.Equal((true, REFUSED), Upload(scene, bad, "Bad"));
            Assert.Equal((REFUSED, MessageStrip.ColorErr.R), (scene.Messages.Message, scene.Messages.ColorBg.R));
        });
    }

    [Fact]
    public void Upload_on_a_drawing_never_saved_names_it_saves_it_and_uploads_it_in_one_go()
    {
        gpu.Run(() =>
        {
            // This scene lives in the directory of the project test data instead of the class's
            // own, since the drawing is saved as a project here.
            using var data = new Dabble.Tests.storage.ProjectTestData();
            var scene = new OnlineScene(data.Dir, server.BaseUrl);
            scene.SignUp("ann", PASSWORD);
            // A drawing without a record cannot be sent straight away, so this opens the save
            // dialog, with its upload button showing.
            scene.Painter.Scene.Projects.SideMenu!.OnUpload();
            var dialog = scene.Painter.Scene.Parts.Projects.Save!;
            Assert.True(dialog.IsOpen && dialog.BtnUpload!.SceneObject.ActiveSelf);
            dialog.ImageName!.Text = "First light";
            dialog.Upload();
            ClientScene.RunUntil(() => scene.Messages.Message == UploadPanel.Uploaded);

            // Uploading from the dialog also has to leave the drawing on disk, and the name typed
            // there becomes the title in the gallery.
            Assert.True(File.Exists(scene.Painter.Scene.Projects.ProjectStore.Record!.FilePath), "the drawing was not saved");
            var gallery = scene.Online.Gallery;
            gallery.Open(ServerClient.GalleryKind.MyProjects);
            ClientScene.RunUntil(() => gallery.Entries.Count > 0 && !gallery.Loading);
            Assert.Equal(["First light"], gallery.Entries.Select(e => e.Name));
        });
    }

    [Fact]
    public void The_gallery_pages_while_it_scrolls_skipping_none_a_missing_thumbnail_leaves_its_placeholder_and_titles_stay_plain()
    {
        // Four full pages of five and a last one of three, so the end of the list falls inside a
        // page.
        const int COUNT = 23;
        var file = Picture("p.png", 40, 30);
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            scene.SignUp("ann", PASSWORD);
            for (int i = 0; i < COUNT; i++) Upload(scene, file, i == 7 ? "<b>bold</b> " + i : "Picture " + i);

            // The newest but one has lost its picture file on the server: its thumbnail fails.
            var gallery = scene.Online.Gallery;
            // Opened a first time only to learn which file on the server belongs to the second
            // entry.
            gallery.Open(ServerClient.GalleryKind.AllProjects);
            ClientScene.RunUntil(() => gallery.Entries.Count > 0);
            var lost = gallery.Entries[1];
            // The entry's path is the server's, so just its file name is searched for, in all
            // folders of the data directory.
            foreach (var f in Directory.GetFiles(server.DataDir, Path.GetFileName(lost.Path), SearchOption.AllDirectories)) File.Delete(f);

            // Opening again starts the list over, now that the file is gone.
            gallery.Open(ServerClient.GalleryKind.AllProjects);
            // Pages come while less than a screen of tiles lies below the visible ones, then stop.
            ClientScene.RunUntil(() => !gallery.Loading && gallery.Entries.Count >= 15);
            // Some more frames give an unwanted further page time to arrive before the count is
            // taken.
            Testing.Frames.Run(5);
            int before = gallery.Entries.Count;
            Assert.True(before < COUNT, "the gallery should wait for scrolling");

            // Jumping to the end leaves nothing below the visible tiles, which makes the gallery
            // ask for the remaining pages.
            gallery.Scroll!.ContentOffset = gallery.Scroll.ScrollRange;
            ClientScene.RunUntil(() => gallery.NoMoreImages && !gallery.Loading);

            Assert.Equal(COUNT, gallery.Entries.Count);
            // The count alone could hide one entry skipped and another shown twice; distinct ids
            // rule that out.
            Assert.Equal(COUNT, gallery.Entries.Select(e => e.Id).Distinct().Count());
            // Every page follows the last entry received (its time and id) rather than an offset.
            var offsets = server.Requests.Select(r => Regex.Match(r, @"^GET /images/gallery/created_at/5/(\d+)/")).Where(m => m.Success)
                .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // One page from the first opening and five from the second (5 + 5 + 5 + 5 + 3 = 23)
            // make six requests, with offset 0 in all of them.
            Assert.Equal([0, 0, 0, 0, 0, 0], offsets);

            var tiles = Enumerable.Range(0, COUNT).Select(i => UiSystem.FindShown("GalleryTile-" + i)!.GetComponent<GalleryTile>()!).ToList();
            // Tile i shows entry i, so the expected row is true everywhere but at index 1, whose
            // file was deleted.
            Assert.Equal(Enumerable.Range(0, COUNT).Select(i => i != 1), tiles.Select(t => t.HasThumbnail));
            Assert.True(tiles[1].Placeholder!.ActiveSelf);
            // Newest first turns upload 7 of 0 to 22 into tile 23 - 1 - 7 = 15. Text and ShownText
            // must both keep the tags, so a title cannot style itself.
            var bold = tiles[COUNT - 1 - 7].Title!;
            Assert.Equal(("<b>bold</b> 7", "<b>bold</b> 7"), (bold.Text, bold.ShownText));
        });
    }

    /// <summary>Ann signed in and the topics loaded: the scene's client and the id of "Dog", for game uploads.</summary>
    static (ServerClient Client, int Dog) SignedInWithTopics(OnlineScene scene)
    {
        scene.SignUp("ann", PASSWORD);
        var client = SceneManager.Active!.FindFirst<ServerClient>()!;
        bool topics = false;
        // Fills the static TopicCatalogue, which the lookup by name below reads; before the
        // callback the list may still be empty.
        TopicCatalogue.FetchTopics(client, () => topics = true);
        ClientScene.RunUntil(() => topics);
        return (client, TopicCatalogue.CatsEverythingElse.First(c => c.Name == "Dog").Id);
    }

    [Fact]
    public void Pictures_uploaded_or_deleted_while_the_gallery_pages_are_neither_shown_twice_nor_hidden()
    {
        var file = Picture("p.png", 40, 30);
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            var (client, dog) = SignedInWithTopics(scene);
            // More than a screen of tiles each, so the first pages wait for scrolling.
            const int COUNT = 24;
            // Each upload is waited for before the next starts, so p24 is the newest and p1 the
            // oldest.
            for (int i = 1; i <= COUNT; i++) Upload(scene, file, "p" + i);
            var games = new List<int>();
            for (int i = 1; i <= COUNT; i++)
            {
                // Null means no answer yet. An error gives -1 and an answer without a game id
                // gives 0, so both end the wait and fail the check for a positive id. Each upload
                // gets a newly dealt round.
                int? game = null;
                client.UploadImage(scene.Account.Token!, file, "1", "g" + i, "", false,
                    (error, _, reply) => game = error == null ? JsonRead.Int(reply.Data?["game_id"], 0) : -1, new UploadDetails(1, RoundId: server.DealRound("ann", [dog])));
                ClientScene.RunUntil(() => game != null);
                Assert.True(game > 0, "the game upload failed");
                // Kept in upload order, so games[i - 1] is the id of "g" + i.
                games.Add(game!.Value);
            }

            var gallery = scene.Online.Gallery;
            // A newer picture after the first page pushes the rest down one.
            var newestFirst = Enumerable.Range(1, COUNT).Reverse().ToList();
            gallery.Open(ServerClient.GalleryKind.AllProjects);
            ClientScene.RunUntil(() => !gallery.Loading && gallery.Entries.Count >= 15);
            Testing.Frames.Run(5);
            Assert.False(gallery.NoMoreImages);
            // With p24 to p10 loaded, an offset of 15 would now point at p10 again and show it
            // twice. Following the last entry goes on with p9.
            Upload(scene, file, "newer");
            gallery.Scroll!.ContentOffset = gallery.Scroll.ScrollRange;
            ClientScene.RunUntil(() => gallery.NoMoreImages && !gallery.Loading);
            // The newer picture itself is not expected: paging only goes on towards older ones, so
            // it would show after opening again.
            Assert.Equal(newestFirst.Select(i => "p" + i), gallery.Entries.Select(e => e.Name));

            // A game deleted after the first page pulls the rest up one.
            gallery.Open(ServerClient.GalleryKind.MyGames);
            ClientScene.RunUntil(() => !gallery.Loading && gallery.Entries.Count >= 15);
            Testing.Frames.Run(5);
            Assert.False(gallery.NoMoreImages);
            // games[22] is g23, which the first page has already brought. With g24 to g10 loaded,
            // an offset of 15 would now point at g8 and hide g9. A failed deletion leaves the flag
            // false, so the wait below times out and fails the test.
            bool deleted = false;
            client.DeleteGame(scene.Account.Token!, games[COUNT - 2], (error, _, _) => deleted = error == null);
            ClientScene.RunUntil(() => deleted);
            gallery.Scroll!.ContentOffset = gallery.Scroll.ScrollRange;
            ClientScene.RunUntil(() => gallery.NoMoreImages && !gallery.Loading);
            // All 24 names are expected, g23 among them, as entries already received stay listed
            // after the deletion.
            Assert.Equal(newestFirst.Select(i => "g" + i), gallery.Entries.Select(e => e.Name));
        });
    }

    [Fact]
    public void A_server_that_is_down_gets_a_message_and_a_retry_in_each_gallery_and_signing_out_asks_again()
    {
        var file = Picture("p.png", 40, 30);
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            var (client, dog) = SignedInWithTopics(scene);
            // Set on failure as well. A failed upload would show up later, when the gallery never
            // reaches one entry.
            bool sent = false;
            client.UploadImage(scene.Account.Token!, file, "1", "A dog", "", false, (_, _, _) => sent = true, new UploadDetails(1, RoundId: server.DealRound("ann", [dog])));
            ClientScene.RunUntil(() => sent);

            var gallery = scene.Online.Gallery;
            // Only the address changes, so the scene and its signed-in account stay as they are
            // while requests fail.
            ServerClient.Configure(RealServer.Stopped());
            gallery.Open(ServerClient.GalleryKind.AllGames);
            ClientScene.RunUntil(() => gallery.BtnRetry!.SceneObject.ActiveInHierarchy);
            Assert.StartsWith("Could not load the gallery: ", gallery.EmptyText!.Text);
            Assert.True(gallery.EmptyText.SceneObject.ActiveInHierarchy);
            ServerClient.Configure(server.BaseUrl);
            // The click handler is called directly. The server is back by now, so the retry has to
            // load the list and hide both the message and the button.
            gallery.BtnRetry!.OnPointerClick(new PointerEventData());
            ClientScene.RunUntil(() => gallery.Entries.Count == 1 && !gallery.Loading);
            Assert.False(gallery.BtnRetry.SceneObject.ActiveSelf || gallery.EmptyText.SceneObject.ActiveSelf);
            // The author sees the topic; once signed out, nobody does.
            Assert.Equal("A dog", gallery.Entries[0].Name);
            // The gallery is still open and is not opened again, so it has to reload by itself
            // when the account signs out. The wait ends on the changed name, as the count is 1
            // before and after.
            scene.Account.SignOut();
            ClientScene.RunUntil(() => gallery.Entries.Count == 1 && gallery.Entries[0].Name != "A dog");
            Assert.Equal("Guess what this is!", gallery.Entries[0].Name);

            // The player's own games need an account, and signing in has to happen while the
            // server can still be reached.
            scene.SignIn("ann", PASSWORD);
            var account = scene.Account;
            ServerClient.Configure(RealServer.Stopped());
            // The drawing scene is replaced by the game screen, which is built around the same
            // signed-in account.
            SceneManager.CreateEmpty();
            Dabble.menu.GameScreen.Build(account);
            Testing.Frames.Run(2);
            // The panel is hidden until it is opened, so the search has to include inactive
            // objects.
            var mine = SceneManager.Active!.FindFirst<MyGamesPanel>(includeInactive: true)!;
            mine.Open();
            ClientScene.RunUntil(() => mine.BtnRetry.SceneObject.ActiveInHierarchy);
            Assert.StartsWith("Could not load your games: ", mine.Message.Text);
            ServerClient.Configure(server.BaseUrl);
            mine.BtnRetry.OnPointerClick(new PointerEventData());
            // One child in the list is the one game uploaded above.
            ClientScene.RunUntil(() => mine.List.Children.Count == 1);
            Assert.False(mine.BtnRetry.SceneObject.ActiveSelf);
        });
    }
}

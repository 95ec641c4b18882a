/*
 * Builds the real main menu scene on the GPU thread and works its hub by calling the handlers that
 * clicks would reach. Each test first makes a ProjectTestData, so that the hub finds only the
 * projects the test wrote, and then calls OpenHub, which installs the input, registers the scenes,
 * loads the menu and points the client at a stopped server. Frames.Run lets scene changes and
 * routines take effect before the state is read. The tests cover tabs and their memory, signing
 * in, editing and uploading a project, finishing a game and the loading cover.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.menu;
using Dabble.online;
using Dabble.Testing;
using Dabble.Tests.storage;
using Xunit;

namespace Dabble.Tests.menu;

/// <summary>The hub's tabs in a real main menu scene; in the GPU collection because it builds the scene.</summary>
[Collection("GPU")]
public class HubTests(GpuThread gpu)
{
    /// <summary>
    /// Keeps the calls in order, so a test can tell a content shown twice from one hidden in
    /// between.
    /// </summary>
    sealed class Recorder : IHubContent
    {
        public List<string> Calls { get; } = new();
        public void Show() => Calls.Add("show");
        public void Hide() => Calls.Add("hide");
    }

    /// <summary>
    /// Call it inside gpu.Run and after the test's data is in place. Pass an account when the test
    /// needs to sign it in or out later; otherwise a new one is made.
    /// </summary>
    static Hub OpenHub(Account? account = null)
    {
        // Input and scenes must be set up before LoadNow, which builds the menu from what is
        // registered.
        TestInput.Install();
        Scenes.RegisterAll(account ?? new Account(Standing.Client));
        SceneManager.LoadNow(Scenes.MainMenu);
        // A client as the app gives every scene, so what the hub asks of the server (the topics)
        // is answered here, by a server that is down, and not by whichever test makes the next client.
        ServerClient.Configure(Dabble.Tests.online.RealServer.Stopped());
        new SceneObject("HTTPComm").AddComponent<ServerClient>();
        Frames.Run(2);
        // Inactive objects are searched too, so the hub is found even if its object is hidden at
        // that moment.
        return SceneManager.Active!.FindFirst<Hub>(includeInactive: true)!;
    }

    [Fact]
    public void Each_tab_comes_back_to_its_last_sub_tab_and_the_uploaded_ones_show_only_to_someone_signed_in()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var hub = OpenHub();
            // A fresh data directory has no unfinished games: the hub starts on everyone's games.
            Assert.Equal((HubTab.Games, HubSubTab.Everyones), (hub.MainMenuSelected, hub.GameMenuSelected));
            Assert.False(hub.BtnsGames[(int)HubSubTab.Uploaded].SceneObject.ActiveSelf);

            var uploaded = new Recorder();
            // The recorder takes the place of the uploaded games' own content, so the calls it
            // gets are the hub's switches and no gallery asks a server.
            hub.SetContent(HubTab.Games, HubSubTab.Uploaded, uploaded);
            hub.IsSignedIn = () => true;
            // Changing IsSignedIn does not by itself move the buttons; this call reads it and
            // shows or hides them in both tabs.
            hub.CheckIfLoggedInAndHideIfNot();
            Assert.True(hub.BtnsGames[(int)HubSubTab.Uploaded].SceneObject.ActiveSelf);
            Assert.True(hub.BtnsProjects[(int)HubSubTab.Uploaded].SceneObject.ActiveSelf);
            // Three switches follow: the sub-tab shows the recorder, going to Projects hides it,
            // and coming back to Games shows it again because the hub kept Uploaded as that tab's
            // choice.
            hub.SubTabClicked(HubSubTab.Uploaded);
            hub.ProjectsClicked();
            hub.GamesClicked();
            // Each tab's own gallery lists its own root, whichever tab was shown before.
            Assert.Equal(Dabble.storage.ProjectStore.GamesRoot, hub.GamesGallery!.Root);
            Assert.Equal(HubSubTab.Uploaded, hub.GameMenuSelected);
            Assert.Equal(["show", "hide", "show"], uploaded.Calls);

            // Signing out while it is shown moves to everyone's.
            hub.IsSignedIn = () => false;
            // The sub-tab being looked at is the one that disappears here, so the hub must hide
            // its content as well as its button, which adds the last "hide".
            hub.CheckIfLoggedInAndHideIfNot();
            Assert.False(hub.BtnsGames[(int)HubSubTab.Uploaded].SceneObject.ActiveSelf);
            Assert.Equal(HubSubTab.Everyones, hub.GameMenuSelected);
            Assert.Equal(["show", "hide", "show", "hide"], uploaded.Calls);
        });
    }

    [Fact]
    public void A_drawing_left_goes_back_to_the_tab_and_sub_tabs_the_hub_was_left_on()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var hub = OpenHub();
            // Each scene gets a client as the app gives it, so what a hub asks of the server stays in this test.
            static void AddClient(Scene scene) => new SceneObject("HTTPComm").AddComponent<ServerClient>();
            // The event is static and outlives this test, so the handler is taken off in the
            // finally block even when an assertion fails. It is added after OpenHub, which has
            // already given the first scene its client.
            SceneManager.SceneLoaded += AddClient;
            try
            {
                // Games is set to Local and Projects to Everyones, the reverse of what a first
                // start gives, so a hub that had merely started over could not pass.
                hub.SubTabClicked(HubSubTab.Local);
                hub.ProjectsClicked();
                hub.SubTabClicked(HubSubTab.Everyones);
                // Starting a drawing replaces the hub's scene; the frames that follow let the
                // drawing scene become the active one.
                hub.OnNewProjectClicked(64, 64, true);
                Frames.Run(2);
                var drawing = SceneManager.Active!.FindFirst<Dabble.scene.DrawingScene>()!;
                drawing.Projects.ActuallyExit();
                Frames.Run(2);
                var back = SceneManager.Active!.FindFirst<Hub>(includeInactive: true)!;
                // The hub is a new object, so its place must have been carried across the scenes
                // and not kept in the old hub.
                Assert.NotSame(hub, back);
                // The place reads as main tab, then the sub-tab of Games, then the sub-tab of
                // Projects.
                Assert.Equal(new HubPlace(HubTab.Projects, HubSubTab.Local, HubSubTab.Everyones), back.Place);

                // A hub opened afresh starts as on a first start.
                SceneManager.LoadNow(Scenes.MainMenu);
                Frames.Run(2);
                // Loading the menu directly, without leaving a drawing, must not bring back the
                // remembered place.
                Assert.Equal(new HubPlace(HubTab.Games, HubSubTab.Everyones, HubSubTab.Local), SceneManager.Active!.FindFirst<Hub>(includeInactive: true)!.Place);
            }
            finally { SceneManager.SceneLoaded -= AddClient; }
        });
    }

    [Fact]
    public void Upload_and_play_ask_for_an_account_first_and_play_then_opens_the_game()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            // Kept in a variable because the same account is signed in halfway through the test.
            var account = new Account(Standing.Client);
            var hub = OpenHub(account);
            var record = new Dabble.storage.ProjectRecord { ImageTitle = "Mine" };
            hub.ProjectView!.Open(record, null);
            // Upload only asks at first; the sign-in panel opens once the question is confirmed,
            // as nobody is signed in.
            hub.ProjectView.Upload();
            Assert.Equal(Dabble.storage.ProjectView.UploadQuestion, hub.Confirmation!.Text!.Text);
            hub.Confirmation.Confirmed();
            Assert.True(hub.Online!.SignInOrRegister.IsOpen);
            Assert.Equal(Dabble.online.SignInOrRegisterPanel.MustSignIn, hub.Online.SignInOrRegister.Message!.Text);
            hub.Online.SignInOrRegister.Close();

            // Play asks no question first: signed out, it goes straight to the same panel with a
            // message of its own. The panel was closed above, so finding it open is due to this
            // call.
            hub.Play();
            Assert.True(hub.Online.SignInOrRegister.IsOpen);
            Assert.Equal(Hub.PlayNeedsSignIn, hub.Online.SignInOrRegister.Message!.Text);
            hub.Online.SignInOrRegister.Close();
            account.SignIn("token", "ann", "ann@example.org");
            hub.Play();
            // The game scene is active only after some frames; its topic panel shows that Play
            // went through.
            Frames.Run(2);
            Assert.NotNull(SceneManager.Active!.FindFirst<Dabble.game.TopicPanel>(includeInactive: true));
            // Ends the sign-in made above so that it is not left for the next test.
            account.SignOut();
        });
    }

    [Fact]
    public void The_project_view_saves_edited_details_into_the_project_and_refuses_an_empty_title()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            string folder = Path.Combine(data.Dir, "123456");
            Directory.CreateDirectory(folder);
            // The folder_name here disagrees with the real folder, 123456, which is what the check
            // of FolderName below depends on.
            File.WriteAllText(Path.Combine(folder, "123456.json"), """{"image_title":"Old","image_desc":"","nsfw":false,"folder_name":"elsewhere","game_type":"0","layers":[{"name":"Background","filename":"Background"}]}""");
            File.WriteAllBytes(Path.Combine(folder, "123456_tn.png"), new CpuImage(4, 4).EncodePng());
            File.WriteAllBytes(Path.Combine(folder, "Background.png"), new CpuImage(4, 4).EncodePng());
            var hub = OpenHub();
            hub.ProjectsClicked();
            // The cast holds because the Local sub-tab of Projects is filled by a
            // LocalGalleryContent; its gallery opens the project view when an image is selected.
            var gallery = ((LocalGalleryContent)hub.ContentOf(HubTab.Projects, HubSubTab.Local)!).Gallery;
            gallery.SelectImage(0);
            var view = hub.ProjectView!;
            Assert.True(view.IsOpen);
            // Where the project was found counts, not what its description says.
            Assert.Equal("123456", view.Record!.FolderName);

            // A title of spaces counts as empty. The save is refused before anything is written,
            // so the file still holds the old title.
            view.ImageName!.Text = "   ";
            view.Save();
            Assert.Equal(Dabble.storage.ProjectView.ErrMsgNeedTitle, view.ErrMsg!.Text);
            Assert.Contains("\"Old\"", File.ReadAllText(Path.Combine(folder, "123456.json")));

            view.ImageName.Text = "New";
            view.ImageDesc!.Text = "<b>plain</b>";
            view.NsfwYes!.IsOn = true;
            view.Save();
            Assert.False(view.IsOpen);
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "123456.json")))!;
            // Markup in the description is stored as typed, neither stripped nor escaped away.
            Assert.Equal(("New", "<b>plain</b>", true), ((string)json["image_title"]!, (string)json["image_desc"]!, (bool)json["nsfw"]!));
            // The gallery shows the new title without being reopened, and Single also rules out a
            // second entry for the same project.
            Assert.Equal("New", gallery.Records.Single().ImageTitle);
        });
    }

    [Fact]
    public void The_project_view_uploads_the_details_as_typed_and_asks_before_back_drops_typed_ones()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            string folder = Path.Combine(data.Dir, "123456");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "123456.json"), """{"image_title":"Old","image_desc":"","nsfw":false,"game_type":"0","layers":[{"name":"Background","filename":"Background"}]}""");
            File.WriteAllBytes(Path.Combine(folder, "123456_tn.png"), new CpuImage(4, 4).EncodePng());
            File.WriteAllBytes(Path.Combine(folder, "Background.png"), new CpuImage(4, 4).EncodePng());
            // Reads the file anew at each call, so it tells what is on disk and not what the view
            // holds.
            string Stored() => (string)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "123456.json")))!["image_title"]!;
            var hub = OpenHub();
            hub.ProjectsClicked();
            var gallery = ((LocalGalleryContent)hub.ContentOf(HubTab.Projects, HubSubTab.Local)!).Gallery;
            var view = hub.ProjectView!;
            Dabble.online.PictureUpload? sent = null;
            // Builds the upload from the record as it stands but sends nothing, so the test can
            // look at it without a server.
            view.Uploader = record => sent = Dabble.storage.ProjectUpload.For(record);
            gallery.SelectImage(0);

            view.ImageName!.Text = "Typed";
            view.ImageDesc!.Text = "As typed";
            view.Upload();
            hub.Confirmation!.Confirmed();
            Assert.Equal(("Typed", "As typed"), (sent!.Title, sent.Description));
            // Uploading also saves: the typed title is on disk although Save was never called.
            Assert.Equal("Typed", Stored());

            // Back with typed details asks; No keeps them, Yes drops them.
            view.ImageName.Text = "Second thoughts";
            view.BtnBack!.OnPointerClick(new Dabble.Engine.UI.PointerEventData());
            Assert.Equal(Dabble.storage.ProjectView.DiscardQuestion, hub.Confirmation.Text!.Text);
            // No leaves the view open with the typed title still in its field; the second press of
            // back must therefore ask again.
            hub.Confirmation.Canceled();
            Assert.Equal((true, "Second thoughts"), (view.IsOpen, view.ImageName.Text));
            view.BtnBack.OnPointerClick(new Dabble.Engine.UI.PointerEventData());
            hub.Confirmation.Confirmed();
            Assert.False(view.IsOpen);
            // The dropped title never reached the disk, which still has the one saved by the
            // upload.
            Assert.Equal("Typed", Stored());

            // Nothing typed: back closes at once.
            gallery.SelectImage(0);
            view.BtnBack.OnPointerClick(new Dabble.Engine.UI.PointerEventData());
            Assert.False(view.IsOpen || hub.Confirmation.IsOpen);

            // Details that cannot be written are not reported saved, and stay typed.
            File.Delete(Path.Combine(folder, "123456.json"));
            // A folder with the description's name makes writing that file fail. The gallery can
            // still select the project because it already holds its record.
            Directory.CreateDirectory(Path.Combine(folder, "123456.json"));
            gallery.SelectImage(0);
            view.ImageName.Text = "Unwritable";
            view.Save();
            Assert.True(view.IsOpen);
            // The view staying open is not enough: the hub must not claim success either, and the
            // typed title must survive for another try.
            Assert.NotEqual("Saved", hub.Messages!.Message);
            Assert.Equal("Unwritable", view.ImageName.Text);
        });
    }

    [Fact]
    public void Finish_sends_a_saved_game_once_however_often_it_is_pressed_and_the_hub_then_shows_the_local_projects()
    {
        using var server = new Dabble.Tests.online.RealServer();
        var token = server.SignUp("finisher");
        // The id 2 dealt here is also the one in the description's cats, and the round id returned
        // goes into its round_id, so the server can match the upload to the round.
        int roundId = server.DealRound("finisher", [2]);
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            // Games lie under the Games folder, while the tests of plain projects write straight
            // into the data folder.
            string folder = Path.Combine(data.Dir, "Games", "123456");
            Directory.CreateDirectory(folder);
            // With two dollar signs, single braces in the text are plain JSON and only the doubled
            // ones around roundId insert a value.
            File.WriteAllText(Path.Combine(folder, "123456.json"),
                $$"""{"image_title":"Round","image_desc":"","nsfw":false,"game_type":"1","cats":[{"id":2}],"constraints":{},"round_id":{{roundId}},"time_elapsed_s":40,"layers":[{"name":"Background","filename":"Background"}]}""");
            foreach (var name in new[] { "123456.png", "123456_tn.png", "Background.png" })
                File.WriteAllBytes(Path.Combine(folder, name), new CpuImage(32, 32).EncodePng());
            // SignIn is not called in this test: the stored token is what signs the account in, so
            // it must be in the preferences before the account is made.
            Dabble.Engine.Storage.Preferences.SetString(Account.KeyAuthToken, token);
            var hub = OpenHub(new Account(Standing.Client));
            // Must come after OpenHub, which points the client at a stopped server.
            ServerClient.Configure(server.BaseUrl);
            hub.GamesClicked();
            hub.SubTabClicked(HubSubTab.Local);
            ((LocalGalleryContent)hub.ContentOf(HubTab.Games, HubSubTab.Local)!).Gallery.SelectImage(0);
            var view = hub.ProjectView!;
            // The round id has to survive reading the description, or the finished picture would
            // belong to no round.
            Assert.Equal(roundId, view.Record!.RoundId);

            view.Upload();
            hub.Confirmation!.BtnYes!.OnPointerClick(new());
            // The message is set during the click itself, before any frame has run, so it can mark
            // the upload as under way.
            Assert.Equal(Hub.UploadingGame, hub.Messages!.Message);
            // Pressed again while the first is on its way: nothing more is sent.
            view.BtnUpload!.OnPointerClick(new());
            Assert.False(hub.Confirmation.IsOpen);
            // Runs frames until the message changes, whether to success or failure; the next
            // assertion tells which.
            Dabble.Tests.online.ClientScene.RunUntil(() => hub.Messages.Message != Hub.UploadingGame);

            Assert.Equal("Your game is uploaded: others can guess it now!", hub.Messages.Message);
            // Asks the server's own list of requests, so a second upload would be seen even if the
            // hub showed nothing of it.
            Assert.Single(server.Requests, r => r.StartsWith("POST /images/upload", StringComparison.Ordinal));
            Assert.Equal((HubTab.Projects, HubSubTab.Local), (hub.MainMenuSelected, hub.ProjectMenuSelected));
            var projects = ((LocalGalleryContent)hub.ContentOf(HubTab.Projects, HubSubTab.Local)!).Gallery;
            // The finished game is now listed among the local projects, and the hub has moved to
            // that tab by itself.
            Assert.Equal("Round", projects.Records.Single().ImageTitle);
            // The finished game has left Unfinished, which lists games only, not the projects.
            hub.GamesClicked();
            hub.SubTabClicked(HubSubTab.Local);
            Assert.Empty(((LocalGalleryContent)hub.ContentOf(HubTab.Games, HubSubTab.Local)!).Gallery.Records);
            Dabble.Engine.Storage.Preferences.DeleteAll();
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_end_of_a_round_the_view_has_no_open_or_delete_and_only_a_finished_clock_hides_the_way_back(bool expired)
    {
        // The state is gathered on the GPU thread and returned as one tuple, so a failure shows
        // all the values together.
        var shown = gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var view = OpenHub().ProjectView!;
            var record = new Dabble.storage.ProjectRecord(System.Text.Json.Nodes.JsonNode.Parse(
                """{"image_title":"Round","game_type":"1","cats":[{"id":3}],"constraints":{}}""")!);
            view.OpenInGame(record, null, expired);
            return (view.IsOpen, view.BtnBack!.SceneObject.ActiveSelf, view.GameOver!.ActiveSelf, view.BtnOpen!.SceneObject.ActiveSelf,
                view.BtnDelete!.SceneObject.ActiveSelf, view.NsfwGroup!.ActiveSelf, view.UploadCaption!.Text);
        });
        // Back and the game-over sign are opposites: with expired true, back is hidden and the
        // sign shown; with false, the other way round. Open, delete and the NSFW choice are hidden
        // in both cases.
        Assert.Equal((true, !expired, expired, false, false, false, "Finish Game"), shown);
    }

    [Fact]
    public void The_loading_cover_cycles_zero_to_three_dots_and_stops_when_closed()
    {
        var (seen, afterClose) = gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var loading = OpenHub().Loading!;
            loading.Open();
            var seen = new List<string> { loading.TxtLoading!.Text };
            // Gives up after ten seconds, so a cover that has stopped changing fails the
            // comparison instead of hanging the test.
            var until = Time.RealtimeSinceStartup + 10;
            while (seen.Count < 5 && Time.RealtimeSinceStartup < until)
            {
                Frames.Run(1);
                // A text lasts for many frames and is noted only when it differs from the last
                // one, so the list holds the changes: the first text and the four that follow.
                if (loading.TxtLoading.Text != seen[^1]) seen.Add(loading.TxtLoading.Text);
            }
            loading.Close();
            // Read right after Close, with no frame in between, so closing itself must stop the
            // routine.
            return (seen, Routines.IsRunning(loading, "UpdateText"));
        });
        // After three dots the count wraps to none, which is why the fifth text equals the first.
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading"], seen);
        Assert.False(afterClose);
    }
}

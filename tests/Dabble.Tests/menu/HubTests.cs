using Dabble.Engine;
using Dabble.menu;
using Dabble.Testing;
using Dabble.Tests.storage;
using Xunit;

namespace Dabble.Tests.menu;

/// <summary>The hub's tabs in a real main menu scene; in the GPU collection because it builds the scene.</summary>
[Collection("GPU")]
public class HubTests(GpuThread gpu)
{
    sealed class Recorder : IHubContent
    {
        public List<string> Calls { get; } = new();
        public void Show() => Calls.Add("show");
        public void Hide() => Calls.Add("hide");
    }

    static Hub OpenHub()
    {
        TestInput.Install();
        Hub.ForgetLastTabs();
        Scenes.RegisterAll();
        SceneManager.LoadNow(Scenes.MainMenu);
        Frames.Run(2);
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
            hub.SetContent(HubTab.Games, HubSubTab.Uploaded, uploaded);
            hub.IsSignedIn = () => true;
            hub.CheckIfLoggedInAndHideIfNot();
            Assert.True(hub.BtnsGames[(int)HubSubTab.Uploaded].SceneObject.ActiveSelf);
            Assert.True(hub.BtnsProjects[(int)HubSubTab.Uploaded].SceneObject.ActiveSelf);
            hub.SubTabClicked(HubSubTab.Uploaded);
            hub.ProjectsClicked();
            Assert.False(Dabble.game.GameRound.IsGame);
            hub.GamesClicked();
            Assert.True(Dabble.game.GameRound.IsGame);
            Assert.Equal(HubSubTab.Uploaded, hub.GameMenuSelected);
            Assert.Equal(["show", "hide", "show"], uploaded.Calls);

            // Signing out while it is shown moves to everyone's.
            hub.IsSignedIn = () => false;
            hub.CheckIfLoggedInAndHideIfNot();
            Assert.False(hub.BtnsGames[(int)HubSubTab.Uploaded].SceneObject.ActiveSelf);
            Assert.Equal(HubSubTab.Everyones, hub.GameMenuSelected);
            Assert.Equal(["show", "hide", "show", "hide"], uploaded.Calls);
        });
    }

    [Fact]
    public void Play_and_upload_say_why_they_are_not_available_yet()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var hub = OpenHub();
            hub.Play();
            Assert.Equal(Hub.PlayNotAvailable, hub.Messages!.Message);

            var record = new Dabble.storage.ProjectRecord { ImageTitle = "Mine" };
            hub.ProjectView!.Open(record, null);
            hub.ProjectView.Upload();
            Assert.Equal(Dabble.storage.ProjectView.UploadQuestion, hub.Confirmation!.Text!.Text);
            hub.Confirmation.Confirmed();
            Assert.Equal(Dabble.storage.ProjectView.UploadNotAvailable, hub.Messages.Message);
        });
    }
}

/*
 * Assembles the hub's widget tree in code and wires it together; what happens after a click is
 * left to Hub and the panels. Build makes the canvas, content area and bars first, then the Hub
 * component, because the buttons' Clicked handlers and the sub-tab contents are attached to it.
 * The small helpers below place bands, rows and buttons. The panels share one project view,
 * message strip and confirmation dialog, and the online sub-tabs share one public gallery. Sibling
 * order decides what covers what, so Build ends by reordering the overlay and its dialogs.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Hosting;
using Dabble.Engine.Storage;
using Dabble.Engine.UI;
using Dabble.online;
using Dabble.storage;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.menu;

/// <summary>
/// Builds the main menu scene: a bar with the tabs and New, Play and Quit; the sub-tab bar; the
/// content area that shows the chosen sub-tab; and, above them, the dialogs and the loading cover.
/// </summary>
public static class HubScreen
{
    /// <summary>
    /// The two bands stack from the top edge: the main bar covers 0 to 60, the sub-tab bar 60 to
    /// 108. The content area and the account button are placed from these same constants.
    /// </summary>
    public const float BarHeight = 60;
    public const float SubBarHeight = 48;

    /// <summary>
    /// Builds the hub for the account, starting where it was left (null: as on a first start);
    /// <paramref name="offerRestore"/>: the run's first hub, which offers back a crashed run's work.
    /// </summary>
    public static Hub Build(Account account, HubPlace? startAt = null, bool offerRestore = false)
    {
        Theme.AddDark(new SceneObject("Theme"));
        var client = new SceneObject("HTTPComm").AddComponent<ServerClient>();
        var canvas = WidgetFactory.CreateCanvas("Canvas");
        var background = WidgetFactory.CreateImage(canvas, "Background", UiColors.Window);
        background.Rect.Stretch();
        ThemedGUI.Bind(background.SceneObject, bg: 3);

        // Inset by 60 + 48 = 108 from the top, so gallery content starts below both bars; changing
        // either height moves it along.
        var area = WidgetFactory.CreateObject(canvas, "HubContent");
        area.Rect.Stretch(0, BarHeight + SubBarHeight, 0, 0);

        var bar = WidgetFactory.CreateImage(canvas, "HubBar", UiColors.Panel);
        Across(bar.SceneObject, 0, BarHeight);
        ThemedGUI.Bind(bar.SceneObject, bg: 1);
        // A problem takes precedence over a notice, and with both null no label is made.
        if ((DataDirectory.Problem ?? DataDirectory.Notice) is string notice)
        {
            // Said where it stays in sight: nothing made here can be kept, or it is kept elsewhere.
            var problem = WidgetFactory.CreateLabel(canvas, "DataDirectoryProblem", notice, 18, TextAnchor.MiddleCenter, 620, 60);
            // Vertical positions grow downward, so anchor 1 is the bottom edge and -90 lifts the
            // label's lower edge 90 above it. At 60 high it spans 90 to 150 above the bottom,
            // clear of the crash notice, which spans 40 to 80.
            problem.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(620, 60));
            problem.Color = MessageStrip.ColorErr;
            // Markup is off so that angle brackets in the text show as written.
            problem.RichText = false;
        }
        if (CrashReports.Notice is { } crashed)
        {
            var crashNotice = WidgetFactory.CreateLabel(canvas, "CrashNotice", crashed, 16, TextAnchor.MiddleCenter, 900, 40);
            crashNotice.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 40));
            crashNotice.Color = MessageStrip.ColorErr;
            crashNotice.RichText = false;
        }
        // Parent of the dialogs. The sub-tab bars and the account button are added to the canvas
        // after it, which is why it must be moved to the end again below.
        var overlay = WidgetFactory.CreateObject(canvas, "Overlay");
        overlay.Rect.Stretch();

        // The Hub must exist before the buttons, since their handlers are its methods and SubBar's
        // closures capture it.
        var hub = canvas.AttachComponent(new Hub(account, client, startAt) { OffersRestore = offerRestore });
        var title = WidgetFactory.CreateLabel(bar.SceneObject, "Title", "<b>Dabble</b>", 26, TextAnchor.MiddleLeft, 100, 44);
        title.Rect.SetAnchored(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(100, 44));
        ThemedGUI.Bind(title.SceneObject);

        // The title starts at 14 and is 100 wide, ending at 114, so an inset of 118 leaves a gap
        // of 4 before the first tab.
        var tabs = Row(bar.SceneObject, "Tabs", left: true, 118);
        hub.BtnGames = Tab(tabs, "BtnGames", "Games", 104);
        hub.BtnGames.Clicked += hub.GamesClicked;
        hub.BtnProjects = Tab(tabs, "BtnProjects", "Projects", 104);
        hub.BtnProjects.Clicked += hub.ProjectsClicked;

        var actions = Row(bar.SceneObject, "Actions", left: false, 12);
        var create = Action(actions, "BtnNewDrawing", "New", 92, yes: true);
        create.Clicked += hub.StartProject;
        var play = Action(actions, "BtnPlay", "Play", 92);
        play.Clicked += hub.Play;
        var quit = Action(actions, "BtnQuit", "Quit", 80);
        quit.Clicked += FrameLoop.Quit;

        // Names and captions must follow the order of HubSubTab, because SubBar turns each index
        // into that enum. "Unfinished" is therefore HubSubTab.Local on the Games tab.
        hub.SubNavGames = SubBar(canvas, "SubNavGames", hub, ["BtnGamesUnfinished", "BtnGamesUploaded", "BtnGamesEveryones"],
            ["Unfinished", "Uploaded", "Everyone's"], out var games);
        hub.BtnsGames = games;
        hub.SubNavProjects = SubBar(canvas, "SubNavProjects", hub, ["BtnProjectsLocal", "BtnProjectsUploaded", "BtnProjectsEveryones"],
            ["Local", "Uploaded", "Everyone's"], out var projects);
        hub.BtnsProjects = projects;
        // At the right end of the sub-tab bar, where even a 640-pixel-wide window has room for it.
        var accountButton = WidgetFactory.CreateButton(canvas, "BtnAccount", "Account", 104, 40);
        // Centres the 40-high button in the sub-tab band: 60 + (48 - 40) / 2 = 64 from the top.
        accountButton.Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, BarHeight + (SubBarHeight - 40) / 2), new Vector2(104, 40));
        ThemedGUI.Bind(accountButton.SceneObject);

        // The sub-tabs' contents, each filling the area under the bars.
        var confirmation = Dialogs.BuildConfirmationDialog(overlay);
        var messages = Dialogs.BuildMessageStrip(overlay);
        var view = GalleryPanels.BuildProjectView(overlay, messages, confirmation);
        var gamesGallery = Gallery(area, "GamesGallery", view, messages, confirmation, games: true);
        var projectsGallery = Gallery(area, "ProjectsGallery", view, messages, confirmation, games: false);
        hub.GamesGallery = gamesGallery;
        // Two tabs with three sub-tabs need six contents. The local ones each have their own
        // gallery, while the four online ones reuse publicGallery and differ just in the kind they
        // open it with.
        hub.SetContent(HubTab.Games, HubSubTab.Local, new LocalGalleryContent(gamesGallery));
        hub.SetContent(HubTab.Projects, HubSubTab.Local, new LocalGalleryContent(projectsGallery));
        var online = OnlinePanels.Build(overlay, messages, account, client);
        var publicGallery = OnlinePanels.BuildEmbeddedGallery(area, "PublicGallery", online, messages);
        hub.SetContent(HubTab.Games, HubSubTab.Uploaded, new OnlineGalleryContent(publicGallery, ServerClient.GalleryKind.MyGames));
        hub.SetContent(HubTab.Games, HubSubTab.Everyones, new OnlineGalleryContent(publicGallery, ServerClient.GalleryKind.AllGames));
        hub.SetContent(HubTab.Projects, HubSubTab.Uploaded, new OnlineGalleryContent(publicGallery, ServerClient.GalleryKind.MyProjects));
        hub.SetContent(HubTab.Projects, HubSubTab.Everyones, new OnlineGalleryContent(publicGallery, ServerClient.GalleryKind.AllProjects));
        // A function rather than a value, so the hub sees a sign-in or sign-out that happens after
        // Build.
        hub.IsSignedIn = () => account.IsSignedIn;
        hub.Online = online;
        accountButton.Clicked += online.Settings.Open;
        view.Uploader = record => online.Upload.Open(ProjectUpload.For(record));

        hub.ProjectView = view;
        // The game is played by an account: asked for first, then the game opens.
        hub.PlayHandler = () =>
        {
            if (account.IsSignedIn) GameScreen.Open(account, hub.BackHere);
            else online.SignInOrRegister.Open(Hub.PlayNeedsSignIn, () => GameScreen.Open(account, hub.BackHere));
        };
        publicGallery.GameClicked += gameId => GameScreen.Open(account, hub.BackHere, gameId);
        // One upload at a time: Finish waits for the server's answer, and the game, once a project, is shown among the projects.
        bool finishing = false;
        if (view.BtnUpload is { } finish)
        {
            finish.StartsWork = true;
            finish.WorkRunning = () => finishing;
        }
        view.GameFinisher = record =>
        {
            // A second request during an upload is dropped here, which holds even when the view
            // has no upload button to show the running work.
            if (finishing) return;
            finishing = true;
            messages.Open(Hub.UploadingGame, true);
            GameUpload.Send(record, account, client, error =>
            {
                // Cleared before the outcome is looked at, so a failed upload can be tried again.
                // On failure the view stays open; on success it closes and the hub moves to the
                // local projects.
                finishing = false;
                if (error != null)
                {
                    messages.Open("Could not upload the game: " + error, false);
                    return;
                }
                messages.Open("Your game is uploaded: others can guess it now!", true);
                view.Close();
                hub.SelectFromOutside(HubTab.Projects, HubSubTab.Local);
            });
        };
        hub.Messages = messages;
        hub.Confirmation = confirmation;
        hub.NewFileDialog = ProjectPanels.BuildNewFileDialog(overlay);
        hub.Loading = BuildLoadingScreen(overlay);
        // The dialogs cover the bars; the strip and the question box stay above the dialogs that use them.
        overlay.SetAsLastSibling();
        // Order matters among these calls: the strip is moved last and so ends above the
        // confirmation dialog, and both end above the loading cover, which was added to the
        // overlay after them.
        confirmation.SceneObject.SetAsLastSibling();
        messages.SceneObject.SetAsLastSibling();
        return hub;
    }

    /// <summary>
    /// Both local galleries go through here and receive the same view, strip and dialog; the games
    /// flag is what sets them apart.
    /// </summary>
    static MyGallery Gallery(SceneObject area, string name, ProjectView view, MessageStrip messages, ConfirmationDialog confirmation, bool games)
    {
        var gallery = GalleryPanels.BuildGrid(area);
        gallery.SceneObject.Name = name;
        gallery.Games = games;
        gallery.View = view;
        gallery.Messages = messages;
        gallery.Confirmation = confirmation;
        return gallery;
    }

    /// <summary>A full-width band at the top of the window.</summary>
    static void Across(SceneObject obj, float top, float height)
    {
        // The anchors span the parent's width at its top edge, so a width delta of 0 means exactly
        // that width. With the pivot on the upper edge, top is where the band begins: top 60 and
        // height 48 cover 60 to 108.
        obj.Rect.AnchorMin = Vector2.Zero;
        obj.Rect.AnchorMax = new Vector2(1, 0);
        obj.Rect.Pivot = new Vector2(0.5f, 0);
        obj.Rect.AnchoredPosition = new Vector2(0, top);
        obj.Rect.SizeDelta = new Vector2(0, height);
    }

    /// <summary>
    /// The anchor doubles as the pivot, so the row grows inward from its side and the inset is
    /// negated on the right. Its width starts at 0 and is then fitted to the buttons it holds.
    /// </summary>
    static SceneObject Row(SceneObject parent, string name, bool left, float inset)
    {
        var row = WidgetFactory.CreateObject(parent, name);
        var anchor = new Vector2(left ? 0 : 1, 0.5f);
        row.Rect.SetAnchored(anchor, anchor, new Vector2(left ? inset : -inset, 0), new Vector2(0, 44));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildAlignment = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        row.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        return row;
    }

    static Button Tab(SceneObject row, string name, string caption, float width)
    {
        var b = WidgetFactory.CreateButton(row, name, caption, width, 44);
        ToolWidgets.FixSize(b.SceneObject, width, 44);
        // Chosen or not, a tab shows its own palette's colour.
        SimpleThemed.Bind(b.SceneObject, bg: 4, highlight: 1);
        return b;
    }

    static Button Action(SceneObject row, string name, string caption, float width, bool yes = false)
    {
        var b = WidgetFactory.CreateButton(row, name, caption, width, 44);
        ToolWidgets.FixSize(b.SceneObject, width, 44);
        ThemedGUI.Bind(b.SceneObject, yes: yes);
        return b;
    }

    /// <summary>
    /// Makes one button per name; captions needs at least as many entries, or the loop runs past
    /// its end. The buttons come back in enum order.
    /// </summary>
    static SceneObject SubBar(SceneObject canvas, string name, Hub hub, string[] names, string[] captions, out Button[] buttons)
    {
        var bar = WidgetFactory.CreateImage(canvas, name, UiColors.Window);
        Across(bar.SceneObject, BarHeight, SubBarHeight);
        ThemedGUI.Bind(bar.SceneObject, bg: 4);
        // Row adds the HorizontalLayoutGroup that the next line fetches, so the cast relies on Row
        // keeping that layout type. The spacing goes from 6 to 8.
        var row = Row(bar.SceneObject, "SubTabs", left: true, 12);
        ((HorizontalLayoutGroup)row.GetComponent<LayoutGroup>()!).Spacing = 8;
        buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var b = WidgetFactory.CreateButton(row, names[i], captions[i], 140, 36);
            ToolWidgets.FixSize(b.SceneObject, 140, 36);
            SimpleThemed.Bind(b.SceneObject, bg: 4, highlight: 0);
            // Declared inside the loop so each handler keeps its own value; capturing i would
            // leave every handler with the final count. For i = 2 the button selects
            // HubSubTab.Everyones.
            var sub = (HubSubTab)i;
            b.Clicked += () => hub.SubTabClicked(sub);
            buttons[i] = b;
        }
        return bar.SceneObject;
    }

    static LoadingScreen BuildLoadingScreen(SceneObject overlay)
    {
        var cover = WidgetFactory.CreateImage(overlay, "LoadingScreen", new Color(0.07f, 0.07f, 0.08f, 0.96f));
        cover.Rect.Stretch();
        // Left-aligned in a fixed-width box, so the word stays put while dots are added after it.
        var text = WidgetFactory.CreateLabel(cover.SceneObject, "TxtLoading", "Loading", 34, TextAnchor.MiddleLeft, 200, 60);
        text.Rect.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(200, 60));
        var loading = cover.AddComponent<LoadingScreen>();
        loading.TxtLoading = text;
        return loading;
    }
}

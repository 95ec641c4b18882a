/*
 * Builds the account dialogs, the upload dialog, the picture viewer and the galleries as widget
 * trees. Each builder makes a frame, puts a panel component on its cover, hands the panel its
 * widgets and the services or panels it depends on, and subscribes the panel's methods to the
 * buttons. Build runs the builders so that a panel exists before another one takes it as an
 * argument. The framed gallery and the embedded one share FillGallery for their contents, and
 * MakeTile is called later by OnlineGallery, once for each new entry. No state is kept here: the
 * panels hold what they are given.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.tools;
using Dabble.ui;
using static Dabble.ui.DialogWidgets;
using GalleryKind = Dabble.online.ServerClient.GalleryKind;

namespace Dabble.online;

/// <summary>Makes the account panels, the upload panel and the public gallery on a screen's overlay, wired to each other.</summary>
public static class OnlinePanels
{
    /// <summary>
    /// The order follows the arguments: register needs signIn, chooser and settings need both,
    /// upload needs chooser, and gallery needs view. A reordering has to keep each panel ahead of
    /// its users. The same account and client go into the returned parts, from which
    /// BuildEmbeddedGallery takes them.
    /// </summary>
    public static OnlineParts Build(SceneObject parent, MessageStrip messages, Account account, ServerClient client)
    {
        var signIn = BuildSignIn(parent, messages, account, client);
        var register = BuildRegister(parent, messages, signIn, client);
        var chooser = BuildChooser(parent, register, signIn);
        var settings = BuildSettings(parent, signIn, register, account);
        var upload = BuildUpload(parent, messages, chooser, account, client);
        var view = BuildPictureView(parent);
        var gallery = BuildGallery(parent, messages, view, account, client);
        return new OnlineParts(chooser, register, signIn, settings, upload, gallery, view, account, client);
    }

    /// <summary>
    /// Takes the y of the caption and puts the field 28 lower, the same step as the other caption
    /// and field pairs: y = 144 in the sign-in box gives a field at 172. The length in the
    /// placeholder is only a hint; nothing here enforces it.
    /// </summary>
    static TextInput Password(SceneObject box, float y)
    {
        Caption(box, "Password", 24, y, 400);
        var field = Field(box, "input_password", "At least 3 characters", 24, y + 28, 432);
        field.ContentType = InputContentType.Password;
        return field;
    }

    /// <summary>
    /// Both target panels are assigned before the buttons are wired to OnRegister and OnLogin. The
    /// two buttons span 24 to 224 and 256 to 456, which leaves the usual margin of 24 in the 480
    /// wide box.
    /// </summary>
    static SignInOrRegisterPanel BuildChooser(SceneObject parent, RegisterPanel register, SignInPanel signIn)
    {
        var (cover, box) = Frame(parent, "PanelRegisterOrLogin", "Account needed", 480, 280);
        var panel = cover.AddComponent<SignInOrRegisterPanel>();
        panel.Message = PlainText(box, "Message", 24, 70, 432, 60);
        panel.Register = register;
        panel.SignIn = signIn;
        Button(box, "BtnRegister", "Register", 24, 140, 200).Clicked += panel.OnRegister;
        Button(box, "BtnLogin", "Sign in", 256, 140, 200, yes: true).Clicked += panel.OnLogin;
        FooterButton(box, "BtnBack", "Back", 24, no: true).Clicked += panel.Close;
        return panel;
    }

    /// <summary>
    /// The button and Enter in either field all end in panel.Login, so a change to signing in
    /// belongs there and not in the wiring.
    /// </summary>
    static SignInPanel BuildSignIn(SceneObject parent, MessageStrip messages, Account account, ServerClient client)
    {
        var (cover, box) = Frame(parent, "PanelLogin", "Sign in", 480, 300);
        var panel = cover.AttachComponent(new SignInPanel(account, client));
        panel.Messages = messages;
        Caption(box, "User name", 24, 66, 400);
        panel.TxtUsername = Field(box, "input_user_name", "Your user name", 24, 94, 432);
        panel.TxtPassword = Password(box, 144);
        panel.BtnLogin = FooterButton(box, "BTN_login", "Sign in", 24, yes: true);
        panel.BtnLogin.Clicked += panel.Login;
        SubmitOnEnter(panel.TxtUsername, panel.Login);
        SubmitOnEnter(panel.TxtPassword, panel.Login);
        FooterButton(box, "BtnBack", "Back", 184, no: true).Clicked += panel.Back;
        return panel;
    }

    static RegisterPanel BuildRegister(SceneObject parent, MessageStrip messages, SignInPanel signIn, ServerClient client)
    {
        var (cover, box) = Frame(parent, "PanelRegister", "Register", 480, 440);
        var panel = cover.AttachComponent(new RegisterPanel(client));
        panel.Messages = messages;
        panel.SignIn = signIn;
        Caption(box, "E-mail", 24, 66, 400);
        panel.TxtEmail = Field(box, "input_email", "you@example.org", 24, 94, 432);
        Caption(box, "User name", 24, 144, 400);
        panel.TxtUsername = Field(box, "input_user_name", "3 characters or more", 24, 172, 432);
        panel.TxtPassword = Password(box, 222);
        // The feedback label is a child of the coloured strip and stretches with it, so moving or
        // resizing the strip is enough to move the text.
        var strip = WidgetFactory.CreateImage(box, "FeedbackTextBG", MessageStrip.ColorErr, cornerRadius: 6);
        strip.Rect.SetTopLeft(24, 304, 432, 44);
        panel.FeedbackBg = strip;
        panel.FeedbackText = WidgetFactory.CreateLabel(strip.SceneObject, "FeedbackText", "", 16, TextAnchor.MiddleCenter);
        panel.FeedbackText.Rect.Stretch(10, 0, 10, 0);
        // Tags inside a message appear as plain characters instead of changing its look.
        panel.FeedbackText.RichText = false;
        panel.BtnSubmit = FooterButton(box, "BTN_register", "Register", 24, yes: true);
        panel.BtnSubmit.Clicked += panel.Register;
        SubmitOnEnter(panel.TxtEmail, panel.Register);
        SubmitOnEnter(panel.TxtUsername, panel.Register);
        SubmitOnEnter(panel.TxtPassword, panel.Register);
        FooterButton(box, "BtnBack", "Back", 184, no: true).Clicked += panel.Back;
        return panel;
    }

    static SettingsPanel BuildSettings(SceneObject parent, SignInPanel signIn, RegisterPanel register, Account account)
    {
        var (cover, box) = Frame(parent, "PanelSettings", "Account", 520, 362);
        var panel = cover.AttachComponent(new SettingsPanel(account));
        panel.SignIn = signIn;
        panel.Register = register;

        // The signed-out and signed-in groups both stretch over the box and both start at y 70, so
        // they would overlap if shown together. Neither is hidden here; the panel receives both.
        var signedOut = WidgetFactory.CreateObject(box, "LoginRegisterGroup");
        signedOut.Rect.Stretch();
        Caption(signedOut, "Sign in to upload pictures and to play.", 24, 70, 472);
        Button(signedOut, "BtnSettingsLogin", "Sign in", 24, 110, 220, yes: true).Clicked += panel.LogIn;
        Button(signedOut, "BtnSettingsRegister", "Register", 276, 110, 220).Clicked += panel.OnRegister;
        panel.LoginRegisterGroup = signedOut;

        var signedIn = WidgetFactory.CreateObject(box, "UserGroup");
        signedIn.Rect.Stretch();
        panel.UserNameText = PlainText(signedIn, "UserNameText", 24, 70, 472, 28);
        panel.EmailText = PlainText(signedIn, "EmailText", 24, 102, 472, 28);
        panel.BalancesText = PlainText(signedIn, "BalancesText", 24, 134, 472, 28);
        panel.DrawerRewardsText = PlainText(signedIn, "DrawerRewardsText", 24, 166, 472, 28);
        Button(signedIn, "BtnLogout", "Sign out", 24, 204, 220).Clicked += panel.LogOut;
        panel.SignedInGroup = signedIn;

        // A child of the box and not of either group, so hiding a group leaves the toggle in
        // place.
        panel.ShowNsfw = WidgetFactory.CreateToggle(box, "ToggleShowNSFW", "Show adult content in the galleries", 472, 32);
        panel.ShowNsfw.Rect.SetTopLeft(24, 258, 472, 32);
        ThemedGUI.Bind(panel.ShowNsfw.SceneObject);
        panel.ShowNsfw.ValueChanged += panel.ToggleShowNsfw;
        FooterButton(box, "BtnSettingsClose", "Close", 24, no: true).Clicked += panel.Close;
        return panel;
    }

    static UploadPanel BuildUpload(SceneObject parent, MessageStrip messages, SignInOrRegisterPanel chooser, Account account, ServerClient client)
    {
        var (cover, box) = Frame(parent, "PanelUploadingImage", "Upload", 480, 200);
        var panel = cover.AttachComponent(new UploadPanel(account, client));
        panel.Messages = messages;
        panel.SignInOrRegister = chooser;
        // The label starts with the uploading text, so the dialog has something to show before the
        // panel writes to it.
        panel.TxtFeedback = WidgetFactory.CreateLabel(box, "txt_feedback", UploadPanel.UploadingImageTxt, 20, TextAnchor.MiddleLeft, 432, 40);
        panel.TxtFeedback.Rect.SetTopLeft(24, 70, 432, 40);
        ThemedGUI.Bind(panel.TxtFeedback.SceneObject);
        FooterButton(box, "BtnUploadBack", "Back", 24, no: true).Clicked += panel.Back;
        return panel;
    }

    static OnlinePictureView BuildPictureView(SceneObject parent)
    {
        // Frame must supply a child named "Title" here and in BuildGallery: the lookup is not
        // checked, so renaming that child would fail with a null reference while the panels are
        // being built.
        var (cover, box) = Frame(parent, "PanelViewOnlineImage", "Picture", 900, 620);
        var view = cover.AddComponent<OnlinePictureView>();
        // The title row shows the picture's own title instead.
        box.FindDeep("Title")!.SetActive(false);
        // The frame ends at x = 564 and the text column runs from 588 to 876, 24 short of the
        // box's right edge. The picture is inset by 6 on each side, which leaves it 528 by 560 to
        // fit into with its proportions kept.
        var frame = WidgetFactory.CreateImage(box, "PictureFrame", new Color(0, 0, 0, 0.35f), cornerRadius: 6);
        frame.Rect.SetTopLeft(24, 24, 540, 572);
        frame.AddComponent<RectMask>();
        var picture = WidgetFactory.CreateImage(frame.SceneObject, "Picture", Color.White);
        picture.PreserveAspect = true;
        picture.Rect.Stretch(6, 6, 6, 6);
        view.Picture = picture;
        view.Title = PlainText(box, "ImageTitle", 588, 24, 288, 64, 24);
        view.Author = PlainText(box, "ImageAuthor", 588, 96, 288, 56, 17);
        view.Description = PlainText(box, "ImageDesc", 588, 164, 288, 340);
        FooterButton(box, "BtnViewBack", "Back", 24, no: true).Clicked += view.Close;
        return view;
    }

    /// <summary>
    /// Used both for the grid's cells and for the layout inside a tile, so the two stay in step
    /// when a size changes.
    /// </summary>
    const float TileWidth = 200, TileHeight = 190;

    static OnlineGallery BuildGallery(SceneObject parent, MessageStrip messages, OnlinePictureView view, Account account, ServerClient client)
    {
        var (cover, box) = Frame(parent, "PublicGallery", "", 920, 640);
        var gallery = cover.AttachComponent(new OnlineGallery(account, client));
        // The frame is made with an empty title because OnlineGallery.Open writes the heading, in
        // bold tags, each time a kind is chosen.
        gallery.Heading = box.FindDeep("Title")!.GetComponent<Label>();
        var kinds = new[] { GalleryKind.AllProjects, GalleryKind.AllGames, GalleryKind.MyProjects, GalleryKind.MyGames };
        for (int i = 0; i < kinds.Length; i++)
        {
            // A copy for each pass, so every button opens its own kind. Capturing i instead would
            // leave all the handlers with its final value, 4, which is past the end of the array.
            var kind = kinds[i];
            // The step of 218 is the button width plus a gap of 10: the buttons start at 24, 242,
            // 460 and 678, and the last ends at 886 in the 920 wide box. Pressing the current kind
            // again reloads it from the first page.
            Button(box, "BtnGallery" + kind, OnlineGallery.Title(kind), 24 + i * 218, 62, 208, 40).Clicked += () => gallery.Open(kind);
        }
        var area = WidgetFactory.CreateObject(box, "GalleryArea");
        area.Rect.SetTopLeft(24, 114, 872, 440);
        FillGallery(gallery, area, messages, view);
        FooterButton(box, "BtnGalleryClose", "Close", 24, no: true).Clicked += gallery.Close;
        return gallery;
    }

    /// <summary>
    /// A gallery that fills an area of another screen (a sub-tab of the hub), without a frame of its
    /// own: whoever shows it chooses the kind with <see cref="OnlineGallery.Open(GalleryKind)"/>.
    /// </summary>
    public static OnlineGallery BuildEmbeddedGallery(SceneObject area, string name, OnlineParts parts, MessageStrip messages)
    {
        // The gallery gets an object of its own because OnlineGallery.Start deactivates the object
        // it sits on when it has not been opened yet; the caller's area stays untouched. No
        // Heading is assigned, which Open allows for. Pictures open in the viewer shared with the
        // framed gallery.
        var root = WidgetFactory.CreateObject(area, name);
        root.Rect.Stretch();
        var gallery = root.AttachComponent(new OnlineGallery(parts.Account, parts.Client));
        FillGallery(gallery, root, messages, parts.PictureView);
        return gallery;
    }

    /// <summary>The scrolling grid of tiles and the empty-state line, filling the area.</summary>
    static void FillGallery(OnlineGallery gallery, SceneObject area, MessageStrip messages, OnlinePictureView view)
    {
        gallery.Messages = messages;
        gallery.PictureView = view;
        var scroll = WidgetFactory.CreateScrollView(area, "GalleryScroll");
        scroll.Rect.Stretch();
        var grid = scroll.Content!;
        var layout = grid.AddComponent<GridLayoutGroup>();
        // In the framed gallery's 872 wide area four columns fit: 4 × 200 + 3 × 14 + 16 of padding
        // = 858, while a fifth would need 1072.
        layout.CellSize = new Vector2(TileWidth, TileHeight);
        layout.Spacing = new Vector2(14, 14);
        layout.Padding = new Padding(8, 8, 8, 8);
        // As many columns as the width holds.
        layout.Constraint = GridConstraint.Flexible;
        // Paging depends on this: OnlineGallery.Update compares the grid's height with the
        // viewport, so the grid has to grow with its rows. Five rows are 5 × 190 + 4 × 14 + 16 =
        // 1022 high; with a viewport of 440 the next page is asked for once the list is scrolled
        // past 142.
        grid.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        gallery.Scroll = scroll;
        gallery.Grid = grid;
        // Without a factory the gallery would still record entries but show no tiles.
        gallery.TileFactory = MakeTile;

        var empty = WidgetFactory.CreateLabel(area, "EmptyText", "", 18, TextAnchor.MiddleCenter);
        empty.Rect.SetAnchored(new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 90));
        ThemedGUI.Bind(empty.SceneObject, txt: 1);
        // What the server sends back is shown as it came.
        empty.RichText = false;
        gallery.EmptyText = empty;
        // Shares the label's anchor, with its centre 70 away. Half the label (45) and half the
        // button (20) make 65, so a gap of 5 remains; a taller label needs a larger offset.
        var retry = WidgetFactory.CreateButton(area, "BtnGalleryRetry", "Try again", 160, 40);
        retry.Rect.SetAnchored(new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(160, 40));
        ThemedGUI.Bind(retry.SceneObject);
        // Hidden until a page fails to load. Its click is not wired here: OnlineGallery.Start
        // subscribes Retry, so the button has to be assigned before Start runs.
        retry.SceneObject.SetActive(false);
        gallery.BtnRetry = retry;
    }

    /// <summary>A tile named "GalleryTile-N" (N from 0, in arrival order): a placeholder until the thumbnail comes, and the title.</summary>
    static GalleryTile MakeTile(SceneObject grid, int index, GalleryEntry entry)
    {
        // The index is the entry's position in the gallery's list. The click handler is added by
        // OnlineGallery after this returns, using that same index.
        var root = WidgetFactory.CreateImage(grid, "GalleryTile-" + index, new Color(1, 1, 1, 0.05f), TileWidth, TileHeight, cornerRadius: 6);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = root;
        var tile = root.AddComponent<GalleryTile>();
        tile.Button = button;
        // The picture area is 184 by 138 and ends at y = 146; the title takes 148 to 184 of the
        // tile's 190.
        var slot = new Rect(8, 8, TileWidth - 16, TileHeight - 52);
        var placeholder = WidgetFactory.CreateImage(root.SceneObject, "ThumbnailPlaceholder", new Color(0.45f, 0.45f, 0.48f, 1), cornerRadius: 4);
        placeholder.Rect.SetTopLeft(slot.X, slot.Y, slot.Width, slot.Height);
        // Like the thumbnail and the title, it ignores the pointer, so a tap anywhere on the tile
        // reaches the root image that the button uses.
        placeholder.RaycastTarget = false;
        tile.Placeholder = placeholder.SceneObject;
        // Covers the same rectangle as the placeholder and starts inactive, so a tile whose
        // download fails keeps showing the placeholder.
        var thumbnail = WidgetFactory.CreateImage(root.SceneObject, "Thumbnail", Color.White);
        thumbnail.Rect.SetTopLeft(slot.X, slot.Y, slot.Width, slot.Height);
        thumbnail.PreserveAspect = true;
        thumbnail.RaycastTarget = false;
        thumbnail.SceneObject.SetActive(false);
        tile.Thumbnail = thumbnail;
        var title = WidgetFactory.CreateLabel(root.SceneObject, "TileTitle", entry.Name, 16, TextAnchor.MiddleLeft, TileWidth - 16, 36);
        title.Rect.SetTopLeft(8, TileHeight - 42, TileWidth - 16, 36);
        // The name comes from the server, so any tags in it are shown literally.
        title.RichText = false;
        title.Wrap = false;
        // A long title ends in "…" inside its tile, not over the next one.
        title.Ellipsis = true;
        title.RaycastTarget = false;
        tile.Title = title;
        return tile;
    }
}

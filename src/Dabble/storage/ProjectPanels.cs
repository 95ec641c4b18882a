/*
 * Builds the widget trees for the project menu and its dialogs and wires them to the components
 * that do the work. Build calls one helper per part and hands the results on in a ProjectParts. In
 * a helper the component is attached to the panel or cover first, because its fields are then
 * filled with the widgets and its methods are bound to the buttons' Clicked events. No state is
 * kept here: after Build, behaviour lies in the components, except that the gallery calls back
 * into MakeGalleryRow through its RowFactory.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.online;
using Dabble.tools;
using Dabble.ui;
using static Dabble.ui.DialogWidgets;

namespace Dabble.storage;

/// <summary>Makes the side menu with its toolbar button, the new, save, load and import dialogs and the busy cover.</summary>
public static class ProjectPanels
{
    /// <summary>
    /// The side menu hangs on the screen's own toolbar and panel areas, while the dialogs and the
    /// busy cover are children of the overlay. ProjectParts takes the busy cover before the export
    /// dialog, the reverse of the order they are built in.
    /// </summary>
    public static ProjectParts Build(DrawingScreen screen, Account account)
    {
        var menu = BuildMenu(screen);
        var save = BuildSaveDialog(screen.Overlay, account);
        var create = BuildNewFileDialog(screen.Overlay);
        var gallery = BuildGallery(screen.Overlay);
        var import = BuildImportDialog(screen.Overlay);
        var export = BuildExportDialog(screen.Overlay);
        var busy = BuildBusyIndicator(screen.Overlay);
        return new ProjectParts(menu, save, create, gallery, import, busy, export);
    }

    /// <summary>
    /// Sets both the panel's width and, less 28 for the column's padding, the width of each item.
    /// </summary>
    const float MenuWidth = 260;

    static SideMenu BuildMenu(DrawingScreen screen)
    {
        var toggle = WidgetFactory.CreateButton(screen.ToolbarLeft, "BtnMenu", "", DrawingScreen.ButtonSize, DrawingScreen.ButtonSize);
        // Puts the menu button ahead of whatever the left toolbar already holds, however late this
        // runs.
        toggle.SceneObject.SetAsFirstSibling();
        // Three bars at offsets -7, 0 and 7 from the button's centre. Each is 3 high, so 4 pixels
        // stay free between them and the icon is 17 high in all. They ignore the pointer, so a
        // press on a bar still reaches the button.
        for (int i = -1; i <= 1; i++)
        {
            var bar = WidgetFactory.CreateImage(toggle.SceneObject, "MenuIconBar", UiColors.Text, 22, 3, cornerRadius: 1.5f);
            bar.Rect.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, i * 7), new Vector2(22, 3));
            bar.RaycastTarget = false;
        }
        ThemedGUI.Bind(toggle.SceneObject);

        var panel = WidgetFactory.CreateImage(screen.Panels, "UIMenuPanel", UiColors.Panel);
        // Both anchors sit on the parent's left edge and the pivot on the panel's right side, so
        // at x = 0 the panel lies wholly outside the screen, from -260 to 0, and must be moved by
        // its width to show. The anchors span the full height, so the negative SizeDelta makes the
        // panel shorter than its parent by the toolbar's height.
        panel.Rect.AnchorMin = new Vector2(0, 0);
        panel.Rect.AnchorMax = new Vector2(0, 1);
        panel.Rect.Pivot = new Vector2(1, 1);
        panel.Rect.SizeDelta = new Vector2(MenuWidth, -DrawingScreen.BarHeight);
        ThemedGUI.Bind(panel.SceneObject, bg: 1);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        // The left and right 14 are the 28 that Item takes off MenuWidth, giving buttons 232 wide;
        // change them together.
        column.Padding = new Padding(14, 14, 14, 14);
        // Twelve items fit a window 480 pixels high.
        column.Spacing = 2;
        // The column sets the width of its items, so they fill the space between the paddings. In
        // height, n items need 30n + 2(n - 1) + 28 pixels: twelve take 360 + 22 + 28 = 410.
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        var menu = panel.AddComponent<SideMenu>();
        // Adds one button below those made before it, so the order of the calls is the order of
        // the menu. Without an action the button does nothing until other code subscribes to
        // Clicked, which is why such buttons are kept in fields of the menu.
        Button Item(string name, string caption, Action? action = null)
        {
            var b = WidgetFactory.CreateButton(panel.SceneObject, name, caption, MenuWidth - 28, 30);
            b.SceneObject.GetComponentInChildren<Label>()!.Alignment = TextAnchor.MiddleLeft;
            ThemedGUI.Bind(b.SceneObject);
            if (action != null) b.Clicked += action;
            return b;
        }
        menu.BtnNew = Item("MenuNew", "New", menu.OnNew);
        menu.BtnSave = Item("MenuSave", "Save", menu.OnSave);
        menu.BtnSaveAs = Item("MenuSaveAs", "Save As", menu.OnSaveAs);
        menu.BtnUpload = Item("MenuUpload", "Upload", menu.OnUpload);
        // Only these two menu items are marked here as starting work, like their namesakes in the
        // save dialog; the others keep the default.
        menu.BtnSave.StartsWork = menu.BtnUpload.StartsWork = true;
        menu.BtnLoad = Item("MenuLoad", "Load", menu.OnLoad);
        menu.BtnImport = Item("MenuImport", "Import", menu.OnImportClicked);
        menu.BtnExport = Item("MenuExport", "Export", menu.OnExportClicked);
        // No handler is given here; whoever carries out the resize subscribes through this field.
        menu.BtnCanvasSize = Item("MenuCanvasSize", "Canvas size");
        Item("MenuAccount", "Account", menu.OnAccount);
        Item("MenuGallery", "Public gallery", menu.OnGallery);
        Item("MenuShortcuts", "Shortcuts", menu.OnShortcuts);
        // The panel goes on the overlay, not into the menu column, so it takes no room among the
        // items.
        menu.Shortcuts = ShortcutsPanel.Build(screen.Overlay);
        Item("MenuExit", "Exit", menu.OnExit);
        // Like the canvas size item, this one gets its handler from outside.
        menu.BtnFinishGame = Item("MenuFinishGame", "Finish game");
        toggle.Clicked += menu.Toggle;
        return menu;
    }

    /// <summary>
    /// The picture and its size button fill the left column, from 24 to 344, and the fields the
    /// right one, from 370 to 736, which leaves a margin of 24 in a box 760 wide. SaveDialog needs
    /// the account in its constructor, so a finished instance is attached instead of letting
    /// AddComponent make one.
    /// </summary>
    static SaveDialog BuildSaveDialog(SceneObject parent, Account account)
    {
        var (cover, box) = Frame(parent, "SaveDialog", "Save Project", 760, 500);
        var frame = WidgetFactory.CreateImage(box, "PictureFrame", new Color(0, 0, 0, 0.35f), cornerRadius: 6);
        frame.Rect.SetTopLeft(24, 70, 320, 330);
        // A very long, thin canvas keeps a readable height and is cut at the frame's edges.
        frame.AddComponent<RectMask>();
        // Child of the masked frame and centred in it: 300 × 300 inside 320 × 330 leaves 10 pixels
        // at the sides and 15 above and below.
        var picture = WidgetFactory.CreateImage(frame.SceneObject, "Picture", Color.White);
        picture.PreserveAspect = true;
        picture.Rect.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var dialog = cover.AttachComponent(new SaveDialog(account));
        var size = WidgetFactory.CreateButton(box, "BtnPictureSize", "Picture size", 140, 40);
        size.Rect.SetTopLeft(24, 410, 140, 40);
        ThemedGUI.Bind(size.SceneObject);
        size.Clicked += dialog.ToggleImageSize;

        Caption(box, "Title", 370, 70, 360);
        dialog.ImageName = Field(box, "InputTitle", "Name your picture", 370, 98, 366);
        Caption(box, "Description", 370, 150, 360);
        dialog.ImageDesc = Field(box, "InputDescription", "What is it about? (optional)", 370, 178, 366, 120, multi: true);
        Caption(box, "Adult content", 370, 312, 360);
        // The group is what makes Yes and No exclude each other; the toggles themselves are
        // children of the box, so their places don't depend on the group's object. Both join
        // before one is switched on.
        var group = WidgetFactory.CreateObject(box, "NsfwGroup").AddComponent<ToggleGroup>();
        dialog.NsfwYes = WidgetFactory.CreateToggle(box, "NsfwYes", "Yes", 110, 40);
        dialog.NsfwYes.Rect.SetTopLeft(370, 338, 110, 40);
        dialog.NsfwNo = WidgetFactory.CreateToggle(box, "NsfwNo", "No", 110, 40);
        dialog.NsfwNo.Rect.SetTopLeft(490, 338, 110, 40);
        dialog.NsfwYes.Group = group;
        dialog.NsfwNo.Group = group;
        // The starting choice is Yes, so a picture counts as adult content until the user says
        // otherwise. It is set without raising the change event, as nobody has chosen anything
        // yet.
        dialog.NsfwYes.SetIsOnWithoutNotify(true);
        dialog.ImageRaw = picture;

        dialog.BtnSave = FooterButton(box, "BtnSaveProject", "Save", 24, yes: true);
        dialog.BtnSave.Clicked += dialog.Save;
        // Enter saves from the title only; the description has several lines and needs the key for
        // itself.
        SubmitOnEnter(dialog.ImageName, dialog.Save);
        dialog.BtnCancel = FooterButton(box, "BtnCancelSave", "Cancel", 184, no: true);
        dialog.BtnCancel.Clicked += dialog.Close;
        dialog.BtnUpload = FooterButton(box, "BtnUpload", "Upload", 344);
        dialog.BtnUpload.Clicked += dialog.Upload;
        // A double press must not save twice, nor paint where the closed dialog was.
        dialog.BtnSave.StartsWork = dialog.BtnUpload.StartsWork = true;
        return dialog;
    }

    /// <summary>
    /// Internal, unlike the other builders, so other code in the assembly can make this dialog
    /// without the rest of the project parts.
    /// </summary>
    internal static NewFileDialog BuildNewFileDialog(SceneObject parent)
    {
        var (cover, box) = Frame(parent, "NewFileDialog", "New Drawing", 640, 470);
        var gridObj = WidgetFactory.CreateObject(box, "SizesGrid");
        // Sized for two columns and three rows: 2 × 290 + 12 = 592 wide and 3 × 64 + 2 × 12 = 216
        // high. A seventh choice would run into the Width and Height fields below.
        gridObj.Rect.SetTopLeft(24, 66, 592, 216);
        var grid = gridObj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(290, 64);
        grid.Spacing = new Vector2(12, 12);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;

        var dialog = cover.AddComponent<NewFileDialog>();
        var sizes = cover.AddComponent<FileSizeButtons>();
        dialog.FileSizeButtons = sizes;
        sizes.ContentSizesGrid = gridObj;
        // Kept as a delegate so that FileSizeButtons can make its choices without knowing how they
        // look. The size equals the grid's cell, and the caption starts empty.
        sizes.MakeButton = (gridParent, name) =>
        {
            // Coloured by the button itself: selected or not.
            var b = WidgetFactory.CreateButton(gridParent, name, "", 290, 64);
            return b.AddComponent<FileSizeButton>();
        };
        Caption(box, "Width", 24, 300, 160);
        sizes.InputWidth = Field(box, "InputWidth", "512", 24, 328, 160);
        var times = WidgetFactory.CreateLabel(box, "Times", "X", 20, TextAnchor.MiddleCenter, 40, 40);
        times.Rect.SetTopLeft(190, 328, 40, 40);
        ThemedGUI.Bind(times.SceneObject);
        Caption(box, "Height", 236, 300, 160);
        sizes.InputHeight = Field(box, "InputHeight", "1024", 236, 328, 160);
        // Comes after the grid, the factory and both input fields are set, so the component has
        // them all when it makes its buttons. The device's own resolution is then made by the same
        // factory and registered with AddChoice, which puts it last in the grid.
        sizes.CreateFileSizeButtons();
        var device = sizes.MakeButton(gridObj, FileSizeButton.DeviceResolutionName);
        sizes.AddChoice(device);

        var create = FooterButton(box, "BtnNewCreate", "Create", 24, yes: true);
        create.Clicked += dialog.NewClicked;
        SubmitOnEnter(sizes.InputWidth, dialog.NewClicked);
        SubmitOnEnter(sizes.InputHeight, dialog.NewClicked);
        var cancel = FooterButton(box, "BtnNewCancel", "Cancel", 184, no: true);
        cancel.Clicked += dialog.CancelClicked;
        return dialog;
    }

    static MyGallery BuildGallery(SceneObject parent)
    {
        var (cover, box) = Frame(parent, "MyGallery", "Open Project", 640, 600);
        var list = WidgetFactory.CreateScrollList(box, "ProjectList", 592, 440, spacing: 6);
        list.Rect.SetTopLeft(24, 66, 592, 440);
        var gallery = cover.AddComponent<MyGallery>();
        gallery.ListContent = list.Content;
        gallery.Scroll = list;
        // Lies over the list's area, so it should show only while there are no rows; that switch
        // is left to the gallery, which gets the label below.
        var empty = WidgetFactory.CreateLabel(box, "EmptyText", "No saved projects yet", 18, TextAnchor.MiddleCenter, 592, 40);
        empty.Rect.SetTopLeft(24, 200, 592, 40);
        ThemedGUI.Bind(empty.SceneObject, txt: 1);
        gallery.EmptyText = empty;
        // Rows are made when the gallery calls this, not while the dialog is built. The returned
        // button has no handler yet, so reacting to a chosen row is the caller's part.
        gallery.RowFactory = MakeGalleryRow;

        var load = FooterButton(box, "BtnGalleryLoad", "Load", 24, yes: true);
        load.Clicked += gallery.BtnLoad;
        var cancel = FooterButton(box, "BtnGalleryCancel", "Cancel", 184, no: true);
        cancel.Clicked += gallery.BtnCancel;
        var delete = FooterButton(box, "BtnGalleryDelete", "Delete", 344);
        delete.Clicked += gallery.BtnDelete;
        return gallery;
    }

    /// <summary>A row named "Project-N" (N from 0, newest first): the thumbnail and the title.</summary>
    static Button MakeGalleryRow(SceneObject content, int index, ProjectRecord record, GpuTexture? thumbnail)
    {
        // The row's look comes from the button's tint, with colours taken from MyGallery so that a
        // pressed row matches a chosen one. The height stands twice because the list's layout goes
        // by PreferredHeight; change both.
        var row = WidgetFactory.CreateImage(content, "Project-" + index, Color.White, 580, 84, cornerRadius: 6);
        row.AddComponent<LayoutElement>().PreferredHeight = 84;
        var button = row.AddComponent<Button>();
        button.TargetGraphic = row;
        button.Colors = button.Colors with { Normal = MyGallery.RowColor, Highlighted = new Color(1, 1, 1, 0.1f), Pressed = MyGallery.RowSelectedColor };
        button.UpdateTint();
        // The grey backing sits under the picture only, so a tall picture gets no grey bars beside it.
        var slot = new Rect(8, 6, 110, 72);
        // Shrinks the slot to the picture's shape: a thumbnail of 128 × 256 gets 36 × 72, since
        // the height of 72 is the tighter limit.
        var fit = thumbnail != null ? Image.FitInside(slot, thumbnail.Width, thumbnail.Height) : slot;
        var checker = WidgetFactory.CreateImage(row.SceneObject, "ThumbnailBG", new Color(0.6f, 0.6f, 0.6f, 1));
        checker.Rect.SetTopLeft(fit.X, fit.Y, fit.Width, fit.Height);
        checker.RaycastTarget = false;
        // Without a readable thumbnail the grey backing alone fills the slot.
        if (thumbnail != null)
        {
            // Child of the backing and stretched over it, so the two share one rectangle and only
            // transparent parts let the grey through.
            var image = WidgetFactory.CreateImage(checker.SceneObject, "Thumbnail", Color.White);
            image.Rect.Stretch();
            image.Texture = thumbnail;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
        string title = record.ImageTitle.Length > 0 ? record.ImageTitle : "(untitled)";
        var label = WidgetFactory.CreateLabel(row.SceneObject, "ProjectTitle", title, 19, TextAnchor.MiddleLeft, 420, 72);
        // A sound project's title has the full 72 pixels beside the thumbnail. A damaged one gives
        // up the lower part: the title ends at 6 + 40 = 46, where the note begins.
        label.Rect.SetTopLeft(134, 6, 430, record.Damaged ? 40 : 72);
        // Titles are free text, so anything in them that looks like markup is shown as typed.
        // Labels ignore the pointer so that a press on the text still selects the row.
        label.RichText = false;
        label.RaycastTarget = false;
        if (record.Damaged)
        {
            // Why it is damaged goes on the message strip when the row is chosen.
            var note = WidgetFactory.CreateLabel(row.SceneObject, "ProjectDamaged", "Damaged: cannot be opened", 16, TextAnchor.MiddleLeft, 420, 28);
            note.Rect.SetTopLeft(134, 46, 430, 28);
            // Light red: it must read on the dark row and on the green of a chosen one.
            note.Color = new Color(1, 0.7f, 0.7f, 1);
            note.RichText = false;
            note.RaycastTarget = false;
        }
        return button;
    }

    /// <summary>
    /// The button and the Enter key share one handler, so both ways of importing go through the
    /// same steps. The box's 640 less a margin of 24 on each side gives the 592 used for the
    /// caption and the field.
    /// </summary>
    static ImportDialog BuildImportDialog(SceneObject parent)
    {
        var (cover, box) = Frame(parent, "ImportDialog", "Import Image", 640, 240);
        var dialog = cover.AddComponent<ImportDialog>();
        Caption(box, "Path of a PNG, JPEG or OpenRaster (.ora) file, or drop it on the window", 24, 64, 592);
        dialog.InputPath = Field(box, "InputImportPath", "/home/me/Pictures/photo.jpg", 24, 96, 592);
        var import = FooterButton(box, "BtnImportFile", "Import", 24, yes: true);
        import.Clicked += dialog.ImportClicked;
        SubmitOnEnter(dialog.InputPath, dialog.ImportClicked);
        var cancel = FooterButton(box, "BtnImportCancel", "Cancel", 184, no: true);
        cancel.Clicked += dialog.Close;
        return dialog;
    }

    static ExportDialog BuildExportDialog(SceneObject parent)
    {
        var (cover, box) = Frame(parent, "ExportDialog", "Export", 640, 320);
        var dialog = cover.AddComponent<ExportDialog>();
        // The endings match those PictureExport.FormatOf knows, which also takes .jpeg; a new
        // format has to be added in both places.
        Caption(box, "Save as: .ora keeps the layers, .png or .jpg the picture", 24, 64, 592);
        dialog.InputPath = Field(box, "InputExportPath", "~/Pictures/drawing.png", 24, 96, 592);
        Caption(box, "JPEG quality (1–100)", 24, 150, 300);
        // The 90 repeats PictureExport.DefaultJpegQuality by hand, so keep them equal. Quality
        // matters for JPEG only: PictureExport.Encode ignores it for PNG.
        dialog.InputQuality = Field(box, "InputJpegQuality", "90", 24, 178, 120);
        // Three characters are enough for 100, but 0 or 999 fit as well, so the range is up to the
        // code that reads the field.
        dialog.InputQuality.CharacterLimit = 3;
        var export = FooterButton(box, "BtnExportFile", "Export", 24, yes: true);
        export.Clicked += dialog.ExportClicked;
        SubmitOnEnter(dialog.InputPath, dialog.ExportClicked);
        var cancel = FooterButton(box, "BtnExportCancel", "Cancel", 184, no: true);
        cancel.Clicked += dialog.Close;
        return dialog;
    }

    /// <summary>
    /// The cover stretches over the whole overlay and, unlike the decorative images above, keeps
    /// its default RaycastTarget, so presses land on it and not on what lies beneath.
    /// </summary>
    static BusyIndicator BuildBusyIndicator(SceneObject parent)
    {
        var cover = WidgetFactory.CreateImage(parent, "BusyIndicator", new Color(0, 0, 0, 0.45f));
        cover.Rect.Stretch();
        var box = WidgetFactory.CreatePanel(cover.SceneObject, "Box", 320, 150);
        var ring = WidgetFactory.CreateObject(box.SceneObject, "Spinner", 40, 40);
        ring.Rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(40, 40));
        BusyDots.Create(ring, UiColors.Accent, 40);
        var text = WidgetFactory.CreateLabel(box.SceneObject, "Text", "", 19, TextAnchor.MiddleCenter, 300, 40);
        // Measured from the same edge as the spinner, which spans 30 to 70; the text spans 88 to
        // 128 in a box of 150. The label is not handed to BusyIndicator, so code that fills it has
        // to find it among the cover's children.
        text.Rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(300, 40));
        var busy = cover.AddComponent<BusyIndicator>();
        return busy;
    }
}

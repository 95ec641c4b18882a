/*
 * Builds two widget trees and hands their parts to the components that run them, keeping no state
 * of its own. BuildGrid sets up the scroll view and gives MakeTile to the gallery as its
 * RowFactory, so tiles are made when the gallery asks for them. BuildProjectView creates the
 * ProjectView first, then fills in its properties and hooks buttons to its methods. In these
 * layouts y runs downwards: an anchor y of 0 is the top edge and 1 the foot, so a negative offset
 * from the foot moves a widget up.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.storage;

/// <summary>Makes my gallery as a grid of picture tiles, and the project view it opens.</summary>
public static class GalleryPanels
{
    /// <summary>The gallery filling <paramref name="area"/>: a scrolling grid of tiles named "Project-N", newest first.</summary>
    public static MyGallery BuildGrid(SceneObject area)
    {
        var root = WidgetFactory.CreateObject(area, "MyGallery");
        root.Rect.Stretch();
        var scroll = WidgetFactory.CreateScrollView(root, "ProjectGrid");
        scroll.Rect.Stretch();
        var content = scroll.Content!;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.Padding = new Padding(12, 12, 12, 12);
        grid.Spacing = new Vector2(12, 12);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // The content grows to the height its rows need; without that the scroll view would not
        // know how far it can scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The spacing is read from the grid at the time of the call, so a later change to it still
        // counts in the fit.
        grid.FitToWidth = width => TileGridSizer.Fit(width, grid.Spacing.X);

        var gallery = root.AddComponent<MyGallery>();
        gallery.ListContent = content;
        gallery.Scroll = scroll;
        gallery.RowFactory = MakeTile;
        // The text hangs from the root, beside the scroll view and not inside its content, where
        // the grid would lay it out as one more tile.
        var empty = WidgetFactory.CreateLabel(root, "EmptyText", "No projects here yet. New starts one.", 20, TextAnchor.MiddleCenter, 500, 60);
        empty.Rect.SetAnchored(new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 60));
        ThemedGUI.Bind(empty.SceneObject, txt: 1);
        gallery.EmptyText = empty;
        return gallery;
    }

    /// <summary>A tile: the thumbnail on a grey backing and the title on a strip across its foot.</summary>
    static Button MakeTile(SceneObject content, int index, ProjectRecord record, GpuTexture? thumbnail)
    {
        var tile = WidgetFactory.CreateImage(content, "Project-" + index, Color.White, 200, 200, cornerRadius: 8);
        var button = tile.AddComponent<Button>();
        button.TargetGraphic = tile;
        button.Colors = button.Colors with { Normal = MyGallery.RowColor, Highlighted = new Color(1, 1, 1, 0.1f), Pressed = MyGallery.RowSelectedColor };
        button.UpdateTint();
        var backing = WidgetFactory.CreateImage(tile.SceneObject, "ThumbnailBG", new Color(0, 0, 0, 0.25f), cornerRadius: 4);
        // The tile's decorations let the pointer through, so a click anywhere on the tile reaches
        // its one button.
        backing.RaycastTarget = false;
        // The 40 left free at the foot holds the title strip: 30 high and 4 above the edge makes
        // 34, which leaves a gap of 6 under the backing.
        backing.Rect.Stretch(8, 8, 8, 40);
        // Without a readable thumbnail the backing alone fills the slot.
        if (thumbnail != null)
        {
            var image = WidgetFactory.CreateImage(backing.SceneObject, "Thumbnail", Color.White);
            image.Rect.Stretch();
            image.Texture = thumbnail;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
        if (record.Damaged)
        {
            // Why it is damaged goes on the message strip when the tile is chosen.
            var band = WidgetFactory.CreateImage(backing.SceneObject, "DamagedBand", new Color(0.05f, 0.05f, 0.06f, 0.85f));
            band.RaycastTarget = false;
            // Both anchors sit at half height and span the full width, so the band follows the
            // width of the backing while SizeDelta fixes its height at 30. It is made after the
            // thumbnail and so is drawn over it.
            band.Rect.AnchorMin = new Vector2(0, 0.5f);
            band.Rect.AnchorMax = new Vector2(1, 0.5f);
            band.Rect.Pivot = new Vector2(0.5f, 0.5f);
            band.Rect.AnchoredPosition = Vector2.Zero;
            band.Rect.SizeDelta = new Vector2(0, 30);
            var note = WidgetFactory.CreateLabel(band.SceneObject, "ProjectDamaged", "Damaged: cannot be opened", 16, TextAnchor.MiddleCenter);
            note.Rect.Stretch(6, 0, 6, 0);
            note.Wrap = false;
            note.Color = MessageStrip.ColorErr;
            note.RichText = false;
            note.RaycastTarget = false;
        }
        var strip = WidgetFactory.CreateImage(tile.SceneObject, "TitleStrip", new Color(0, 0, 0, 0.5f), cornerRadius: 6);
        strip.RaycastTarget = false;
        strip.Rect.AnchorMin = new Vector2(0, 1);
        strip.Rect.AnchorMax = new Vector2(1, 1);
        strip.Rect.Pivot = new Vector2(0.5f, 1);
        strip.Rect.AnchoredPosition = new Vector2(0, -4);
        // With the anchors spread across the tile, the width is the tile's own less 8, which is 4
        // free on either side.
        strip.Rect.SizeDelta = new Vector2(-8, 30);
        // Only an empty title gets the substitute; the record itself is not changed.
        string title = record.ImageTitle.Length > 0 ? record.ImageTitle : "(untitled)";
        var label = WidgetFactory.CreateLabel(strip.SceneObject, "ProjectTitle", title, 16, TextAnchor.MiddleCenter);
        label.Rect.Stretch(6, 0, 6, 0);
        label.Wrap = false;
        // A long title ends in "…" inside its tile, not over the next one.
        label.Ellipsis = true;
        // Titles come from files and other people: shown as typed, never as markup.
        label.RichText = false;
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>The project view: picture on the left, details on the right, actions along the foot.</summary>
    public static ProjectView BuildProjectView(SceneObject parent, MessageStrip messages, ConfirmationDialog confirmation)
    {
        // The picture column runs from 24 to 294, and the details start 20 further on at 314. They
        // end at 314 + 282 = 596, which keeps the same margin of 24 at the right edge of the 620
        // wide box. Change these numbers together.
        const float w = 620, h = 470, right = 314, column = 282;
        var (cover, box) = DialogWidgets.Frame(parent, "ProjectView", "Project", w, h);
        var view = cover.AddComponent<ProjectView>();
        view.Messages = messages;
        view.Confirmation = confirmation;

        var back = WidgetFactory.CreateButton(box, "BtnViewBack", "Back", 100, 36);
        back.Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 16), new Vector2(100, 36));
        ThemedGUI.Bind(back.SceneObject);
        view.BtnBack = back;
        // This notice has the same top right corner as the Back button and starts hidden; the view
        // gets the object itself so that it can switch it on.
        var over = WidgetFactory.CreateLabel(box, "GameOver", "<b>Time is up!</b>", 20, TextAnchor.MiddleRight, 200, 36);
        over.Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 16), new Vector2(200, 36));
        over.Color = MessageStrip.ColorErr;
        over.SceneObject.SetActive(false);
        view.GameOver = over.SceneObject;

        var frame = WidgetFactory.CreateImage(box, "PictureFrame", new Color(0, 0, 0, 0.35f), cornerRadius: 6);
        frame.Rect.SetTopLeft(24, 64, 270, 290);
        // The mask cuts off whatever part of the picture reaches past the frame, so a picture
        // sized larger than its starting 250 by 250 cannot cover the details beside it.
        frame.AddComponent<RectMask>();
        var picture = WidgetFactory.CreateImage(frame.SceneObject, "Picture", Color.White);
        picture.PreserveAspect = true;
        picture.Rect.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 250));
        view.Picture = picture;
        var size = WidgetFactory.CreateButton(box, "BtnViewPictureSize", "Picture size", 130, 36);
        size.Rect.SetTopLeft(24, 362, 130, 36);
        ThemedGUI.Bind(size.SceneObject);
        size.Clicked += view.ToggleImageSize;

        DialogWidgets.Caption(box, "Title", right, 64, column);
        view.ImageName = DialogWidgets.Field(box, "ViewTitle", "Name your picture", right, 90, column, 38);
        view.ImageName.CharacterLimit = 200;
        // The caption and field share a parent so that they can be shown or hidden as one. The
        // parent is stretched over the whole box, so positions inside it are still measured from
        // the box's top left corner.
        var description = WidgetFactory.CreateObject(box, "DescriptionGroup");
        description.Rect.Stretch();
        DialogWidgets.Caption(description, "Description", right, 136, column);
        view.ImageDesc = DialogWidgets.Field(description, "ViewDescription", "What is it about? (optional)", right, 162, column, 70, multi: true);
        view.DescriptionGroup = description;

        var nsfw = WidgetFactory.CreateObject(box, "NsfwGroup");
        nsfw.Rect.Stretch();
        DialogWidgets.Caption(nsfw, "Adult content", right, 240, column);
        // Yes and No join one group, which makes them exclude each other.
        var group = nsfw.AddComponent<ToggleGroup>();
        view.NsfwYes = WidgetFactory.CreateToggle(nsfw, "ViewNsfwYes", "Yes", 100, 34);
        view.NsfwYes.Rect.SetTopLeft(right, 266, 100, 34);
        view.NsfwNo = WidgetFactory.CreateToggle(nsfw, "ViewNsfwNo", "No", 100, 34);
        view.NsfwNo.Rect.SetTopLeft(right + 110, 266, 100, 34);
        view.NsfwYes.Group = group;
        view.NsfwNo.Group = group;
        view.NsfwGroup = nsfw;

        view.TimeLabel = DialogWidgets.Caption(box, "Time Elapsed:", right, 310, 130);
        // The caption is given the height and top alignment of the time text beside it, so their
        // first lines stay level even when the time runs to several lines. The time text starts at
        // 136: the caption's 130 and a gap of 6.
        view.TimeLabel.Rect.SetTopLeft(right, 310, 130, 62);
        view.TimeLabel.Alignment = TextAnchor.UpperLeft;
        view.TimeText = WidgetFactory.CreateLabel(box, "ViewTime", "", 17, TextAnchor.UpperLeft, column - 136, 62);
        view.TimeText.Rect.SetTopLeft(right + 136, 310, column - 136, 62);
        ThemedGUI.Bind(view.TimeText.SceneObject);
        view.Constraints = WidgetFactory.CreateLabel(box, "ViewConstraints", "", 15, TextAnchor.UpperLeft, column, 40);
        view.Constraints.Rect.SetTopLeft(right, 374, column, 40);
        ThemedGUI.Bind(view.Constraints.SceneObject, txt: 1);

        view.ErrMsg = WidgetFactory.CreateLabel(box, "ViewError", "", 16, TextAnchor.MiddleLeft, w - 48, 22);
        view.ErrMsg.Rect.SetAnchored(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -76), new Vector2(w - 48, 22));
        view.ErrMsg.Color = MessageStrip.ColorErr;
        view.ErrMsg.SceneObject.SetActive(false);

        // Four actions share the foot, right to left from the main one.
        const float bw = 134, gap = 12;
        // Makes one foot button, with slot 0 at the right edge and each further slot 134 + 12 =
        // 146 to the left. Slot 3 has its right edge 24 + 438 = 462 from the box's right side and
        // its left edge at 620 - 462 - 134 = 24, so four buttons fill the width exactly; a fifth
        // needs narrower ones.
        Button Foot(string name, string caption, int slot, Action action, bool yes = false, bool no = false)
        {
            var b = WidgetFactory.CreateButton(box, name, caption, bw, 44);
            b.Rect.SetAnchored(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24 - slot * (bw + gap), -20), new Vector2(bw, 44));
            ThemedGUI.Bind(b.SceneObject, yes: yes, no: no);
            b.Clicked += action;
            return b;
        }
        view.BtnOpen = Foot("BtnViewOpen", "Open", 0, view.OnLoadProjectClicked, yes: true);
        view.BtnSave = Foot("BtnViewSave", "Save", 1, view.Save);
        view.BtnUpload = Foot("BtnViewUpload", "Upload To Server", 2, view.Upload);
        view.BtnSave.StartsWork = view.BtnUpload.StartsWork = true;
        // The label is looked up inside the finished button, so this has to come after the Foot
        // call that makes it.
        view.UploadCaption = view.BtnUpload.SceneObject.GetComponentInChildren<Label>();
        view.BtnDelete = Foot("BtnViewDelete", "Delete", 3, view.Delete, no: true);
        return view;
    }
}

using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>Makes the shared dialogs on the screen's overlay: feedback strip, question box, step window.</summary>
public static class Dialogs
{
    public static DialogParts Build(DrawingScreen screen)
    {
        var progress = BuildProgressWindow(screen.Overlay);
        var confirmation = BuildConfirmationDialog(screen.Overlay);
        var messages = BuildMessageStrip(screen.Overlay);
        return new DialogParts(confirmation, messages, progress);
    }

    /// <summary>
    /// A strip near the bottom edge, centred: the message over a background with a thin line below.
    /// Down there it leaves the titles of the dialogs it reports on readable.
    /// </summary>
    public static MessageStrip BuildMessageStrip(SceneObject parent)
    {
        var strip = WidgetFactory.CreateImage(parent, "FeedBackText", new Color(0, 0, 0, 0.9f));
        strip.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(640, 56));
        strip.RaycastTarget = false;
        var text = WidgetFactory.CreateLabel(strip.SceneObject, "Text", "", 20, TextAnchor.MiddleCenter);
        text.Rect.Stretch(16, 0, 16, 3);
        text.RaycastTarget = false;
        var line = WidgetFactory.CreateImage(strip.SceneObject, MessageStrip.BottomLineName, Color.White);
        line.Rect.AnchorMin = new Vector2(0, 1);
        line.Rect.AnchorMax = new Vector2(1, 1);
        line.Rect.Pivot = new Vector2(0.5f, 1);
        line.Rect.AnchoredPosition = Vector2.Zero;
        line.Rect.SizeDelta = new Vector2(0, 3);
        line.RaycastTarget = false;
        return strip.AddComponent<MessageStrip>();
    }

    /// <summary>A dimmed full-window cover (nothing behind it can be pressed) holding the box.</summary>
    public static ConfirmationDialog BuildConfirmationDialog(SceneObject parent)
    {
        var cover = WidgetFactory.CreateImage(parent, "ConfirmationDialog", new Color(0, 0, 0, 0.55f));
        cover.Rect.Stretch();
        var box = WidgetFactory.CreatePanel(cover.SceneObject, ConfirmationDialog.BoxName, ConfirmationDialog.Width, 220);
        ThemedGUI.Bind(box.SceneObject, bg: 1);
        var message = WidgetFactory.CreateLabel(box.SceneObject, ConfirmationDialog.TextName, "", 21, TextAnchor.MiddleCenter);
        message.Rect.Stretch(24, 20, 24, 84);
        ThemedGUI.Bind(message.SceneObject);
        // The buttons share a centred row, so an alert's single Ok sits in the middle.
        var buttons = WidgetFactory.CreateObject(box.SceneObject, "Buttons");
        buttons.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(490, 44));
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var yes = WidgetFactory.CreateButton(buttons, ConfirmationDialog.BtnYesName, "Yes", 150, 44);
        ToolWidgets.FixSize(yes.SceneObject, 150, 44);
        ThemedGUI.Bind(yes.SceneObject, yes: true);
        var no = WidgetFactory.CreateButton(buttons, ConfirmationDialog.BtnNoName, "No", 150, 44);
        ToolWidgets.FixSize(no.SceneObject, 150, 44);
        ThemedGUI.Bind(no.SceneObject, no: true);
        var cancel = WidgetFactory.CreateButton(buttons, ConfirmationDialog.BtnCancelName, "Cancel", 150, 44);
        ToolWidgets.FixSize(cancel.SceneObject, 150, 44);
        ThemedGUI.Bind(cancel.SceneObject);
        cancel.SceneObject.SetActive(false);
        return cover.AddComponent<ConfirmationDialog>();
    }

    /// <summary>A small window at the top right listing the steps.</summary>
    public static ProgressWindow BuildProgressWindow(SceneObject parent)
    {
        var window = WidgetFactory.CreateImage(parent, "ProgressWindow", new Color(0, 0, 0, 0.75f), cornerRadius: 6);
        window.Rect.SetAnchored(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, DrawingScreen.BarHeight + 12), new Vector2(320, 260));
        window.RaycastTarget = false;
        var text = WidgetFactory.CreateLabel(window.SceneObject, "Text", "", 15, TextAnchor.UpperLeft);
        text.Rect.Stretch(10, 8, 10, 8);
        text.RaycastTarget = false;
        return window.AddComponent<ProgressWindow>();
    }
}

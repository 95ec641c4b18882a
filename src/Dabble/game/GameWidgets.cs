using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.game;

/// <summary>The few widget shapes the game's screens are made of: a centred column, rows, labels and buttons.</summary>
public static class GameWidgets
{
    public static SceneObject Column(SceneObject parent, string name, float width, float height, float spacing = 10)
    {
        var panel = WidgetFactory.CreatePanel(parent, name, width, height);
        // Both anchors at the middle with no offset keep the column centred in its parent at a
        // fixed size.
        panel.Rect.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        ThemedGUI.Bind(panel.SceneObject, bg: 1);
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = new Padding(16, 16, 16, 16);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        return panel.SceneObject;
    }

    public static SceneObject Row(SceneObject parent, string name, float width, float height)
    {
        var row = WidgetFactory.CreateObject(parent, name, width, height);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    /// <summary>
    /// Pass `themed` as false when the caller sets the label's colour itself, as `Say` does.
    /// </summary>
    public static Label Text(SceneObject parent, string name, string text, float width, float height, float size = 18, bool themed = true)
    {
        var label = WidgetFactory.CreateLabel(parent, name, text, size, TextAnchor.MiddleCenter, width, height);
        if (themed) ThemedGUI.Bind(label.SceneObject);
        return label;
    }

    /// <summary>A label for what a user wrote (a title, a name, guesses): shown as typed, no rich-text tags.</summary>
    public static Label PlainText(SceneObject parent, string name, float width, float height, float size = 18)
    {
        var label = Text(parent, name, "", width, height, size);
        label.RichText = false;
        return label;
    }

    /// <summary>A button whose caption is what a user wrote: shown as typed.</summary>
    public static Button PlainButton(SceneObject parent, string name, string text, Action click, float width, float height)
    {
        var button = Button(parent, name, text, click, width, height);
        button.SceneObject.Find("Text")?.GetComponent<Label>()?.RichText = false;
        return button;
    }

    /// <summary>A message line; its colour is its own (<see cref="Say"/>), not the theme's.</summary>
    public static Label MessageLine(SceneObject parent, float width) => Text(parent, "Message", "", width, 30, 17, themed: false);

    public static Button Button(SceneObject parent, string name, string text, Action click, float width = 220, float height = 40, bool yes = false)
    {
        var button = WidgetFactory.CreateButton(parent, name, text, width, height);
        ThemedGUI.Bind(button.SceneObject, yes: yes);
        button.Clicked += click;
        return button;
    }

    /// <summary>
    /// Relies on the button's caption being a child named "Text" with a label; without one the call
    /// does nothing.
    /// </summary>
    public static void SetCaption(Button button, string text)
    {
        var caption = button.SceneObject.Find("Text")?.GetComponent<Label>();
        if (caption != null) caption.Text = text;
    }

    /// <summary>A message in the screen's message line: red for a failure, the text colour otherwise.</summary>
    public static void Say(Label line, string text, bool error)
    {
        line.Text = text;
        // Server errors are shown here too, so markup is switched off and any tags in them appear
        // as plain characters.
        line.RichText = false;
        line.Color = error ? new Color(0.95f, 0.4f, 0.4f, 1) : Color.White;
    }
}

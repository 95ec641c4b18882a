using System.Numerics;
using Dabble.Engine;

namespace Dabble.ui;

/// <summary>The parts dialogs are made of: a dimmed cover with a titled box, captions, fields and footer buttons.</summary>
public static class DialogWidgets
{
    /// <summary>A dimmed cover that takes every press, with a titled box in the middle.</summary>
    public static (SceneObject cover, SceneObject box) Frame(SceneObject parent, string name, string title, float width, float height)
    {
        var cover = WidgetFactory.CreateImage(parent, name, new Color(0, 0, 0, 0.55f));
        cover.Rect.Stretch();
        var box = WidgetFactory.CreatePanel(cover.SceneObject, "Box", width, height);
        ThemedGUI.Bind(box.SceneObject, bg: 1);
        box.AddComponent<FitOnScreen>();
        var heading = WidgetFactory.CreateLabel(box.SceneObject, "Title", "<b>" + title + "</b>", 24, TextAnchor.MiddleLeft);
        heading.Rect.SetAnchored(new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 16), new Vector2(width - 48, 36));
        ThemedGUI.Bind(heading.SceneObject);
        return (cover.SceneObject, box.SceneObject);
    }

    /// <summary>A button in the box's bottom row, <paramref name="right"/> pixels from its right edge.</summary>
    public static Button FooterButton(SceneObject box, string name, string caption, float right, bool yes = false, bool no = false)
    {
        var b = WidgetFactory.CreateButton(box, name, caption, 150, 44);
        b.Rect.SetAnchored(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-right, -20), new Vector2(150, 44));
        ThemedGUI.Bind(b.SceneObject, yes: yes, no: no);
        return b;
    }

    public static Button Button(SceneObject box, string name, string caption, float x, float y, float width, float height = 44, bool yes = false)
    {
        var b = WidgetFactory.CreateButton(box, name, caption, width, height);
        b.Rect.SetTopLeft(x, y, width, height);
        ThemedGUI.Bind(b.SceneObject, yes: yes);
        return b;
    }

    public static Label Caption(SceneObject box, string text, float x, float y, float width, string name = "Caption")
    {
        var l = WidgetFactory.CreateLabel(box, name, text, 17, TextAnchor.MiddleLeft, width, 26);
        l.Rect.SetTopLeft(x, y, width, 26);
        ThemedGUI.Bind(l.SceneObject, txt: 1);
        return l;
    }

    /// <summary>A label for text that comes from a user or the server: shown as typed, no rich-text tags.</summary>
    public static Label PlainText(SceneObject box, string name, float x, float y, float width, float height, float fontSize = 18)
    {
        var l = WidgetFactory.CreateLabel(box, name, "", fontSize, TextAnchor.UpperLeft, width, height);
        l.Rect.SetTopLeft(x, y, width, height);
        l.RichText = false;
        ThemedGUI.Bind(l.SceneObject);
        return l;
    }

    /// <summary>Enter in a one-line field does what the dialog's main button does; leaving the field by a press does not.</summary>
    public static void SubmitOnEnter(TextInput field, Action submit) => field.EditEnded += __ =>
    {
        if (Input.GetKeyDown(Raylib_cs.KeyboardKey.Enter) || Input.GetKeyDown(Raylib_cs.KeyboardKey.KpEnter)) submit();
    };

    public static TextInput Field(SceneObject box, string name, string placeholder, float x, float y, float width, float height = 40, bool multi = false)
    {
        var input = WidgetFactory.CreateTextInput(box, name, placeholder, width, height, multi);
        input.Rect.SetTopLeft(x, y, width, height);
        ThemedGUI.Bind(input.SceneObject, bg: 4);
        return input;
    }
}

/*
 * Shows a sign-in notice in a content area of the hub. The constructor builds the whole notice
 * once under the given area and leaves it hidden; Show and Hide then only switch its root on and
 * off, so the same widgets serve each visit.
 */
using System.Numerics;
using Dabble.Engine;
using Dabble.ui;

namespace Dabble.menu;

/// <summary>An online sub-tab while no one is signed in: says what it would show and what it needs.</summary>
public sealed class NotSignedInContent : IHubContent
{
    readonly SceneObject root;

    public NotSignedInContent(SceneObject area, string name, string what)
    {
        root = WidgetFactory.CreateObject(area, name);
        root.Rect.Stretch();
        var box = WidgetFactory.CreatePanel(root, "SignInBox", 520, 150);
        box.Rect.SetAnchored(new Vector2(0.5f, 0.4f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 150));
        ThemedGUI.Bind(box.SceneObject, bg: 1);
        var heading = WidgetFactory.CreateLabel(box.SceneObject, "SignInTitle", "<b>Sign in to see " + what + "</b>", 22, TextAnchor.MiddleCenter, 480, 40);
        // Heading and text share one anchor, so their offsets must be kept apart by hand: the
        // heading spans 24 to 64 and the text begins at 72, a gap of 8.
        heading.Rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(480, 40));
        ThemedGUI.Bind(heading.SceneObject);
        var text = WidgetFactory.CreateLabel(box.SceneObject, "SignInText",
            "These pictures live on the game server. Signing in is not available in this build yet; your own projects are under Projects, Local.",
            17, TextAnchor.UpperCenter, 470, 80);
        text.Rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(470, 80));
        ThemedGUI.Bind(text.SceneObject, txt: 1);
        root.SetActive(false);
    }

    public void Show()
    {
        // Being last among its siblings puts the notice in front of other content in the same
        // area.
        root.SetAsLastSibling();
        root.SetActive(true);
    }

    public void Hide() => root.SetActive(false);
}

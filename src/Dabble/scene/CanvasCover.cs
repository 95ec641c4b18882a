using Dabble.Engine.Core;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.scene;

/// <summary>
/// Whether something stands between the player and the canvas: an open panel (the side menu, a tool
/// panel), or anything shown on the overlay — a dialog, a question, the step window, the busy
/// indicator while a project loads. The message strip only informs, so it covers nothing. The
/// drawing time counts only while nothing covers the canvas.
/// </summary>
public sealed class CanvasCover(DrawingScreen screen)
{
    /// <summary>Panels under screen.Panels that never cover, such as the round's bar.</summary>
    readonly List<SceneObject> alwaysShown = [];

    public void Ignore(SceneObject shown) => alwaysShown.Add(shown);

    // A panel that is closed may stay active; any other active child of the overlay is a dialog shown.
    static bool Shows(SceneObject child) =>
        child.GetComponent<Panel>() is { } panel ? panel.IsOpen : child.GetComponent<MessageStrip>() == null;

    public bool Covered()
    {
        foreach (var child in screen.Panels.Children)
            if (!alwaysShown.Contains(child) && child.ActiveSelf && child.GetComponent<Panel>() is { IsOpen: true }) return true;
        foreach (var child in screen.Overlay.Children)
            if (child.ActiveSelf && Shows(child)) return true;
        return false;
    }
}

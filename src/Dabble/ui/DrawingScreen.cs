using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.ui;

/// <summary>
/// The widget layout of the drawing screen: a dark top bar with the tool buttons on the left and
/// the history and layer buttons on the right, and a layer for the panels that drop down from it.
/// Panels add themselves under <see cref="Panels"/>; toolbar buttons under the bar's groups.
/// </summary>
public sealed class DrawingScreen
{
    public const float BarHeight = 56;
    public const float ButtonSize = 44;

    public SceneObject Canvas { get; }
    /// <summary>The bar across the top of the window.</summary>
    public SceneObject TopBar { get; }
    /// <summary>Left group of the bar: menu, brush tip, brush size, colour (left to right, in that order).</summary>
    public SceneObject ToolbarLeft { get; }
    /// <summary>Right group of the bar: undo, redo, layers.</summary>
    public SceneObject ToolbarRight { get; }
    /// <summary>Full-window layer above the bar for drop-down panels and floating windows.</summary>
    public SceneObject Panels { get; }
    /// <summary>Top-most layer for the dialogs and the feedback strip.</summary>
    public SceneObject Overlay { get; }

    public DrawingScreen()
    {
        Canvas = WidgetFactory.CreateCanvas("Canvas");

        Panels = WidgetFactory.CreateObject(Canvas, "Panels");
        Panels.Rect.Stretch();

        var bar = WidgetFactory.CreateImage(Canvas, "TopBar", UiColors.Panel);
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Rect.SizeDelta = new Vector2(0, BarHeight);
        TopBar = bar.SceneObject;

        ToolbarLeft = Group(TopBar, "ToolbarLeft", left: true);
        ToolbarRight = Group(TopBar, "ToolbarRight", left: false);

        Overlay = WidgetFactory.CreateObject(Canvas, "Overlay");
        Overlay.Rect.Stretch();
    }

    static SceneObject Group(SceneObject bar, string name, bool left)
    {
        var group = WidgetFactory.CreateObject(bar, name);
        var anchor = new Vector2(left ? 0 : 1, 0.5f);
        group.Rect.SetAnchored(anchor, anchor, new Vector2(left ? 8 : -8, 0), new Vector2(0, ButtonSize));
        var layout = group.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildAlignment = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        group.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        return group;
    }
}

using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>Lists every shortcut of the drawing screen, from the side menu; Close or Escape hides it.</summary>
public sealed class ShortcutsPanel : Panel
{
    public const string RowName = "Shortcut";

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    /// <summary>A dimmed cover with the list in a scrolling box, one row a shortcut: the keys in bold, then what they do.</summary>
    public static ShortcutsPanel Build(SceneObject parent)
    {
        const float width = 620, height = 440;
        var (cover, box) = DialogWidgets.Frame(parent, "ShortcutsPanel", "Keyboard shortcuts", width, height);
        var panel = cover.AddComponent<ShortcutsPanel>();
        var list = WidgetFactory.CreateScrollList(box, "ShortcutList", width - 48, height - 64 - 84, spacing: 6);
        list.Rect.SetTopLeft(24, 64, width - 48, height - 64 - 84);
        // A row as tall as its wrapped text.
        list.Content!.GetComponent<VerticalLayoutGroup>()!.ChildControlHeight = true;
        for (int i = 0; i < Shortcuts.All.Count; i++)
        {
            var (keys, action) = Shortcuts.All[i];
            var row = WidgetFactory.CreateLabel(list.Content!, RowName + "-" + i, "<b>" + Shortcuts.Shown(keys) + "</b>   " + Shortcuts.Shown(action), 16, TextAnchor.UpperLeft, width - 64, 22);
            ThemedGUI.Bind(row.SceneObject);
        }
        panel.BtnBack = DialogWidgets.FooterButton(box, "BtnShortcutsClose", "Close", 24, no: true);
        return panel;
    }
}

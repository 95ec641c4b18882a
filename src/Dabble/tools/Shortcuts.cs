namespace Dabble.tools;

/// <summary>
/// Every keyboard and pointer shortcut of the drawing screen, as the shortcuts panel shows them and
/// as the README's table lists them (written as Markdown; a test holds the two together).
/// </summary>
public static class Shortcuts
{
    public static readonly IReadOnlyList<(string Keys, string Action)> All =
    [
        ("`[` / `]`", "smaller / larger brush, a tenth of the size a tap (repeats, faster and faster, while held); AltGr+8 / AltGr+9 on a German keyboard"),
        ("E", "brush ↔ eraser"),
        ("Ctrl+click or Alt+click on the canvas", "pick the colour there (held, it follows the pointer)"),
        ("Ctrl+= or Ctrl++ / Ctrl+− (or keypad + / −)", "zoom in / out a step, about the window centre"),
        ("Ctrl+0", "fit the canvas to the window"),
        ("Ctrl+1", "100 %"),
        ("Space + drag, middle button drag", "pan"),
        ("Ctrl+Z (either Ctrl key)", "undo (nothing while a stroke is drawn)"),
        ("Escape", "closes the open panel, menu or dialog, or cancels the resize tool; never undoes"),
        ("Ctrl+Y or Ctrl+Shift+Z", "redo (nothing while a stroke is drawn)"),
        ("Ctrl+S, Ctrl+O, Ctrl+N", "save, open, new drawing"),
        ("Ctrl+Shift+S", "save as (a new project; in a game round, save)"),
        ("Ctrl+Shift+N", "new layer"),
    ];

    /// <summary>A cell as the panel shows it: without the Markdown's code marks, in characters every font has.</summary>
    public static string Shown(string cell) => cell.Replace("`", "").Replace('−', '-').Replace("↔", "/");
}

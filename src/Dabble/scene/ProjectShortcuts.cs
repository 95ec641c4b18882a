using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.UI;
using Raylib_cs;

namespace Dabble.scene;

/// <summary>
/// Ctrl+S saves, Ctrl+O loads, Ctrl+N starts a new drawing, Escape dismisses the project dialog on
/// top; a file dropped on the window is imported.
/// </summary>
public sealed class ProjectShortcuts : Component
{
    public ProjectCommands Scene { get; set; } = null!;

    protected override void Update()
    {
        var scene = Scene;
        foreach (var path in Input.DroppedFiles) scene.ImportFile(path);
        // At the end of the frame, so nothing else this frame takes the same Escape as its own.
        if (Input.GetKeyDown(KeyboardKey.Escape) && scene.ProjectDialogShown()) StartRoutine(DismissAtEndOfFrame(scene));
        if (!Input.Ctrl || UiSystem.TextInputFocused || scene.ProjectDialogShown()) return;
        if (Input.GetKeyDown(KeyboardKey.S)) scene.SaveFromShortcut();
        else if (Input.GetKeyDown(KeyboardKey.O)) scene.OnLoadClicked();
        else if (Input.GetKeyDown(KeyboardKey.N)) scene.OnNewClicked();
    }

    static IEnumerator DismissAtEndOfFrame(ProjectCommands scene)
    {
        yield return WaitForEndOfFrame.Instance;
        scene.DismissProjectDialog();
    }
}

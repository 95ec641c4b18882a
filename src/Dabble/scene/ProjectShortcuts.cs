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
    readonly ProjectCommands projects;

    public ProjectShortcuts(ProjectCommands projects) => this.projects = projects;

    protected override void Update()
    {
        foreach (var path in Input.DroppedFiles) projects.ImportFile(path);
        // At the end of the frame, so nothing else this frame takes the same Escape as its own.
        if (Input.GetKeyDown(KeyboardKey.Escape) && projects.ProjectDialogShown()) StartRoutine(DismissAtEndOfFrame());
        if (!Input.Ctrl || UiSystem.TextInputFocused || projects.ProjectDialogShown()) return;
        if (Input.GetKeyDown(KeyboardKey.S)) projects.SaveFromShortcut();
        else if (Input.GetKeyDown(KeyboardKey.O)) projects.OnLoadClicked();
        else if (Input.GetKeyDown(KeyboardKey.N)) projects.OnNewClicked();
    }

    IEnumerator DismissAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        projects.DismissProjectDialog();
    }
}

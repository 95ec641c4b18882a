using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Hosting;
using Dabble.Engine.Storage;
using Dabble.Engine.UI;
using Raylib_cs;

namespace Dabble.scene;

/// <summary>
/// Ctrl+S saves, Ctrl+Shift+S saves as, Ctrl+O loads, Ctrl+N starts a new drawing, Ctrl+Shift+N
/// adds a layer, by the keys' labels under the layout in use; Escape dismisses the project dialog on
/// top; a file dropped on the window is imported; a file handed over by a later start is opened;
/// Ctrl+V pastes from the desktop's clipboard and Ctrl+C copies the selected layer's picture to it.
/// </summary>
public sealed class ProjectShortcuts : Component
{
    readonly ProjectCommands projects;
    readonly Action newLayer;

    public ProjectShortcuts(ProjectCommands projects, Action newLayer)
    {
        this.projects = projects;
        this.newLayer = newLayer;
    }

    protected override void Update()
    {
        foreach (var path in Input.DroppedFiles) projects.ImportFile(path);
        if (FileHandOff.TryTake(out var handed))
        {
            FrameLoop.BringToFront();
            projects.OpenFile(handed);
        }
        // At the end of the frame, so nothing else this frame takes the same Escape as its own.
        if (Input.GetKeyDown(KeyboardKey.Escape) && projects.ProjectDialogShown()) StartRoutine(DismissAtEndOfFrame());
        if (!Input.Ctrl || UiSystem.TextInputFocused || projects.ProjectDialogShown()) return;
        if (Input.GetCharKeyDown('s'))
        {
            if (Input.Shift) projects.SaveAsFromShortcut();
            else projects.SaveFromShortcut();
        }
        else if (Input.GetCharKeyDown('o')) projects.OnLoadClicked();
        else if (Input.GetCharKeyDown('n'))
        {
            if (Input.Shift) newLayer();
            else projects.OnNewClicked();
        }

        // The desktop's clipboard.
        if (Input.GetCharKeyDown('v')) projects.Paste();
        else if (Input.GetCharKeyDown('c')) projects.CopyLayer();
    }

    IEnumerator DismissAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        projects.DismissProjectDialog();
    }
}

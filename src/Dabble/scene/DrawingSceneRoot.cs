using Dabble.Engine;
using Dabble.layers;
using Dabble.paint;
using Dabble.storage;
using Dabble.tools;
using Dabble.ui;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// The one place the drawing scene is put together: every part is made here and handed the parts
/// it works with, so no part looks another up.
/// </summary>
public static class DrawingSceneRoot
{
    public static DrawingScene Build()
    {
        Theme.AddDark(new SceneObject("Theme"));
        var controller = new SceneObject("DrawingScene");
        var history = controller.AddComponent<History>();
        var screen = new DrawingScreen();
        var zoomDisplay = ZoomDisplay.Create(screen.Panels);
        // Each subsystem adds its panels and toolbar buttons to the screen.
        var tools = ToolPanels.Build(screen);
        var layers = LayerPanels.Build(screen, history);
        var projects = ProjectPanels.Build(screen);
        var dialogs = Dialogs.Build(screen);
        var cursor = new SceneObject("Cursor").AddComponent<Cursor>();
        var parts = new DrawingParts(screen, dialogs, tools, layers, projects, history, LayerCompositor.Create(),
            PointerInput.Create(), cursor, zoomDisplay, new ProjectStore());

        tools.SizeButton.Pointer = parts.Pointer;
        var menu = projects.Menu;
        menu.ProjectStore = parts.ProjectStore;
        menu.SaveDialog = projects.Save;
        menu.ImportDialog = projects.Import;
        menu.ConfDiag = dialogs.Confirmation;
        projects.Gallery.Messages = dialogs.Messages;
        projects.Gallery.Confirmation = dialogs.Confirmation;
        projects.Save.Messages = dialogs.Messages;

        // The scene's own component comes last: its Awake may use every part.
        var drawing = new DrawingScene(parts);
        controller.AttachComponent(drawing);
        new SceneObject("ProjectShortcuts").AddComponent<ProjectShortcuts>().Scene = drawing;
        return drawing;
    }
}

using Dabble.Engine;
using Dabble.layers;
using Dabble.online;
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
    /// <summary>Opens the drawing scene for this request once this frame is over.</summary>
    public static void Open(DrawingRequest request) => SceneManager.LoadScene(SceneNames.Drawing, _ => Build(request));

    /// <summary>Opens the drawing scene for this request now (the first scene, tests).</summary>
    public static void OpenNow(DrawingRequest request) => SceneManager.LoadNow(SceneNames.Drawing, _ => Build(request));

    /// <summary>Builds the drawing scene for the request in the scene being loaded.</summary>
    public static DrawingScene Build(DrawingRequest request)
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
        var online = OnlinePanels.Build(screen.Overlay, dialogs.Messages);
        var cursor = new SceneObject("Cursor").AddComponent<Cursor>();
        var parts = new DrawingParts(screen, dialogs, tools, layers, projects, online, history, LayerCompositor.Create(),
            PointerInput.Create(), cursor, zoomDisplay,
            new ProjectStore(ProjectStore.RootFor(request.Round != null), request.Round));

        tools.SizeButton.Pointer = parts.Pointer;
        var menu = projects.Menu;
        projects.Gallery.Games = request.Round != null;
        menu.ProjectStore = parts.ProjectStore;
        menu.SaveDialog = projects.Save;
        menu.ImportDialog = projects.Import;
        menu.ExportDialog = projects.Export;
        menu.ConfDiag = dialogs.Confirmation;
        projects.Gallery.Messages = dialogs.Messages;
        projects.Gallery.Confirmation = dialogs.Confirmation;
        projects.Save.Messages = dialogs.Messages;
        projects.Save.Uploads = online.Upload;
        projects.Save.SignInOrRegister = online.SignInOrRegister;
        menu.Settings = online.Settings;
        menu.Messages = dialogs.Messages;
        menu.Gallery = online.Gallery;

        // The scene's own component comes last: its Awake may use every part.
        var drawing = new DrawingScene(parts, request);
        controller.AttachComponent(drawing);
        var commands = new ProjectCommands(drawing);
        controller.AttachComponent(commands);
        drawing.Projects = commands;
        var brushes = new BrushControl(drawing);
        controller.AttachComponent(brushes);
        drawing.Brushes = brushes;
        drawing.Resize = new ResizeCommands(drawing, ResizeTool.Create(screen.Panels));
        var exports = new ExportCommands(drawing);
        controller.AttachComponent(exports);
        drawing.Exports = exports;
        projects.Export.ExportRequested += exports.Export;
        var autosave = new Autosave(drawing);
        controller.AttachComponent(autosave);
        commands.Autosave = autosave;
        new SceneObject("ProjectShortcuts").AddComponent<ProjectShortcuts>().Scene = commands;
        if (request.Round is { } round) GameRoundControl.Create(controller, parts, round);
        return drawing;
    }
}

using Dabble.Engine.Core;
using Dabble.Engine.UI;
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
    public static void Open(DrawingRequest request, Account account) => SceneManager.LoadScene(SceneNames.Drawing, _ => Build(request, account));

    /// <summary>Opens the drawing scene for this request now (the first scene, tests).</summary>
    public static void OpenNow(DrawingRequest request, Account account) => SceneManager.LoadNow(SceneNames.Drawing, _ => Build(request, account));

    /// <summary>Builds the drawing scene for the request, used by the account, in the scene being loaded.</summary>
    public static DrawingScene Build(DrawingRequest request, Account account)
    {
        Theme.AddDark(new SceneObject("Theme"));
        var client = new SceneObject("HTTPComm").AddComponent<ServerClient>();
        var controller = new SceneObject("DrawingScene");
        var history = controller.AddComponent<History>();
        var screen = new DrawingScreen();
        var zoomDisplay = ZoomDisplay.Create(screen.Panels);
        // Each subsystem adds its panels and toolbar buttons to the screen.
        var tools = ToolPanels.Build(screen);
        var layers = LayerPanels.Build(screen, history);
        var projects = ProjectPanels.Build(screen, account);
        var dialogs = Dialogs.Build(screen);
        var online = OnlinePanels.Build(screen.Overlay, dialogs.Messages, account, client);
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

        var view = new CanvasView { CoveredTop = DrawingScreen.BarHeight };
        view.UseZoomDisplay(zoomDisplay);
        var capture = new StrokeCapture();
        capture.SetBrushSize(10);
        capture.SetBrushColor(new Color(0.1f, 0.1f, 0.1f, 1));
        capture.SetBrushType(BrushTip.SoftRound);
        capture.SetBrushHardness(0);
        var shaders = new SceneObject("ShaderHelper").AddComponent<ShaderHelper>();

        // The scene's own component comes first among the commands': they work on it as their canvas.
        var drawing = new DrawingScene(parts, request, view, capture, shaders);
        controller.AttachComponent(drawing);
        view.ScaleChanged += drawing.ScaleChanged;
        view.OffsetChanged += drawing.OffsetChanged;
        view.KeysBlocked = () => UiSystem.TextInputFocused || drawing.Projects.ProjectDialogShown();

        var layerCommands = new LayerCommands(drawing, layers.Panel, layers.Navigator, dialogs.Confirmation, view, shaders);
        layers.Panel.CloseOtherPanels += drawing.CloseAllUI;
        drawing.AddPanelToCloseOnPress(layers.Panel.IsOpenSoClose);
        view.ScaleChanged += _ => layers.Panel.UpdateLayerNameAboveCanvas();
        view.OffsetChanged += _ => layers.Panel.UpdateLayerNameAboveCanvas();
        layers.Panel.NewLayerClicked += drawing.AddLayerFromBtn;
        layers.Panel.DeleteLayerClicked += layerCommands.DeleteLayerFromBtn;
        layers.Panel.LayerLookChanged += _ => drawing.UpdateThumbnail();
        layers.Panel.DuplicateLayerClicked += () => layerCommands.DuplicateLayerFromBtn();
        layerCommands.Refused += reason => dialogs.Messages.Open(reason, false);
        drawing.StrokeInput.Refused += reason => dialogs.Messages.Open(reason, false);
        layers.Panel.FlipLayerClicked += vertically => { if (vertically) layerCommands.FlipTextureVertically(); else layerCommands.FlipTextureHorizontally(); };
        layers.Options.Closed += () => drawing.UpdateThumbnail();
        layers.Options.OpacityChanged += _ => drawing.UpdateThumbnail();

        history.Panel = layers.Panel;
        history.UndoRequested += drawing.UnDoClicked;
        history.RedoRequested += drawing.ReDoClicked;
        // Escape answers a question box for most people, and keys reach the canvas behind every
        // dialog: while one is up, or a save runs, the drawing must not change under it.
        history.KeyboardBusy = () => UiSystem.TextInputFocused || drawing.Projects.ProjectDialogShown();
        history.CloseOpenPanels = drawing.CloseAllUI;

        var brushes = new BrushControl(drawing, tools, capture, cursor, view, parts.Pointer, request.Round?.ConstraintColors,
            () => UiSystem.TextInputFocused || drawing.Projects.ProjectDialogShown(), drawing.CheckIfUIOpen);
        var exports = new ExportCommands(drawing, capture, parts.Compositor, dialogs.Messages, projects.Busy, projects.Export, projects.Import, request.Round != null);
        // The autosave writes the copy, the project commands remove it once the work is saved or let go.
        var recovery = new RecoveryCopy();
        var commands = new ProjectCommands(drawing, request, dialogs, projects, online, parts.ProjectStore, brushes, exports, layerCommands, capture, view, recovery);
        controller.AttachComponent(commands);
        controller.AttachComponent(brushes);
        ConnectBrushes(brushes, tools, drawing);
        var resize = new ResizeCommands(drawing, ResizeTool.Create(screen.Panels), layerCommands);
        ConnectResize(resize.Tool, drawing, layerCommands, resize, parts, request);
        controller.AttachComponent(exports);
        projects.Export.ExportRequested += exports.Export;
        exports.OpenRasterRead += (read, title) => commands.OpenAfterAskingToSave(() => commands.OpenDrawing(read, title));
        var autosave = new Autosave(drawing, commands, recovery, dialogs.Confirmation, dialogs.Messages, request.Round != null);
        drawing.Use(new DrawingCommands(layerCommands, commands, brushes, exports, resize, autosave));
        controller.AttachComponent(autosave);
        new SceneObject("ProjectShortcuts").AttachComponent(new ProjectShortcuts(commands, drawing.AddLayerFromBtn));
        new SceneObject("WindowTitle").AttachComponent(new WindowTitle(commands));
        var cover = new CanvasCover(screen);
        if (request.Round is { } round) GameRoundControl.Create(controller, drawing, screen, menu, parts.ProjectStore, account, parts.Online.Client, round, cover);
        else
        {
            var time = controller.AttachComponent(new DrawingTime(cover, parts.ProjectStore));
            parts.ProjectStore.TimeDrawnS = () => (int)time.ElapsedS;
        }
        // After the round's: a saved game opened again has its clock set before its canvas is built.
        ConnectProjects(commands, drawing, projects, parts.ProjectStore);
        return drawing;
    }

    /// <summary>The side menu's and the project dialogs' requests to the project commands.</summary>
    static void ConnectProjects(ProjectCommands commands, DrawingScene drawing, ProjectParts projects, ProjectStore store)
    {
        store.FileLoaded += commands.OnFileLoaded;
        var menu = projects.Menu;
        menu.Flattened = () => drawing.Flattened;
        menu.SaveClicked += commands.OnSaveClicked;
        menu.LoadClicked += commands.OnLoadClicked;
        menu.NewClicked += commands.OnNewClicked;
        menu.UiOpened += drawing.CloseAllUI;
        menu.ExitClicked += commands.OnExitClicked;
        drawing.AddPanelToCloseOnPress(menu.IsOpenSoClose);
        projects.Gallery.LoadClicked += commands.OnLoadFileSelectedAndClicked;
        projects.New.NewRequested += commands.New;
        projects.Import.ImportRequested += commands.ImportFile;
    }

    /// <summary>The resize tool's entries (the side menu's Canvas size, the layer options' Move and stretch) and what follows its changes.</summary>
    static void ConnectResize(ResizeTool tool, DrawingScene drawing, LayerCommands layerCommands, ResizeCommands resize, DrawingParts parts, DrawingRequest request)
    {
        tool.History = parts.History;
        tool.View = drawing.CanvasView;
        tool.Refused += message => parts.Dialogs.Confirmation.Alert(message);
        tool.CanvasSized += resize.CanvasSized;
        tool.LayersInUse = () => drawing.Projects.Saving;
        tool.Applied += () =>
        {
            drawing.Projects.MarkProjectChanged();
            drawing.UpdateThumbnail();
        };
        // Presses on the canvas paint nothing while the tool is up, and Escape only closes it.
        drawing.AddPanelToCloseOnPress(() => tool.Busy);
        var menu = parts.Projects.Menu;
        if (menu.BtnCanvasSize != null)
        {
            menu.BtnCanvasSize.Clicked += () =>
            {
                drawing.CloseAllUI();
                tool.ToggleCanvas();
            };
            // A game whose topic fixes the canvas size keeps it.
            menu.BtnCanvasSize.SceneObject.SetActive(request.Round?.ConstraintCanvasSize == null);
        }
        var options = parts.Layers.Options;
        options.TransformClicked += () =>
        {
            if (options.Layer != null)
            {
                drawing.Layers.SetSelectedLayer(options.Layer.Id);
                layerCommands.LayersPanel.SelectLayerForce(options.Layer.Id);
            }
            drawing.CloseAllUI();
            tool.ToggleLayer();
        };
    }

    /// <summary>The brush and colour panels to the brush, and the stroke's recent rows and colour pick.</summary>
    static void ConnectBrushes(BrushControl brushes, ToolParts tools, DrawingScene drawing)
    {
        brushes.ColorButton.EyeDropperPosChanged += brushes.OnEyeDropperPosChanged;
        brushes.ColorButton.Clicked += brushes.ToggleColorPicker;
        if (brushes.ColorPickerSwatches is { } swatches)
        {
            swatches.ColorPicked += brushes.ColorChanged;
            drawing.AddPanelToCloseOnPress(swatches.IsOpenSoClose);
        }
        if (brushes.ColorPicker is { } picker)
        {
            picker.ColorPicked += brushes.ColorChanged;
            drawing.AddPanelToCloseOnPress(picker.IsOpenSoClose);
        }
        brushes.BrushSize.SizeChanged += brushes.BrushSizeChanged;
        var type = brushes.BrushTypePanel;
        type.BrushChanged += brushes.OnBrushTypeChanged;
        type.EraserToggled += brushes.OnEraserClicked;
        type.LockXChanged += brushes.OnLockXClicked;
        type.LockYChanged += brushes.OnLockYClicked;
        type.SmoothingChanged += brushes.OnSmoothingChanged;
        type.PressureSizeChanged += brushes.OnPressureSizeChanged;
        type.PressureOpacityChanged += brushes.OnPressureOpacityChanged;
        type.UiOpened += drawing.CloseAllUI;
        drawing.AddPanelToCloseOnPress(type.IsOpenSoClose);
        brushes.BrushSizePanel.UiOpened += drawing.CloseAllUI;
        drawing.AddPanelToCloseOnPress(brushes.BrushSizePanel.IsOpenSoClose);

        var input = drawing.StrokeInput;
        input.BrushSizesRecent = tools.RecentSizes;
        input.PickColor += () => brushes.OnEyeDropperPosChanged(default);
        // A palette-constrained game keeps its swatches; its colours are not remembered as recent ones.
        if (brushes.ColorPickerSwatches == null) input.BrushColorsRecent = tools.RecentColors;
    }
}

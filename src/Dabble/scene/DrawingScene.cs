using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.layers;
using Dabble.paint;
using Dabble.ui;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// Controller of one drawing: builds the canvas, advances layers and view each frame, and draws
/// the checkerboard and the visible layers under the widget layer.
/// </summary>
public sealed class DrawingScene : Component, IGuiPass, ISizedCanvas
{
    /// <summary>The scene's panels, tools and services, made by <see cref="DrawingSceneRoot"/>.</summary>
    public DrawingParts Parts { get; }

    // Made on this scene as their canvas, so handed over once, just after the scene is made.
    DrawingCommands commands = null!;

    /// <summary>Delete, duplicate, flip and import a layer, and the layer panels.</summary>
    public LayerCommands LayerCommands => commands.Layers;

    /// <summary>The brush and colour panels' side of the scene.</summary>
    public BrushControl Brushes => commands.Brushes;

    /// <summary>Save, load, new, exit and import.</summary>
    public ProjectCommands Projects => commands.Projects;

    /// <summary>Export as OpenRaster, PNG or JPEG, and opening OpenRaster files.</summary>
    public ExportCommands Exports => commands.Exports;

    /// <summary>The canvas resize and layer transform tool's side of the scene.</summary>
    public ResizeCommands Resize => commands.Resize;

    /// <summary>What this scene was opened for.</summary>
    public DrawingRequest Request { get; }

    public DrawingScene(DrawingParts parts, DrawingRequest request, CanvasView view, StrokeCapture capture, ShaderHelper shaders)
    {
        Parts = parts;
        Request = request;
        Pointer = parts.Pointer;
        Screen = parts.Screen;
        Compositor = parts.Compositor;
        Cursor = parts.Cursor;
        History = parts.History;
        CanvasView = view;
        StrokeCapture = capture;
        ShaderHelper = shaders;
        // While a save reads the layers back, a press paints nothing: the files must show one moment.
        StrokeInput = new StrokeInput(capture, Pointer, view, () => Projects.Saving || Projects.Loading || CheckIfUIOpen());
    }

    /// <summary>Takes the commands made on this scene; once, from <see cref="DrawingSceneRoot"/>.</summary>
    public void Use(DrawingCommands made) => commands = made;

    public LayerStack Layers { get; private set; } = null!;
    public PointerInput Pointer { get; }
    public CanvasView CanvasView { get; }
    public int Height { get; private set; } = 512;
    public int Width { get; private set; } = 512;
    public ShaderHelper ShaderHelper { get; }
    public StrokeCapture StrokeCapture { get; }
    public StrokeInput StrokeInput { get; }
    public Cursor? Cursor { get; }
    /// <summary>The widget layout of the screen, made with the scene.</summary>
    public DrawingScreen Screen { get; }
    public History? History { get; }
    public LayerCompositor Compositor { get; }
    /// <summary>Longest side of the navigator's flattened picture.</summary>
    public const int NavigatorMaxSide = 1024;
    /// <summary>The flattened picture of the visible layers at the navigator's size, kept current; null while every layer is hidden.</summary>
    public RenderTarget? Flattened { get; private set; }

    protected override void Awake()
    {
        FrameLoop.TargetFrameRate = 300;
        FrameLoop.VSync = false;
        Log.Debug("Forcing game to have higher frame rate of 300!");
    }

    protected override void Start()
    {
        if (Request.HasSize)
        {
            Width = Request.Width;
            Height = Request.Height;
        }
        bool loading = Request.Project != null;
        // A project to open replaces the canvas at once; a tiny one is made meanwhile.
        if (loading)
        {
            Width = 10;
            Height = 10;
        }
        InitDrawing(Width, Height, true);
        SetupEssentials();
        Projects.Begin();
        if (loading) Projects.LoadProjectAtStart(Request.Project!);
        if (Request.File != null) Projects.OpenFile(Request.File, atStart: true);
        if (Request.Restore) commands.Autosave.RestoreAtStart();
        else commands.Autosave.OfferRestore();
        Brushes.StartSizeKeys();
        SceneObject.Scene!.CloseHandler = OnCloseRequest;
    }

    /// <summary>The window's close asks about unsaved work as Exit does; a close nobody can answer keeps a recovery copy first.</summary>
    void OnCloseRequest(CloseRequest request)
    {
        if (request == CloseRequest.FromWindow) Projects.CloseAfterAskingToSave(() => commands.Autosave.AfterCopy(FrameLoop.Quit));
        else commands.Autosave.KeepThen(FrameLoop.Quit);
    }

    /// <summary>Connects the scene's panels and tools; once per scene.</summary>
    public void SetupEssentials()
    {
        if (Cursor != null)
        {
            Cursor.Zoom = CanvasView.TexScale;
            Cursor.UpdateSize();
            Cursor.BrushSize = StrokeCapture.GetBrushSize();
            Cursor.UpdateSize();
        }
        Brushes.SetupToolPanels();
        LayerStroke.WarmUp(this);
        Brushes.RestoreBrushPreferences();
    }

    /// <summary>Builds a fresh canvas; with blank_out a white "Background" and an empty layer above it.</summary>
    public void InitDrawing(int canvasSizeX, int canvasSizeY, bool blankOut)
    {
        Width = canvasSizeX;
        Height = canvasSizeY;
        Resize.Tool.CanvasReplaced();
        Layers?.Dispose();
        Layers = new LayerStack(this, canvasSizeX, canvasSizeY);
        History?.Dispose();
        History?.Init(Layers);
        LayerCommands.ResetLayerPanelsForCanvas();
        // The old canvas's picture must not stand for the new one; the next frame asks for a fresh one.
        Flattened = null;
        if (blankOut)
        {
            AddLayer();
            var background = Layers.GetSelectedLayer()!;
            background.FillCanvas(new Color(1, 1, 1, 1));
            LayerCommands.SetLayerName(background, "Background");
        }
        AddLayer();
        CanvasView.New(canvasSizeX, canvasSizeY);
        LayerCommands.SetUpNavigatorForCanvas();
        LayerCommands.LayersPanel.UpdateLayerNameAboveCanvas();
    }

    public void TakeSize(int width, int height)
    {
        Width = width;
        Height = height;
        CanvasView.New(width, height);
        Flattened = null;
    }

    public void UnDoClicked()
    {
        // A stroke's pixels reach its step only at the release: until then undo would take the step before.
        if (StrokeCapture.Drawing) return;
        // Undo while the resize tool is up takes back what it was choosing, and no more.
        if (Resize.Tool.Shown)
        {
            Resize.Tool.Cancel();
            return;
        }
        if (History == null) return;
        // With nothing to undo the drawing is as it was: it is not made unsaved.
        bool undoes = History.CanUndo;
        History.Undo();
        if (undoes)
        {
            StrokeInput.Recorder?.Undo();
            Projects.MarkProjectChanged();
        }
        UpdateThumbnail();
    }

    public void ReDoClicked()
    {
        if (StrokeCapture.Drawing) return;
        if (History == null || Resize.Tool.Shown) return;
        bool redoes = History.CanRedo;
        History.Redo();
        if (redoes)
        {
            StrokeInput.Recorder?.Redo();
            Projects.MarkProjectChanged();
        }
        UpdateThumbnail();
    }

    /// <summary>
    /// Points the navigator at the canvas's flattened picture, which the screen's caches keep
    /// current every frame; none while every layer is hidden.
    /// </summary>
    public void UpdateThumbnail()
    {
        Flattened = Layers.GetLayersTexturesAsArrayVisible().Length == 0 ? null : Layers.Projection.Overview(NavigatorMaxSide);
        LayerCommands.CompositeReady(Flattened);
    }

    /// <summary>Adds an empty layer just above the selected one, with its panel row; one history step.</summary>
    public void AddLayerFromBtn()
    {
        if (!LayerCommands.HasRoomFor(Width, Height)) return;
        History?.Seal();
        var layer = AddLayer();
        History?.Record(LayerPresenceStep.Added(layer.Id, Layers.GetLayerIndexByID(layer.Id)));
    }

    LayerSurface AddLayer()
    {
        int index = Layers.GetLayers().Count == 0 ? -1 : Layers.GetSelectedLayerIndex();
        var layer = Layers.CreateNewLayerAfterSelected(CanvasView);
        LayerCommands.LayersPanel.AddLayerUI(layer, index);
        return layer;
    }

    protected override void Update()
    {
        Layers.Update();
        if (StrokeInput.SecondFingerTookOver()) UnDoClicked();
        // The view holds still during a stroke, so one stroke is recorded in one frame of reference.
        if (!StrokeCapture.Drawing) CanvasView.Update();
        StrokeInput.Update(Layers, LayerCommands.LayersPanel, History);
        if (Flattened == null || Flattened.Released) UpdateThumbnail();
    }

    /// <summary>Closes every open panel; true when any was open, so the press that did it paints nothing.</summary>
    public bool CheckIfUIOpen()
    {
        bool any = false;
        foreach (var panel in openClosePanels) any |= panel();
        return any;
    }

    public void CloseAllUI() => CheckIfUIOpen();

    /// <summary>The panels' close-if-open checks, asked in this order at every press on the canvas.</summary>
    readonly List<Func<bool>> openClosePanels = new();

    public void AddPanelToCloseOnPress(Func<bool> isOpenSoClose) => openClosePanels.Add(isOpenSoClose);

    public void OnGUI()
    {
        // Under the whole canvas, whichever layer is selected or hidden.
        CanvasCheckerboard.Draw(Layers.CanvasRectDrawn(), Width, Height, CanvasCheckerboard.CellSizeFor(Width, Height));
        // A canvas half built by a load is not shown: its caches are made once, when it is whole.
        if (!Projects.BuildingLayers) Layers.DrawToScreen();
    }

    /// <summary>Leaving the scene frees the canvas's GPU images; only saved work outlives it.</summary>
    protected override void OnDestroy()
    {
        Layers?.Dispose();
        History?.Dispose();
    }

    public void ScaleChanged(float scale)
    {
        Layers?.SetScale(scale);
        if (Cursor != null)
        {
            Cursor.Zoom = scale;
            Cursor.UpdateSize();
        }
    }

    public void OffsetChanged(Vector2 texOffset)
    {
        Layers?.SetTexOffset(texOffset);
    }
}

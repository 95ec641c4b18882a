using System.Numerics;
using Dabble.Engine;
using Dabble.layers;
using Dabble.paint;
using Dabble.ui;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// Controller of one drawing: builds the canvas, advances layers and view each frame, and draws
/// the checkerboard and the visible layers under the widget layer.
/// </summary>
public sealed class DrawingScene : Component, IGuiPass
{
    /// <summary>The scene's panels, tools and services, made by <see cref="DrawingSceneRoot"/>.</summary>
    public DrawingParts Parts { get; }

    /// <summary>Delete, duplicate, flip and import a layer, and the layer panels, made with the scene.</summary>
    public LayerCommands LayerCommands { get; }

    /// <summary>The brush and colour panels' side of the scene, made with the scene.</summary>
    public BrushControl Brushes { get; set; } = null!;

    /// <summary>Save, load, new, exit and import, made with the scene.</summary>
    public ProjectCommands Projects { get; set; } = null!;

    /// <summary>Export as OpenRaster, PNG or JPEG, and opening OpenRaster files, made with the scene.</summary>
    public ExportCommands Exports { get; set; } = null!;

    /// <summary>The canvas resize and layer transform tool's side of the scene, made with the scene.</summary>
    public ResizeCommands? Resize { get; set; }

    /// <summary>What this scene was opened for.</summary>
    public DrawingRequest Request { get; }

    /// <summary>The game drawn; null for a drawing that is no game.</summary>
    public Dabble.game.GameRound? Round => Request.Round;

    public DrawingScene(DrawingParts parts, DrawingRequest request)
    {
        Parts = parts;
        Request = request;
        LayerCommands = new LayerCommands(this);
    }

    public LayerStack Layers { get; set; } = null!;
    public PointerInput Pointer => Parts.Pointer;
    public CanvasView CanvasView { get; set; } = null!;
    public int Height { get; set; } = 512;
    public int Width { get; set; } = 512;
    public ShaderHelper ShaderHelper { get; set; } = null!;
    public StrokeCapture StrokeCapture { get; set; } = null!;
    public StrokeInput StrokeInput { get; set; } = null!;
    public Cursor? Cursor { get; set; }
    /// <summary>The widget layout of the screen, made with the scene.</summary>
    public DrawingScreen Screen => Parts.Screen;
    public History? History { get; set; }
    public LayerCompositor Compositor => Parts.Compositor;
    /// <summary>Longest side of the navigator's flattened picture.</summary>
    public const int NavigatorMaxSide = 1024;
    /// <summary>The latest flattened picture of the visible layers; null while every layer is hidden.</summary>
    public RenderTarget? Flattened { get; set; }

    protected override void Awake()
    {
        FrameLoop.TargetFrameRate = 300;
        FrameLoop.VSync = false;
        Log.Debug("Forcing game to have higher frame rate of 300!");
        CanvasView = new CanvasView { CoveredTop = DrawingScreen.BarHeight };
        CanvasView.UseZoomDisplay(Parts.ZoomDisplay);
        CanvasView.ScaleChanged += ScaleChanged;
        CanvasView.OffsetChanged += OffsetChanged;
        CanvasView.KeysBlocked = () => UiSystem.TextInputFocused || Projects.ProjectDialogShown();
        StrokeCapture = new StrokeCapture();
        StrokeCapture.SetBrushSize(10);
        StrokeCapture.SetBrushColor(new Color(0.1f, 0.1f, 0.1f, 1));
        StrokeCapture.SetBrushType(BrushTip.SoftRound);
        StrokeCapture.SetBrushHardness(0);
        // While a save reads the layers back, a press paints nothing: the files must show one moment.
        StrokeInput = new StrokeInput(StrokeCapture, Pointer, CanvasView, () => Projects.Saving || CheckIfUIOpen());
        ShaderHelper = new SceneObject("ShaderHelper").AddComponent<ShaderHelper>();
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
        Projects.SetupProjectCommands();
        if (loading) Projects.LoadProjectAtStart(Request.Project!);
        Projects.Autosave?.OfferRestore();
        Brushes.StartSizeKeys();
    }

    /// <summary>Connects the scene's panels and tools; once per scene.</summary>
    public void SetupEssentials()
    {
        Cursor = Parts.Cursor;
        if (Cursor != null)
        {
            Cursor.Zoom = CanvasView.TexScale;
            Cursor.UpdateSize();
            Cursor.BrushSize = StrokeCapture.GetBrushSize();
            Cursor.UpdateSize();
        }
        Brushes.SetupToolPanels();
        Resize?.Connect();
        LayerStroke.WarmUp(this);
        Brushes.RestoreBrushPreferences();
    }

    /// <summary>Builds a fresh canvas; with blank_out a white "Background" and an empty layer above it.</summary>
    public void InitDrawing(int canvasSizeX, int canvasSizeY, bool blankOut)
    {
        Width = canvasSizeX;
        Height = canvasSizeY;
        Resize?.Tool.CanvasReplaced();
        Layers?.Dispose();
        Layers = new LayerStack(this, canvasSizeX, canvasSizeY);
        History?.Dispose();
        History = Parts.History;
        if (History != null)
        {
            History.Init(Layers);
            History.Panel = Parts.Layers.Panel;
            History.UndoRequested += UnDoClicked;
            History.RedoRequested += ReDoClicked;
            // Escape answers a question box for most people, and keys reach the canvas behind every
            // dialog: while one is up, or a save runs, the drawing must not change under it.
            History.KeyboardBusy = () => UiSystem.TextInputFocused || Projects.ProjectDialogShown();
            History.CloseOpenPanels = CloseAllUI;
        }
        LayerCommands.ResetLayerPanelsForCanvas();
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
        LayerCommands.LayersPanel?.UpdateLayerNameAboveCanvas();
    }

    public void UnDoClicked()
    {
        // A stroke's pixels reach its step only at the release: until then undo would take the step before.
        if (StrokeCapture.Drawing) return;
        // Undo while the resize tool is up takes back what it was choosing, and no more.
        if (Resize?.Tool.Shown == true)
        {
            Resize.Tool.Cancel();
            return;
        }
        if (History == null) return;
        History.Undo();
        Projects.MarkProjectChanged();
        UpdateThumbnail();
    }

    public void ReDoClicked()
    {
        if (StrokeCapture.Drawing) return;
        if (History == null || Resize?.Tool.Shown == true) return;
        History.Redo();
        Projects.MarkProjectChanged();
        UpdateThumbnail();
    }

    /// <summary>
    /// Asks for a fresh flattened picture of the visible layers; with <paramref name="changed"/>
    /// (canvas pixels) only that part of the last picture is made again.
    /// </summary>
    public void UpdateThumbnail(PixelRect? changed = null)
    {
        if (Layers.GetLayersTexturesAsArrayVisible().Length == 0)
        {
            Flattened = null;
            LayerCommands.Navigator?.SetImage(null);
            return;
        }
        // A picture of a stack replaced meanwhile (a new canvas) is dropped; the new stack asks again.
        var requested = Layers;
        if (Flattened == null) changed = null;
        Compositor.Composite(Layers.GetLayers(), Layers.Width, Layers.Height, composite => { if (requested == Layers) LayerCommands.CompositeReady(composite); }, NavigatorMaxSide, changed);
    }

    /// <summary>Checkerboard cells scale with the canvas: a 1000 × 600 canvas gets 8-pixel cells.</summary>
    public static int CheckerboardCellSize(int canvasSizeX, int canvasSizeY) => (int)((canvasSizeX + canvasSizeY) * 0.5f / 50);

    /// <summary>Adds an empty layer just above the selected one, with its panel row; one history step.</summary>
    public void AddLayerFromBtn()
    {
        History?.Seal();
        var layer = AddLayer();
        History?.Record(LayerPresenceStep.Added(layer.Id, Layers.GetLayerIndexByID(layer.Id)));
    }

    LayerSurface AddLayer()
    {
        int index = Layers.GetLayers().Count == 0 ? -1 : Layers.GetSelectedLayerIndex();
        var layer = Layers.CreateNewLayerAfterSelected(CanvasView);
        LayerCommands.LayersPanel?.AddLayerUI(layer, index);
        return layer;
    }

    bool strokeAwaitingPicture;

    protected override void Update()
    {
        Layers.Update();
        if (StrokeInput.SecondFingerTookOver()) UnDoClicked();
        // The view holds still during a stroke, so one stroke is recorded in one frame of reference.
        if (!StrokeCapture.Drawing) CanvasView.Update();
        StrokeInput.Update(Layers, LayerCommands.LayersPanel, History);
        // A stroke's picture is whole only once its queued dabs are drawn; the navigator waits for that.
        strokeAwaitingPicture |= StrokeInput.StrokeEnded;
        if (strokeAwaitingPicture && !Layers.GetLayers().Any(l => l.Stroke.QueuedCount > 0))
        {
            strokeAwaitingPicture = false;
            // A stroke changes only the tiles it touched; the rest of the picture stands.
            UpdateThumbnail(History?.StrokeCanvasRect());
        }
        else if (Flattened == null && !Compositor.Running) UpdateThumbnail();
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
        CanvasCheckerboard.Draw(Layers.CanvasRectDrawn(), Width, Height, CheckerboardCellSize(Width, Height));
        Layers.DrawToScreen();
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

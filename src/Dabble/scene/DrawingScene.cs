using System.Numerics;
using Dabble.Engine;
using Dabble.layers;
using Dabble.paint;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// Controller of one drawing: builds the canvas, advances layers and view each frame, and draws
/// the checkerboard and the visible layers under the widget layer.
/// </summary>
public sealed partial class DrawingScene : Component, IGuiPass
{
    static DrawingScene? instance;

    public LayersNew layers = null!;
    public MouseAndTouch mouse_touch = null!;
    public ZoomPanGeneral zoom_pan = null!;
    public int height = 512, width = 512;
    public CpuImage? tex_bg_transparent;
    public ShaderHelper shader_helper = null!;
    public PaintOnSurfGeneral paint_on_surf = null!;
    public Cursor? cursor;
    /// <summary>The widget layout of the screen, made with the scene.</summary>
    public DrawingScreen? screen;
    public UndoRedo2? undo_redo;
    public CompostImages compost_images = null!;
    /// <summary>Longest side of the navigator's flattened picture.</summary>
    public const int NAVIGATOR_MAX_SIDE = 1024;
    /// <summary>The latest flattened picture of the visible layers; null while every layer is hidden.</summary>
    public RenderTarget? flattened;

    public static DrawingScene? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("DrawingScene.GetInstance was requested before DrawingScene was created");
            return null;
        }
        return instance;
    }

    protected override void Awake()
    {
        instance = this;
        FrameLoop.TargetFrameRate = 300;
        FrameLoop.VSync = false;
        Log.Info("Forcing game to have higher frame rate of 300!");
        mouse_touch = MouseAndTouch.GetInstance(this);
        zoom_pan = new ZoomPanGeneral();
        zoom_pan.AddScaleChangedDelegate(ScaleChanged);
        zoom_pan.AddOffsetChangedDelegate(OffsetChanged);
        paint_on_surf = new PaintOnSurfGeneral();
        paint_on_surf.SetBrushSize(10);
        paint_on_surf.SetBrushColor(new Color(0.1f, 0.1f, 0.1f, 1));
        paint_on_surf.SetBrushType(DrawingSurface.BRUSH_CIRCLE_SOFT);
        paint_on_surf.SetBrushHardness(0);
        paint_on_surf.AddIsUIOpenDelegate(CheckIfUIOpen);
        shader_helper = new SceneObject("ShaderHelper").AddComponent<ShaderHelper>();
        compost_images = CompostImages.GetInstance();
    }

    protected override void Start()
    {
        if (StaticToDrawing.GetWidthHeightSet())
        {
            width = StaticToDrawing.Width;
            height = StaticToDrawing.Height;
        }
        bool loading = StaticToDrawing.LoadingFile();
        if (loading)
        {
            width = 10;
            height = 10;
        }
        Log.Info("DrawingScene: StaticToDrawing.LoadingFile(): " + loading);
        InitDrawing(width, height, true);
        SetupEssentials();
        SetupProjectCommands();
        if (loading) LoadProjectAtStart();
        StaticToDrawing.ResetToDefaults();
        StartRoutine("RepeatAfterTime", RepeatAfterTime());
    }

    /// <summary>Connects the scene's panels and tools; once per scene.</summary>
    public void SetupEssentials()
    {
        cursor = Cursor.GetInstance();
        if (cursor != null)
        {
            cursor.zoom = zoom_pan.tex_scale;
            cursor.UpdateSize();
            cursor.brush_size = paint_on_surf.GetBrushSize();
            cursor.UpdateSize();
        }
        SetupToolPanels();
        paint_on_surf.Start();
        paint_on_surf.WarmUp(this);
        // Dabs use the soft image from the first stroke on.
        paint_on_surf.SetBrushType(paint_on_surf.GetBrushType());
        RestoreBrushPreferences();
    }

    /// <summary>Builds a fresh canvas; with blank_out a white "Background" and an empty layer above it.</summary>
    public void InitDrawing(int canvas_size_x, int canvas_size_y, bool blank_out)
    {
        width = canvas_size_x;
        height = canvas_size_y;
        tex_bg_transparent?.Destroy();
        Log.Info("Create Tex BG transparent");
        tex_bg_transparent = new CpuImage(canvas_size_x, canvas_size_y) { Filter = FilterMode.Point, Name = "checkerboard" };
        tex_bg_transparent.Upload();
        shader_helper.SetupTransparentBG(tex_bg_transparent, CheckerboardCellSize(canvas_size_x, canvas_size_y));
        layers?.Dispose();
        layers = new LayersNew(this, canvas_size_x, canvas_size_y);
        ResetLayerPanelsForCanvas();
        if (blank_out)
        {
            AddLayerFromBtn();
            var background = layers.GetSelectedLayer()!;
            background.FillCanvas(new Color(1, 1, 1, 1));
            SetLayerName(background, "Background");
        }
        AddLayerFromBtn();
        zoom_pan.New(canvas_size_x, canvas_size_y);
        SetUpNavigatorForCanvas();
        layers_ui?.UpdateLayerNameAboveCanvas();
        undo_redo?.Dispose();
        undo_redo = UndoRedo2.GetInstance();
        if (undo_redo != null)
        {
            undo_redo.Init(canvas_size_x, canvas_size_y);
            undo_redo.AddUndoDelegate(UnDoClicked);
            undo_redo.AddRedoDelegate(ReDoClicked);
            // Escape answers a question box for most people, and keys reach the canvas behind every
            // dialog: while one is up, or a save runs, the drawing must not change under it.
            UndoRedo2.KeyboardBusy = () => UiSystem.TextInputFocused || ProjectDialogShown();
        }
    }

    public void UnDoClicked()
    {
        if (undo_redo == null) return;
        undo_redo.Undo(layers, layers_ui);
        MarkProjectChanged();
        layers.GetLayers()[0].AddFrameFinishedShouldHaveRenderedDelegate(() =>
        {
            Log.Info("UndoCLicked, updating thumbnail");
            UpdateThumbnail();
        });
    }

    public void ReDoClicked()
    {
        if (undo_redo == null) return;
        undo_redo.Redo(layers, layers_ui);
        MarkProjectChanged();
        UpdateThumbnail();
    }

    /// <summary>Asks for a fresh flattened picture of the visible layers.</summary>
    public void UpdateThumbnail()
    {
        if (layers.GetLayersTexturesAsArrayVisible().Length == 0)
        {
            flattened = null;
            thumbnail?.SetImage(null);
            return;
        }
        // A picture of a stack replaced meanwhile (a new canvas) is dropped; the new stack asks again.
        var requested = layers;
        compost_images.CompostImagesStart(layers, composite => { if (requested == layers) CompositeReady(composite); }, NAVIGATOR_MAX_SIDE);
    }

    /// <summary>Checkerboard cells scale with the canvas: a 1000 × 600 canvas gets 8-pixel cells.</summary>
    public static int CheckerboardCellSize(int canvas_size_x, int canvas_size_y) => (int)((canvas_size_x + canvas_size_y) * 0.5f / 50);

    /// <summary>Adds an empty layer just above the selected one, with its panel row.</summary>
    public void AddLayerFromBtn()
    {
        int index = layers.GetLayers().Count == 0 ? -1 : layers.GetSelectedLayerIndex();
        var layer = layers.CreateNewLayerAfterSelected(zoom_pan);
        layers_ui?.AddLayerUI(layer, index);
    }

    bool stroke_awaiting_picture;

    protected override void Update()
    {
        layers.Update();
        // The view holds still during a stroke, so one stroke is recorded in one frame of reference.
        if (!paint_on_surf.drawing) zoom_pan.Update();
        paint_on_surf.Update(mouse_touch, zoom_pan, layers, layers_ui, undo_redo);
        // A stroke's picture is whole only once its queued dabs are drawn; the navigator waits for that.
        stroke_awaiting_picture |= paint_on_surf.changed;
        if (stroke_awaiting_picture && !layers.GetLayers().Any(l => l.BufferedPointCount > 0))
        {
            stroke_awaiting_picture = false;
            UpdateThumbnail();
        }
        else if (flattened == null && !compost_images.Running) UpdateThumbnail();
        if (!paint_on_surf.drawing) undo_redo?.PrepareNextSlot();
    }

    /// <summary>Closes every open panel; true when any was open, so the press that did it paints nothing.</summary>
    public bool CheckIfUIOpen()
    {
        bool any = false;
        foreach (var panel in open_close_panels) any |= panel();
        return any;
    }

    public void CloseAllUI() => CheckIfUIOpen();

    /// <summary>The panels' close-if-open checks, asked in this order at every press on the canvas.</summary>
    readonly List<Func<bool>> open_close_panels = new();

    public void AddPanelToCloseOnPress(Func<bool> is_open_so_close) => open_close_panels.Add(is_open_so_close);

    public void OnGUI()
    {
        var selected = layers.GetSelectedLayer();
        if (tex_bg_transparent?.Texture != null && selected != null)
            Gui.DrawTexture(selected.RectDrawn(), tex_bg_transparent.Texture, Color.white);
        layers.DrawToScreen();
    }

    /// <summary>Leaving the scene frees the canvas's GPU images; only saved work outlives it.</summary>
    protected override void OnDestroy()
    {
        layers?.Dispose();
        undo_redo?.Dispose();
        tex_bg_transparent?.Destroy();
        if (instance == this) instance = null;
    }

    public void ScaleChanged(float scale)
    {
        layers?.SetScale(scale);
        if (cursor != null)
        {
            cursor.zoom = scale;
            cursor.UpdateSize();
        }
    }

    public void OffsetChanged(Vector2 tex_offset)
    {
        layers?.SetTexOffset(tex_offset);
    }
}

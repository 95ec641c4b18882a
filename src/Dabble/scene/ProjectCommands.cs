using System.Collections;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using Dabble.Engine.Storage;
using Dabble.game;
using Dabble.online;
using Dabble.paint;
using Dabble.storage;
using Dabble.tools;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// Projects on the drawing screen: save, load, new drawing, exit and import, each asking to save
/// unsaved work first, and the brush preferences written after a save.
/// </summary>
public sealed class ProjectCommands : Component
{
    readonly ICanvas canvas;
    readonly DrawingRequest request;
    readonly ConfirmationDialog confirmation;
    readonly MessageStrip messages;
    readonly ProgressWindow progress;
    readonly ProjectParts projects;
    readonly OnlineParts online;
    readonly BrushControl brushes;
    readonly ExportCommands exports;
    readonly LayerCommands layers;
    readonly StrokeCapture capture;
    readonly CanvasView view;
    // The background copy of unsaved work, shared with the autosave; a save or a deliberate exit removes it.
    readonly RecoveryCopy recovery;

    public ProjectCommands(ICanvas canvas, DrawingRequest request, DialogParts dialogs, ProjectParts projects, OnlineParts online, ProjectStore store,
        BrushControl brushes, ExportCommands exports, LayerCommands layers, StrokeCapture capture, CanvasView view, RecoveryCopy recovery)
    {
        this.canvas = canvas;
        this.request = request;
        confirmation = dialogs.Confirmation;
        messages = dialogs.Messages;
        progress = dialogs.Progress;
        this.projects = projects;
        this.online = online;
        ProjectStore = store;
        this.brushes = brushes;
        this.exports = exports;
        this.layers = layers;
        this.capture = capture;
        this.view = view;
        this.recovery = recovery;
    }

    public SideMenu SideMenu => projects.Menu;
    public ProjectStore ProjectStore { get; }

    /// <summary>A save is running: from the fresh flattened picture until its files are on the disk.</summary>
    public bool Saving { get; set; }
    /// <summary>A project is being read on a worker thread or its layers built; nothing else starts meanwhile.</summary>
    public bool Loading { get; private set; }
    /// <summary>The drawing is being left on purpose (an exit): its unsaved work is meant to go.</summary>
    public bool Leaving { get; private set; }
    /// <summary>A load behind the cover is building the canvas's layers over frames.</summary>
    public bool BuildingLayers { get; private set; }
    // Everything a save writes, as it was last saved or loaded.
    string savedState = "";
    // Changes the layers do not record themselves (undo and redo).
    bool changedSinceSave;

    public const string SaveFirst = "Save Project first?";
    public const string RoundRuns = "A game round is running: Finish it or Exit before you start, open or import another picture.";
    public const string DoneSaving = "Done Saving File";

    /// <summary>The first canvas exists: it is the saved work, and a data folder that cannot be written (or else the last run's crash) is said at once; once per scene.</summary>
    public void Begin()
    {
        MarkProjectClean();
        if ((DataDirectory.Problem ?? DataDirectory.Notice ?? CrashReports.Notice) is { } notice)
        {
            messages.DisplayTime = ReadOnlyNoticeSeconds;
            messages.Open(notice, false);
        }
    }

    /// <summary>How long the notice that nothing can be saved stays up when the scene opens.</summary>
    public const float ReadOnlyNoticeSeconds = 8;

    /// <summary>Opens the project asked for; one that cannot be read leaves a blank canvas.</summary>
    public void LoadProjectAtStart(ProjectRecord record)
    {
        Log.Info("ProjectCommands: loading image file: " + record);
        // A game goes on with the topic its round was read with: words the catalogue lacks are gone from it.
        if (record.GameType == GameType.Game1 && request.Round is { } round)
            (record.CatsPickedIdsCsv, record.ConstraintsIdsCsv) = (round.GetCatsIDsAsCSV(), round.GetConstraintIDsAsCSV());
        StartRoutine(LoadRoutine(record, atStart: true));
    }

    // Unsaved work.

    /// <summary>True when a save would keep nothing that is not already in the project's files.</summary>
    public bool IsProjectSaved() => !changedSinceSave && savedState == ProjectStore.DrawingState(canvas.Layers);

    /// <summary>A change the layers do not note themselves.</summary>
    public void MarkProjectChanged() => changedSinceSave = true;

    void MarkProjectClean()
    {
        canvas.Layers.SetSaved();
        changedSinceSave = false;
        savedState = ProjectStore.DrawingState(canvas.Layers);
    }

    /// <summary>Asks "Save Project first?" when there is unsaved work, else goes on at once; Cancel (or Escape) does neither.</summary>
    void AskToSaveFirst(Action saveFirst, Action goOn)
    {
        if (IsProjectSaved()) goOn();
        else confirmation.OpenWithCancel(SaveFirst, saveFirst, goOn);
    }

    /// <summary>"Yes, save first": what follows runs once the project is on the disk, and not at all when the save fails or its dialog is cancelled.</summary>
    void SaveFirstThen(Action next)
    {
        confirmation.Close();
        SideMenu.OnSave(false, error =>
        {
            if (error == null) next();
        });
    }

    /// <summary>
    /// A round draws its own canvas only: another picture (new, opened, imported, dropped) would get
    /// around its canvas size and its topic, so it is refused with a message while the round runs.
    /// </summary>
    bool RefusedInRound()
    {
        if (request.Round == null) return false;
        messages.Open(RoundRuns, false);
        return true;
    }

    /// <summary>Runs <paramref name="open"/> once unsaved work is saved or let go, as New and Load do.</summary>
    public void OpenAfterAskingToSave(Action open)
    {
        if (RefusedInRound()) return;
        CloseMenu();
        AskToSaveFirst(() => SaveFirstThen(open), () =>
        {
            confirmation.Close();
            open();
        });
    }

    /// <summary>True while a dialog of this screen waits for the user, so shortcuts do not act behind it.</summary>
    public bool ProjectDialogShown() =>
        Saving || Loading || online.Topmost != null || confirmation.IsOpen || projects.Save.IsOpen || projects.New.IsOpen
        || projects.Gallery.IsOpen || projects.Import.IsOpen || projects.Export.IsOpen || projects.Menu.Shortcuts is { IsOpen: true } || exports.Exporting;

    /// <summary>Escape: the dialog on top goes as its Cancel would; a question goes unanswered, so nothing follows it.</summary>
    public void DismissProjectDialog()
    {
        if (confirmation.IsOpen) confirmation.Close();
        else if (online.Topmost is { } panel) panel.Close();
        else if (projects.Save.IsOpen) projects.Save.Close();
        else if (projects.Import.IsOpen) projects.Import.Close();
        else if (projects.Export.IsOpen) projects.Export.Close();
        else if (projects.Menu.Shortcuts is { IsOpen: true } shortcuts) shortcuts.Close();
        else if (projects.New.IsOpen) projects.New.CancelClicked();
        else if (projects.Gallery.IsOpen) projects.Gallery.BtnCancel();
    }

    // Save.

    public void SaveFromShortcut() => SideMenu.OnSave();

    /// <summary>Save As under a new name; a game round has one project, saved in place.</summary>
    public void SaveAsFromShortcut()
    {
        if (request.Round != null) SideMenu.OnSave();
        else SideMenu.OnSaveAs();
    }

    /// <summary>The side menu's save: <paramref name="saved"/> hears once, after the files are on the disk.</summary>
    public void OnSaveClicked(Action<string?>? saved)
    {
        if (projects.Save.OnlyEditingJson)
        {
            Log.Debug("OnSaveClicked: Only saving JSON");
            projects.Save.SaveJSONOfFileBeingEdited();
            saved?.Invoke(null);
            return;
        }
        if (Saving)
        {
            saved?.Invoke("A save is already running");
            return;
        }
        if (Loading)
        {
            saved?.Invoke("A project is being opened");
            return;
        }
        Log.Debug("OnSaveClicked: Saving full File format of open file");
        Saving = true;
        StartRoutine(SaveRoutine(saved));
    }

    /// <summary>
    /// Composites the visible layers afresh at full size, then reads the layers back a few per frame
    /// while workers encode them; the window keeps drawing until the files are on the disk.
    /// </summary>
    IEnumerator SaveRoutine(Action<string?>? saved)
    {
        progress.Begin("Saving File");
        if (LayerPixels() >= BusyIndicator.CoverPixels) projects.Busy.Show("Saving project…");
        // Dabs still queued on a layer are part of the picture: wait until they are drawn.
        while (capture.Drawing || canvas.Layers.GetLayers().Any(l => l.Stroke.QueuedCount > 0)) yield return null;
        var save = ProjectStore.StartFullSave(canvas.Layers, out var error);
        if (save != null)
        {
            // The frame of the click shows the cover; the reading starts in the next.
            yield return null;
            // The layers are read back a few rows at a time, a frame's budget a frame; each is
            // encoded on workers as soon as it is whole, and the flattened picture is made from them.
            var layers = canvas.Layers.GetLayers().ToList();
            int width = canvas.Layers.Width, height = canvas.Layers.Height;
            var flattener = new CpuFlattener(width, height);
            // Each layer is encoded on workers as soon as it is read, and laid on the flattened picture.
            yield return LayerReadBack.Read(layers, (i, read) =>
            {
                var layer = layers[i];
                int w = layer.Target.Width, h = layer.Target.Height;
                save.Writer.Add(save.LayerFiles[i], read.ContinueWith(done => CpuImage.FromPixels(done.Result, w, h), TaskScheduler.Default));
                if (layer.Props.Visible && layer.Props.Opacity > 0) flattener.Add(new FlatLayer(read, LayerPlacement.Of(layer, width, height), layer.Props.Opacity, layer.Props.Mode));
            }, () => true);
            save.AddFlattened(flattener.Finish().ContinueWith(done => CpuImage.FromPixels(done.Result, width, height), TaskScheduler.Default));
            var written = save.Writer.Finish();
            while (!written.IsCompleted) yield return null;
            error = written.IsFaulted ? "Could not save the project: " + written.Exception!.InnerException!.Message : written.Result;
            if (error == null) ProjectStore.CompleteFullSave(save);
        }
        projects.Busy.Hide();
        progress.End("Saving File");
        Saving = false;
        if (error != null)
        {
            Log.Error("Save failed: " + error);
            messages.Open(error, false);
            saved?.Invoke(error);
            yield break;
        }
        MarkProjectClean();
        recovery.Remove();
        Log.Info("Done saving out file");
        // For one second, and on green: a red strip left by an earlier error must not make it look like one.
        messages.DisplayTime = 1;
        messages.Open(DoneSaving, true);
        brushes.SaveBrushPreferences();
        saved?.Invoke(null);
    }

    long LayerPixels() => canvas.Layers.GetLayers().Sum(l => (long)l.Width * (long)l.Height);

    /// <summary>The layer pixels a project's description lists (a layer of size 0 has the canvas size); unknown counts as large.</summary>
    static long StoredLayerPixels(ProjectRecord record)
    {
        if (record.Json is not JsonObject json || json["layers"] is not JsonArray list) return long.MaxValue;
        long canvas = (long)ProjectRecord.IntOf(json["width"]) * ProjectRecord.IntOf(json["height"]);
        // Without a canvas size the bottom layer's picture gives it, which may be of any size.
        if (canvas <= 0) return long.MaxValue;
        // Only a guess of the time the load takes: an entry that is no layer counts as the canvas, and the check refuses it.
        return list.Sum(l =>
        {
            long pixels = l is JsonObject layer ? (long)ProjectRecord.IntOf(layer["width"]) * ProjectRecord.IntOf(layer["height"]) : 0;
            return pixels > 0 ? pixels : canvas;
        });
    }

    // Load.

    public void OnLoadClicked()
    {
        Log.Debug("File Load from Test");
        if (RefusedInRound()) return;
        CloseMenu();
        AskToSaveFirst(OnLoadConfSave, OpenLoadDialog);
    }

    public void OnLoadConfSave() => SaveFirstThen(OpenLoadDialog);

    public void OpenLoadDialog()
    {
        confirmation.Close();
        projects.Gallery.Open();
    }

    /// <summary>Opens a project picked in the list; a project that cannot be read leaves the drawing as it is.</summary>
    public void OnLoadFileSelectedAndClicked(ProjectRecord imageFileInfo)
    {
        Log.Debug("ProjectCommands: OnLoadFileSelectedAndClicked:  filename:" + imageFileInfo.ImageTitle);
        SideMenu.CloseNow();
        StartRoutine(LoadRoutine(imageFileInfo));
    }

    /// <summary>
    /// Reads and decodes the project, a large one on a worker thread while frames go on behind the
    /// busy cover, then builds its layers. A failure is reported and, at start-up, leaves a blank
    /// canvas.
    /// </summary>
    IEnumerator LoadRoutine(ProjectRecord record, bool atStart = false)
    {
        if (Loading) yield break;
        Loading = true;
        string? error;
        // The cover goes and loading ends whatever happens, so the screen never stays blocked behind it.
        try
        {
            // A project folder opened from the desktop is read (and saved) where it is.
            string root = record.Root.Length > 0 ? record.Root : ProjectStore.Root;
            if (root == ProjectStore.Root) ProjectFolderSwap.Recover(root);
            (ProjectStore.LoadedProject? project, string? error) read;
            if (StoredLayerPixels(record) >= BusyIndicator.CoverPixels)
            {
                projects.Busy.Show("Opening project…");
                var reading = Task.Run(() => ProjectStore.ReadProject(root, record.FolderName));
                yield return reading;
                read = reading.IsCompletedSuccessfully ? reading.Result : (null, "Could not open the project: " + reading.Exception?.InnerException?.Message);
            }
            else read = ProjectStore.ReadProject(root, record.FolderName);
            if (read.project != null)
            {
                // Behind the cover the layers are built over frames, so the window keeps drawing.
                buildOverFrames = projects.Busy.IsShown;
                try { ProjectStore.Apply(record, read.project); }
                finally { buildOverFrames = false; }
                if (layersToBuild != null)
                {
                    var build = layersToBuild;
                    layersToBuild = null;
                    BuildingLayers = true;
                    try { yield return build; }
                    finally { BuildingLayers = false; }
                }
            }
            error = read.error;
        }
        finally
        {
            projects.Busy.Hide();
            Loading = false;
        }
        if (error != null)
        {
            if (atStart)
            {
                canvas.InitDrawing(512, 512, true);
                MarkProjectClean();
            }
            messages.Open(error, false);
            yield break;
        }
        // Another project took the place of the work: its copy was of work the user chose to leave.
        if (!atStart) recovery.Remove();
        projects.Gallery.Close();
    }

    /// <summary>Rebuilds the canvas from a project's layers, bottom first: at once, or over frames while a load keeps the cover up.</summary>
    public void OnFileLoaded(ProjectRecord imageFileInfo, int canvasSizeX, int canvasSizeY, int selectedLayer,
        List<CpuImage> layersTextures, List<string> layerNames, List<bool> layerVisible, List<ProjectStore.LayerFormat> layerFormat)
    {
        var build = BuildLayers(imageFileInfo, canvasSizeX, canvasSizeY, selectedLayer, layersTextures, layerFormat);
        if (buildOverFrames) layersToBuild = build;
        else while (build.MoveNext()) { }
    }

    // Set by a load behind the cover: the layers it opens are built by its routine, a frame's share at a time.
    bool buildOverFrames;
    IEnumerator? layersToBuild;

    /// <summary>
    /// Layer pixels a frame builds of a load behind the cover: making a layer and drawing its picture
    /// count them once each, and a 2048² layer's either part takes 10–20 ms here. Each frame does one part at least.
    /// </summary>
    public const long BuildPixelsPerFrame = 2048 * 2048;

    /// <summary>Builds the canvas from a project's layers, bottom first, yielding before a part that would pass a frame's share.</summary>
    IEnumerator BuildLayers(ProjectRecord imageFileInfo, int canvasSizeX, int canvasSizeY, int selectedLayer,
        List<CpuImage> layersTextures, List<ProjectStore.LayerFormat> layerFormat)
    {
        Log.Debug($"ProjectCommands: OnFileLoaded, {layersTextures.Count} layers, canvas {canvasSizeX}×{canvasSizeY}");
        ProjectStore.Record = imageFileInfo;
        canvas.InitDrawing(canvasSizeX, canvasSizeY, false);
        var unknownModes = new List<string>();
        // Making the canvas, with its bottom layer, takes about what making a layer of its size does.
        long builtThisFrame = (long)canvasSizeX * canvasSizeY;
        for (int i = 0; i < layersTextures.Count; i++)
        {
            long pixels = (long)layersTextures[i].Width * layersTextures[i].Height;
            var f = layerFormat[i];
            var layer = canvas.Layers.GetLayers()[0];
            bool sized = f.Width != 0 && f.Height != 0;
            if (i > 0)
            {
                if (builtThisFrame + pixels > BuildPixelsPerFrame)
                {
                    yield return null;
                    builtThisFrame = 0;
                }
                builtThisFrame += pixels;
                layer = canvas.Layers.CreateNewLayer(view, sized ? f.Width : canvasSizeX, sized ? f.Height : canvasSizeY);
                layers.LayersPanel.AddLayerUI(layer);
            }
            else if (sized && (f.Width, f.Height) != ((int)layer.Width, (int)layer.Height))
            {
                // The bottom layer has its own size too; the canvas keeps the canvas's.
                layer.ResizeClear(f.Width, f.Height);
            }
            if (builtThisFrame + pixels > BuildPixelsPerFrame)
            {
                yield return null;
                builtThisFrame = 0;
            }
            builtThisFrame += pixels;
            layer.DrawPicture(layersTextures[i]);
            // The layer holds the picture now: neither copy of the file's pixels is kept.
            layersTextures[i].Destroy();
            layersTextures[i].Reinitialize(1, 1);
            layers.SetLayerName(layer, f.Name);
            layer.Props = layer.Props with { Visible = f.Visible };
            layers.LayersPanel.GetLayerByID(layer.Id)?.SetVisibleQuietly(f.Visible);
            layer.OffsetX = f.OffsetX;
            layer.OffsetY = f.OffsetY;
            layer.Props = layer.Props with { Opacity = f.Opacity };
            layer.Props = (layer.Props with { Locked = f.TransparencyLock, EditLocked = f.EditLocked }).WithCompositeOp(f.BlendMode);
            if (layer.Props.ModeAsRead is { } read) unknownModes.Add($"\"{Shortened(read)}\" of \"{layer.Props.Name}\"");
            layers.MatchLayerRow(layer);
            Log.Debug("OnFileLoaded, layer num: " + i + ", name: " + layer.Props.Name + ", id: " + layer.Id);
        }
        int selected = LoadedSelection(selectedLayer).Id;
        canvas.Layers.SetSelectedLayer(selected);
        layers.LayersPanel.SelectLayerForce(selected);
        canvas.UpdateThumbnail();
        MarkProjectClean();
        if (unknownModes.Count > 0)
            messages.Open("Shown as Normal, as Dabble does not have the blend mode (an export keeps it): " + string.Join(", ", unknownModes), false);
    }

    /// <summary>A name from a file, cut short enough for a message.</summary>
    static string Shortened(string text) => text.Length <= 60 ? text : text[..60] + "…";

    /// <summary>0 or more is a position in the stack, below 0 a layer id; anything that names no loaded layer is the top layer.</summary>
    LayerSurface LoadedSelection(int selectedLayer)
    {
        var list = canvas.Layers.GetLayers();
        if (selectedLayer >= 0) return selectedLayer < list.Count ? list[selectedLayer] : list[^1];
        var match = list.FirstOrDefault(l => l.Id == selectedLayer);
        if (match != null) return match;
        Log.Warning($"The project names its selected layer by id ({selectedLayer}), and no loaded layer has it; selecting the top layer");
        return list[^1];
    }

    // New drawing.

    public void OnNewClicked()
    {
        Log.Debug("File New from Test");
        if (RefusedInRound()) return;
        CloseMenu();
        AskToSaveFirst(OnNewConfSave, OpenNewDialog);
    }

    public void OnNewConfSave() => SaveFirstThen(OpenNewDialog);

    public void OpenNewDialog()
    {
        confirmation.Close();
        projects.New.Open();
    }

    /// <summary>A fresh canvas; reset_file_info also forgets the project, so the next save asks for a name.</summary>
    public void New(int width, int height, bool resetFileInfo)
    {
        progress.Reset();
        if (resetFileInfo)
        {
            ProjectStore.FileNamed = false;
            ProjectStore.Record = null;
            projects.Save.Reset();
        }
        canvas.InitDrawing(width, height, true);
        if (resetFileInfo)
        {
            MarkProjectClean();
            recovery.Remove();
        }
    }

    /// <summary>Builds the canvas from the drawing's layers; the project has no name until it is saved.</summary>
    public void OpenDrawing(OpenRasterDrawing drawing, string title)
    {
        var store = ProjectStore;
        store.Reset();
        projects.Save.Reset();
        var record = store.NewFileInfo();
        record.ImageTitle = title;
        var layers = drawing.Layers;
        var formats = layers.Select(l => new ProjectStore.LayerFormat
        {
            Name = l.Name,
            Visible = l.Visible,
            Width = l.Image.Width,
            Height = l.Image.Height,
            OffsetX = l.X,
            OffsetY = l.Y,
            Opacity = l.Opacity,
            TransparencyLock = l.AlphaPreserve,
            BlendMode = l.CompositeOp,
            EditLocked = l.EditLocked,
        }).ToList();
        OnFileLoaded(record, drawing.Width, drawing.Height, SelectedOf(layers), layers.Select(l => l.Image).ToList(),
            formats.Select(f => f.Name).ToList(), formats.Select(f => f.Visible).ToList(), formats);
        store.FileNamed = false;
        Log.Info($"Opened \"{title}\" as a drawing of {drawing.Width} × {drawing.Height} with {layers.Count} layers");
    }

    /// <summary>The layer the file marks selected, else the highest visible one, else the top one.</summary>
    static int SelectedOf(IReadOnlyList<OpenRasterLayer> layers)
    {
        int marked = layers.ToList().FindLastIndex(l => l.Selected);
        if (marked >= 0) return marked;
        int visible = layers.ToList().FindLastIndex(l => l.Visible);
        return visible >= 0 ? visible : layers.Count - 1;
    }

    // Exit.

    public void OnExitClicked()
    {
        CloseMenu();
        AskToSaveFirst(SaveAndExit, ActuallyExit);
    }

    /// <summary>Leaves once the save is done; an unnamed project waits for its save dialog.</summary>
    public void SaveAndExit() => SaveFirstThen(ActuallyExit);

    public void ActuallyExit()
    {
        confirmation.Close();
        // Leaving on purpose: what was not saved was meant to go.
        Leaving = true;
        recovery.Remove();
        SceneManager.LoadScene(SceneNames.MainMenu, request.BackToMenu);
    }

    // Closing the app.

    /// <summary>
    /// The window's close: unsaved work is asked about as Exit does; "No" lets it go, Cancel keeps the
    /// app open. Without unsaved work it closes at once, and a recovery copy not yet answered for stays.
    /// </summary>
    public void CloseAfterAskingToSave(Action close)
    {
        if (IsProjectSaved())
        {
            close();
            return;
        }
        CloseMenu();
        AskToSaveFirst(() => SaveFirstThen(close), () =>
        {
            confirmation.Close();
            Leaving = true;
            recovery.Remove();
            close();
        });
    }

    // Import.

    /// <summary>
    /// Adds a PNG or JPEG file as a new layer, or opens an OpenRaster file as a new project; a file
    /// that cannot be read is reported and changes nothing. A large picture is decoded on a worker
    /// thread behind the busy cover.
    /// </summary>
    public void ImportFile(string path)
    {
        if (Saving || Loading || RefusedInRound()) return;
        if (PictureExport.FormatOf(path) == ExportFormat.OpenRaster)
        {
            exports.OpenOpenRaster(path);
            return;
        }
        StartRoutine(ImportRoutine(path));
    }

    IEnumerator ImportRoutine(string path)
    {
        Loading = true;
        string? error;
        try
        {
            (CpuImage? image, string? error) read;
            if (LayerCommands.PicturePixels(path) >= BusyIndicator.CoverPixels)
            {
                projects.Busy.Show("Importing picture…");
                var reading = Task.Run(() => LayerCommands.ReadPicture(path));
                yield return reading;
                read = reading.IsCompletedSuccessfully ? reading.Result : (null, "Could not read the file");
            }
            else read = LayerCommands.ReadPicture(path);
            error = read.image != null ? layers.AddPictureAsLayer(read.image, path) : read.error;
        }
        finally
        {
            projects.Busy.Hide();
            Loading = false;
        }
        if (error != null)
        {
            messages.Open(error + ": " + Path.GetFileName(path), false);
            yield break;
        }
        projects.Import.Close();
        messages.Open("Imported " + Path.GetFileName(path), true);
    }

    // Files from the desktop.

    /// <summary>
    /// A file given at the start or handed over by a later start: a project folder or an OpenRaster
    /// file opens as a project, a PNG or JPEG as a new drawing of its size, each after asking to save
    /// unsaved work, as Open does. At the start, the last run's recovery copy stays to be offered.
    /// </summary>
    public void OpenFile(string path, bool atStart = false)
    {
        if (Saving || Loading || RefusedInRound()) return;
        Log.Info("Opening " + path);
        if (Directory.Exists(path)) OpenAfterAskingToSave(() => OpenProjectFolder(path, atStart));
        else if (PictureExport.FormatOf(path) == ExportFormat.OpenRaster) exports.OpenOpenRaster(path);
        else OpenAfterAskingToSave(() => StartRoutine(OpenPictureRoutine(path)));
    }

    /// <summary>A project folder wherever it is; it is saved in place.</summary>
    void OpenProjectFolder(string path, bool atStart)
    {
        var folder = new DirectoryInfo(Path.TrimEndingDirectorySeparator(path));
        string root = (folder.Parent?.FullName ?? "/").TrimEnd('/') + "/";
        var (json, damage) = ProjectStore.CheckProject(root, folder.Name);
        damage ??= json != null && ProjectRecord.IsGame(json) ? "it is a game: open it from the Games tab" : null;
        if (json == null || damage != null)
        {
            messages.Open("Could not open " + folder.Name + ": " + (damage ?? "it is not a project folder"), false);
            return;
        }
        var record = new ProjectRecord(json) { FolderName = folder.Name };
        record.PlaceIn(root);
        StartRoutine(LoadRoutine(record, atStart));
    }

    /// <summary>A PNG or JPEG as the one layer of a new drawing of its size, named after the file.</summary>
    IEnumerator OpenPictureRoutine(string path)
    {
        Loading = true;
        (CpuImage? image, string? error) read;
        try
        {
            if (LayerCommands.PicturePixels(path) >= BusyIndicator.CoverPixels)
            {
                projects.Busy.Show("Opening " + Path.GetFileName(path) + "…");
                var reading = Task.Run(() => LayerCommands.ReadPicture(path));
                yield return reading;
                read = reading.IsCompletedSuccessfully ? reading.Result : (null, "Could not read the file");
            }
            else read = LayerCommands.ReadPicture(path);
        }
        finally
        {
            projects.Busy.Hide();
            Loading = false;
        }
        if (read.image is not { } image)
        {
            messages.Open(read.error + ": " + Path.GetFileName(path), false);
            yield break;
        }
        if (CanvasLimits.CheckDrawing(image.Width, image.Height, 1) is string tooLarge)
        {
            image.Destroy();
            messages.Open($"Could not open {Path.GetFileName(path)}: {image.Width} × {image.Height} pixels is {tooLarge}", false);
            yield break;
        }
        OpenDrawing(new OpenRasterDrawing(image.Width, image.Height, [new OpenRasterLayer("Layer 1", image, 0, 0, 1, true, false)]),
            Path.GetFileNameWithoutExtension(path));
    }

    // The clipboard.

    /// <summary>
    /// Ctrl+V: a picture on the clipboard comes in as a new layer, as an import does; a file's path
    /// (or a file manager's file:// address) opens the file as <see cref="OpenFile"/> does.
    /// </summary>
    public void Paste()
    {
        if (Saving || Loading || RefusedInRound()) return;
        if (Clipboard.GetPng() is { } png)
        {
            string? error;
            try
            {
                using var file = ImageFile.FromBytes(png, "the pasted picture");
                error = layers.AddPictureAsLayer(file.Decode());
            }
            catch (FileRefusedException e) { error = "The pasted picture " + e.Reason; }
            messages.Open(error ?? "Pasted the picture as a new layer", error == null);
            return;
        }
        if (PastedPath(Clipboard.GetText()) is { } path) OpenFile(path);
        else messages.Open("The clipboard holds no picture and no file's path", false);
    }

    /// <summary>The first line of pasted text as a file's full path, when a file or folder is there.</summary>
    static string? PastedPath(string? text)
    {
        var line = text?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault(l => l != "copy" && l != "cut");
        if (line == null) return null;
        if (line.StartsWith("file://", StringComparison.Ordinal) && Uri.TryCreate(line, UriKind.Absolute, out var uri)) line = uri.LocalPath;
        return Path.IsPathFullyQualified(line) && (File.Exists(line) || Directory.Exists(line)) ? line : null;
    }

    /// <summary>Ctrl+C: the selected layer's picture goes on the clipboard as a PNG.</summary>
    public void CopyLayer()
    {
        if (canvas.Layers.GetSelectedLayer() is not { } layer) return;
        var error = Clipboard.SetPng(layer.GetTexture2d().EncodePng());
        messages.Open(error != null ? "Could not copy: " + error : "Copied the layer's picture", error == null);
    }

    void CloseMenu()
    {
        if (SideMenu.Opened) SideMenu.Toggle();
    }
}

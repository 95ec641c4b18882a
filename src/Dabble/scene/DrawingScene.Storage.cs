using System.Collections;
using System.Globalization;
using Dabble.Engine;
using Dabble.paint;
using Dabble.storage;
using Dabble.tools;

namespace Dabble.scene;

/// <summary>
/// Projects on the drawing screen: save, load, new drawing, exit and import, each asking to save
/// unsaved work first, and the brush preferences written after a save.
/// </summary>
public sealed partial class DrawingScene
{
    public UIMenuPanel? menu_panel;
    public FileScriptsStandAlone file_scripts = null!;
    public ConfirmationDialog? conf_diag;
    public MyGallery? my_gallery;
    public NewFileDialog? new_dialog;
    public SaveDialog? save_dialog;
    public ImportDialog? import_dialog;
    public FeedBackText? feedback_text;
    public ProgressWindow? progress_window;
    BusyIndicator? busy;

    /// <summary>Set from "Yes, save first" until that save ends or the save dialog is cancelled.</summary>
    public bool saving_before_loading, saving_before_new, saving_before_exit;
    /// <summary>A save is running (it waits a few frames for a fresh flattened picture).</summary>
    public bool saving;
    // The layer stack as it was last saved or loaded: names, order, visibility, sizes, offsets.
    string saved_state = "";
    // Changes the layers do not record themselves (undo and redo).
    bool changed_since_save;

    /// <summary>Layer pixels from which a save or load takes a noticeable time here (a few tenths of a second) and the busy cover shows.</summary>
    public const long BUSY_COVER_PIXELS = 4_000_000;

    public const string SAVE_FIRST = "Save Project first?";
    public const string DONE_SAVING = "Done Saving File";

    /// <summary>Connects the side menu, the dialogs and project storage; once per scene, after the first canvas exists.</summary>
    public void SetupProjectCommands()
    {
        progress_window = ProgressWindow.GetInstance();
        feedback_text = FeedBackText.GetFeedBackTextObj();
        conf_diag = ConfirmationDialog.GetInstance();
        busy = BusyIndicator.GetInstance();
        file_scripts = FileScriptsStandAlone.GetInstance();
        file_scripts.AddFileLoadedDelegate(OnFileLoaded);
        menu_panel = UIMenuPanel.GetInstance();
        if (menu_panel != null)
        {
            menu_panel.drawing_scene = this;
            menu_panel.AddFileSaveClickedDelegate(OnSaveClicked);
            menu_panel.AddFileLoadClickedDelegate(OnLoadClicked);
            menu_panel.AddFileNewClickedDelegate(OnNewClicked);
            menu_panel.AddUIOpenedDelegate(CloseAllUI);
            menu_panel.AddExitClickedDelegate(OnExitClicked);
            AddPanelToCloseOnPress(menu_panel.IsOpenSoClose);
        }
        my_gallery = MyGallery.GetInstance();
        my_gallery?.AddFileLoadClickedDelegate(OnLoadFileSelectedAndClicked);
        new_dialog = NewFileDialog.GetInstance();
        new_dialog?.AddNewClickedDelegate(New);
        save_dialog = SaveDialog.GetInstance();
        save_dialog?.AddCloseClickedDelegate(SaveDialogClosed);
        import_dialog = ImportDialog.GetInstance();
        import_dialog?.AddImportClickedDelegate(ImportFile);
        MarkProjectClean();
    }

    /// <summary>Opens the project the main menu handed over; one that cannot be read leaves a blank canvas.</summary>
    void LoadProjectAtStart()
    {
        var record = StaticToDrawing.image_file_info;
        Log.Info("DrawingScene: loading image file: " + record);
        var error = record == null ? "There is no project to open" : file_scripts.LoadFullFileFormat(record);
        if (error == null) return;
        InitDrawing(512, 512, true);
        MarkProjectClean();
        feedback_text?.Open(error, false);
    }

    // Unsaved work.

    /// <summary>True when a save would keep nothing that is not already in the project's files.</summary>
    public bool IsProjectSaved() => layers.IsSaved() && !changed_since_save && saved_state == LayerStackState();

    /// <summary>A change the layers do not note themselves.</summary>
    public void MarkProjectChanged() => changed_since_save = true;

    void MarkProjectClean()
    {
        layers.SetSaved();
        changed_since_save = false;
        saved_state = LayerStackState();
    }

    string LayerStackState() => string.Join("\n", layers.GetLayers().Select(l => string.Join("|",
        l.id.ToString(CultureInfo.InvariantCulture), l.name, l.visible ? "1" : "0",
        l.width.ToString(CultureInfo.InvariantCulture), l.height.ToString(CultureInfo.InvariantCulture),
        l.offset_x.ToString(CultureInfo.InvariantCulture), l.offset_y.ToString(CultureInfo.InvariantCulture))));

    /// <summary>Asks "Save Project first?" when there is unsaved work, else goes on at once.</summary>
    void AskToSaveFirst(Action save_first, Action go_on)
    {
        if (IsProjectSaved() || conf_diag == null) go_on();
        else conf_diag.Open(SAVE_FIRST, save_first, go_on);
    }

    void SaveFirstThen(ref bool flag)
    {
        ClearPendingLeave();
        flag = true;
        conf_diag?.Close();
        menu_panel?.OnSave();
    }

    void ClearPendingLeave() => saving_before_loading = saving_before_new = saving_before_exit = false;

    /// <summary>A save dialog closed without saving cancels what was to follow the save.</summary>
    void SaveDialogClosed(bool file_info_changed)
    {
        if (!saving) ClearPendingLeave();
    }

    /// <summary>True while a dialog of this screen waits for the user, so shortcuts do not act behind it.</summary>
    public bool ProjectDialogShown() =>
        saving || (conf_diag?.IsOpen ?? false) || (save_dialog?.IsOpen ?? false) || (new_dialog?.IsOpen ?? false)
        || (my_gallery?.IsOpen ?? false) || (import_dialog?.IsOpen ?? false);

    /// <summary>Escape: the dialog on top goes as its Cancel would; a question goes unanswered, so nothing follows it.</summary>
    public void DismissProjectDialog()
    {
        if (conf_diag is { IsOpen: true }) conf_diag.Close();
        else if (save_dialog is { IsOpen: true }) save_dialog.Close();
        else if (import_dialog is { IsOpen: true }) import_dialog.Close();
        else if (new_dialog is { IsOpen: true }) new_dialog.CancelClicked();
        else if (my_gallery is { IsOpen: true }) my_gallery.BtnCancel();
    }

    // Save.

    public void SaveFromShortcut() => menu_panel?.OnSave();

    public void OnSaveClicked()
    {
        if (save_dialog is { only_editing_json: true })
        {
            Log.Info("OnSaveClicked: Only saving JSON");
            save_dialog.SaveJSONOfFileBeingEdited();
            return;
        }
        if (saving) return;
        Log.Info("OnSaveClicked: Saving full File format of open file");
        saving = true;
        StartRoutine(SaveRoutine());
    }

    /// <summary>Composites the visible layers afresh at full size, then writes the project in one go.</summary>
    IEnumerator SaveRoutine()
    {
        progress_window?.Begin("Saving File");
        if (LayerPixels() >= BUSY_COVER_PIXELS) busy?.Show("Saving project…");
        // Dabs still queued on a layer are part of the picture: wait until they are drawn.
        while (paint_on_surf.drawing || layers.GetLayers().Any(l => l.BufferedPointCount > 0)) yield return null;
        CpuImage? flat = null;
        while (flat == null)
        {
            // Asked only while the compositor is idle, so no other request can replace this one.
            if (!compost_images.Running)
                compost_images.CompostImagesStart(layers, composite => flat ??= TextureTools.GetTex2DFromRenderTexture(composite));
            yield return null;
        }
        UpdateThumbnail();
        file_scripts.image_composted = flat;
        string? error;
        // Whatever goes wrong, the cover goes and the next save may run; the user is told.
        try { error = file_scripts.SaveFullFileFormat(layers); }
        catch (Exception e)
        {
            Log.Error("SaveRoutine: " + e);
            error = "Could not save the project: " + e.Message;
        }
        finally
        {
            file_scripts.image_composted = null;
            flat.Destroy();
            busy?.Hide();
            progress_window?.End("Saving File");
            saving = false;
        }
        if (error != null)
        {
            ClearPendingLeave();
            feedback_text?.Open(error, false);
            yield break;
        }
        MarkProjectClean();
        Log.Info("Done saving out file");
        if (feedback_text != null)
        {
            // For one second, and on green: a red strip left by an earlier error must not make it look like one.
            feedback_text.display_time = 1;
            feedback_text.Open(DONE_SAVING, true);
        }
        SaveBrushPreferences();
        bool load = saving_before_loading, new_drawing = saving_before_new, exit = saving_before_exit;
        ClearPendingLeave();
        if (load) OpenLoadDialog();
        else if (new_drawing) OpenNewDialog();
        else if (exit) ActuallyExit();
    }

    long LayerPixels() => layers.GetLayers().Sum(l => (long)l.width * (long)l.height);

    /// <summary>The layer pixels a project's description lists (a layer of size 0 has the canvas size); unknown counts as large.</summary>
    static long StoredLayerPixels(ImageFileInfo record)
    {
        if (record.json?["layers"] is not System.Text.Json.Nodes.JsonArray list) return long.MaxValue;
        long canvas = (long)ImageFileInfo.IntOf(record.json["width"]) * ImageFileInfo.IntOf(record.json["height"]);
        return list.Sum(l =>
        {
            long pixels = (long)ImageFileInfo.IntOf(l?["width"]) * ImageFileInfo.IntOf(l?["height"]);
            return pixels > 0 ? pixels : canvas;
        });
    }

    // Load.

    public void OnLoadClicked()
    {
        Log.Info("File Load from Test");
        CloseMenu();
        AskToSaveFirst(OnLoadConfSave, OpenLoadDialog);
    }

    public void OnLoadConfSave() => SaveFirstThen(ref saving_before_loading);

    public void OpenLoadDialog()
    {
        conf_diag?.Close();
        my_gallery?.Open(false);
    }

    /// <summary>Opens a project picked in the list; a project that cannot be read leaves the drawing as it is.</summary>
    public void OnLoadFileSelectedAndClicked(ImageFileInfo image_file_info)
    {
        Log.Info("DrawingScene: OnLoadFileSelectedAndClicked:  filename:" + image_file_info.image_title);
        menu_panel?.CloseNow();
        StartRoutine(LoadRoutine(image_file_info));
    }

    IEnumerator LoadRoutine(ImageFileInfo record)
    {
        if (StoredLayerPixels(record) >= BUSY_COVER_PIXELS) busy?.Show("Opening project…");
        // One frame, so the cover is on the screen while the files are read.
        yield return null;
        string? error;
        // The cover goes whatever happens, so the screen never stays blocked behind it.
        try { error = file_scripts.LoadFullFileFormat(record); }
        finally { busy?.Hide(); }
        if (error != null)
        {
            feedback_text?.Open(error, false);
            yield break;
        }
        my_gallery?.Close();
    }

    /// <summary>Rebuilds the canvas from a project's layers, bottom first.</summary>
    public void OnFileLoaded(ImageFileInfo image_file_info, int canvas_size_x, int canvas_size_y, int selected_layer,
        List<CpuImage> layers_textures, List<string> layer_names, List<bool> layer_visible, List<FileScriptsStandAlone.LayerFormat> layer_format)
    {
        Log.Info("DrawingScene: OnFileLoaded, layers count: " + image_file_info.image_title + ", " + image_file_info.image_desc);
        file_scripts.image_file_info = image_file_info;
        InitDrawing(canvas_size_x, canvas_size_y, false);
        for (int i = 0; i < layers_textures.Count; i++)
        {
            var f = layer_format[i];
            var layer = layers.GetLayers()[0];
            if (i > 0)
            {
                bool sized = f.width != 0 && f.height != 0;
                layer = layers.CreateNewLayer(zoom_pan, sized ? f.width : canvas_size_x, sized ? f.height : canvas_size_y);
                layers_ui?.AddLayerUI(layer);
            }
            layer.DrawTexture2DOverRenderTexture(layers_textures[i]);
            layers_textures[i].Destroy();
            SetLayerName(layer, f.name);
            layer.visible = f.visible;
            layers_ui?.GetLayerByID(layer.id)?.SetVisibleQuietly(f.visible);
            layer.offset_x = f.offset_x;
            layer.offset_y = f.offset_y;
            MatchLayerRow(layer);
            Log.Info("OnFileLoaded, layer num: " + i + ", name: " + layer.name + ", id: " + layer.id);
        }
        int selected = LoadedSelection(selected_layer).id;
        layers.SetSelectedLayer(selected);
        layers_ui?.SelectLayerForce(selected);
        layers.GetLayers()[0].AddFrameFinishedShouldHaveRenderedDelegate(() =>
        {
            Log.Info("LAYER SHOULD BE DRAWN ON!!");
            UpdateThumbnail();
        });
        MarkProjectClean();
    }

    /// <summary>0 or more is a position in the stack, below 0 a layer id; anything that names no loaded layer is the top layer.</summary>
    SurfaceRenderTex LoadedSelection(int selected_layer)
    {
        var list = layers.GetLayers();
        if (selected_layer >= 0) return selected_layer < list.Count ? list[selected_layer] : list[^1];
        var match = list.FirstOrDefault(l => l.id == selected_layer);
        if (match != null) return match;
        Log.Error("Error: Need to save out selected layer based on position in the list of layers, not by the id, since the ID will be different when loaded (especially when one in the middle has been deleted)");
        return list[^1];
    }

    // New drawing.

    public void OnNewClicked()
    {
        Log.Info("File New from Test");
        CloseMenu();
        AskToSaveFirst(OnNewConfSave, OpenNewDialog);
    }

    public void OnNewConfSave() => SaveFirstThen(ref saving_before_new);

    public void OpenNewDialog()
    {
        conf_diag?.Close();
        new_dialog?.Open();
    }

    /// <summary>A fresh canvas; reset_file_info also forgets the project, so the next save asks for a name.</summary>
    public void New(int width, int height, bool reset_file_info)
    {
        progress_window?.Reset();
        if (reset_file_info)
        {
            file_scripts.file_named = false;
            file_scripts.image_file_info = null;
            save_dialog?.Reset();
        }
        InitDrawing(width, height, true);
        if (reset_file_info) MarkProjectClean();
    }

    // Exit.

    public void OnExitClicked()
    {
        CloseMenu();
        AskToSaveFirst(SaveAndExit, ActuallyExit);
    }

    /// <summary>Leaves once the save is done; an unnamed project waits for its save dialog.</summary>
    public void SaveAndExit() => SaveFirstThen(ref saving_before_exit);

    public void ActuallyExit()
    {
        conf_diag?.Close();
        FileScriptsStandAlone.DisposeInstance();
        SceneManager.LoadScene(Scenes.MAIN_MENU);
    }

    // Import.

    /// <summary>Adds a PNG or JPEG file as a new layer; a file that cannot be read is reported and changes nothing.</summary>
    public void ImportFile(string path)
    {
        if (saving) return;
        var error = LoadImageToNewLayer(path);
        if (error != null)
        {
            feedback_text?.Open(error + ": " + Path.GetFileName(path), false);
            return;
        }
        import_dialog?.Close();
        feedback_text?.Open("Imported " + Path.GetFileName(path), true);
    }

    void CloseMenu()
    {
        if (menu_panel is { open: true }) menu_panel.Toggle();
    }
}

using System.Collections;
using Dabble.Engine;
using Dabble.paint;
using Dabble.storage;

namespace Dabble.scene;

/// <summary>
/// The drawing leaving Dabble and coming in from other programs: export as OpenRaster (layers and
/// all), PNG or JPEG (the flattened picture), and opening an OpenRaster file as a new project.
/// Exporting changes nothing of the project.
/// </summary>
public sealed class ExportCommands : Component
{
    readonly DrawingScene scene;

    public ExportCommands(DrawingScene scene) => this.scene = scene;

    /// <summary>An export is running (it waits a few frames for the flattened picture).</summary>
    public bool Exporting { get; private set; }

    /// <summary>The path of the last export that was written; tests and the log read it.</summary>
    public string? LastExported { get; private set; }

    /// <summary>Writes the drawing to the typed path, in the format its ending names.</summary>
    public void Export(string typedPath, int jpegQuality)
    {
        var messages = scene.Parts.Dialogs.Messages;
        if (Exporting) return;
        if (typedPath.Trim().Length == 0) { messages.Open("Type the path of the file to export to", false); return; }
        string path = PictureExport.Resolve(typedPath);
        if (PictureExport.FormatOf(path) is not { } format)
        {
            messages.Open("Export needs a file name ending in .ora, .png or .jpg", false);
            return;
        }
        string? folder = Path.GetDirectoryName(path);
        if (folder == null || !Directory.Exists(folder))
        {
            messages.Open("The folder " + folder + " does not exist", false);
            return;
        }
        if (Directory.Exists(path))
        {
            messages.Open(path + " is a folder", false);
            return;
        }
        Exporting = true;
        StartRoutine(ExportRoutine(path, format, jpegQuality));
    }

    IEnumerator ExportRoutine(string path, ExportFormat format, int jpegQuality)
    {
        var busy = scene.Parts.Projects.Busy;
        bool large = scene.Layers.GetLayers().Sum(l => (long)l.Width * (long)l.Height) >= ProjectCommands.BusyCoverPixels;
        if (large) busy.Show("Exporting…");
        // Dabs still queued on a layer are part of the picture.
        while (scene.StrokeCapture.Drawing || scene.Layers.GetLayers().Any(l => l.Stroke.QueuedCount > 0)) yield return null;
        CpuImage? flat = null;
        if (scene.Layers.GetLayersTexturesAsArrayVisible().Length == 0) flat = new CpuImage(scene.Layers.Width, scene.Layers.Height);
        while (flat == null)
        {
            if (!scene.Compositor.Running)
                scene.Compositor.Composite(scene.Layers.GetLayers(), scene.Layers.Width, scene.Layers.Height, composite => flat ??= TextureTools.GetTex2DFromRenderTexture(composite));
            yield return null;
        }
        // The navigator's small picture was replaced by this full-size one; it asks for its own again.
        scene.UpdateThumbnail();
        string? error = null;
        try
        {
            if (format == ExportFormat.OpenRaster) OpenRasterWriter.Write(path, Drawing(), flat);
            else AtomicFile.WriteAllBytes(path, PictureExport.Encode(flat, format, jpegQuality));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Export to " + path + " failed: " + e.Message);
            error = "Could not export: " + e.Message;
        }
        finally
        {
            flat.Destroy();
            if (large) busy.Hide();
            Exporting = false;
        }
        var messages = scene.Parts.Dialogs.Messages;
        if (error != null)
        {
            messages.Open(error, false);
            yield break;
        }
        Log.Info("Exported the drawing to " + path);
        LastExported = path;
        scene.Parts.Projects.Export.Close();
        messages.Open("Exported " + Path.GetFileName(path), true);
    }

    /// <summary>The layers as they are now, bottom first, each at its own size and place.</summary>
    OpenRasterDrawing Drawing()
    {
        var layers = scene.Layers.GetLayers().Select(l => new OpenRasterLayer(l.Props.Name, l.GetTexture2d(),
            (int)MathF.Round(l.OffsetX), (int)MathF.Round(l.OffsetY), l.Props.Opacity, l.Props.Visible, l.Props.Locked)).ToList();
        return new OpenRasterDrawing(scene.Layers.Width, scene.Layers.Height, layers);
    }

    /// <summary>
    /// Reads an OpenRaster file and, once unsaved work is saved or let go, makes it the drawing: a
    /// new, unnamed project. A file that cannot be read is reported and changes nothing.
    /// </summary>
    public void OpenOpenRaster(string path)
    {
        // A game's drawing is made in the game, on its canvas; another file cannot take its place.
        if (scene.Round != null)
        {
            scene.Parts.Dialogs.Messages.Open("An OpenRaster file cannot be opened during a game", false);
            return;
        }
        StartRoutine(OpenRoutine(path));
    }

    IEnumerator OpenRoutine(string path)
    {
        var busy = scene.Parts.Projects.Busy;
        // A file of some megabytes takes a noticeable while to unpack; the cover says so, drawn first.
        bool large = File.Exists(path) && new FileInfo(path).Length >= LargeFileBytes;
        if (large)
        {
            busy.Show("Opening " + Path.GetFileName(path) + "…");
            yield return null;
        }
        OpenRasterDrawing drawing;
        try { drawing = OpenRasterReader.Read(path); }
        catch (OpenRasterException e)
        {
            Log.Error("Opening " + path + ": " + e.Message);
            scene.Parts.Dialogs.Messages.Open("Could not open " + Path.GetFileName(path) + ": " + e.Message, false);
            yield break;
        }
        finally
        {
            if (large) busy.Hide();
        }
        scene.Parts.Projects.Import.Close();
        scene.Projects.OpenAfterAskingToSave(() => Open(drawing, Path.GetFileNameWithoutExtension(path)));
    }

    /// <summary>From this size an OpenRaster file shows the busy cover while it is read.</summary>
    const long LargeFileBytes = 4_000_000;

    /// <summary>Builds the canvas from the drawing's layers; the project has no name until it is saved.</summary>
    public void Open(OpenRasterDrawing drawing, string title)
    {
        var store = scene.Parts.ProjectStore;
        store.Reset();
        scene.Projects.SaveDialog?.Reset();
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
        }).ToList();
        scene.Projects.OnFileLoaded(record, drawing.Width, drawing.Height, layers.Count - 1, layers.Select(l => l.Image).ToList(),
            formats.Select(f => f.Name).ToList(), formats.Select(f => f.Visible).ToList(), formats);
        store.FileNamed = false;
        Log.Info($"Opened an OpenRaster drawing of {drawing.Width} × {drawing.Height} with {layers.Count} layers");
    }
}

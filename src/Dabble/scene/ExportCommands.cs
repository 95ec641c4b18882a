using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.paint;
using Dabble.storage;
using Dabble.tools;

namespace Dabble.scene;

/// <summary>
/// The drawing leaving Dabble and coming in from other programs: export as OpenRaster (layers and
/// all), PNG or JPEG (the flattened picture), and opening an OpenRaster file as a new project.
/// Exporting changes nothing of the project.
/// </summary>
public sealed class ExportCommands : Component
{
    readonly ICanvas canvas;
    readonly StrokeCapture capture;
    readonly LayerCompositor compositor;
    readonly MessageStrip messages;
    readonly BusyIndicator busy;
    readonly ExportDialog exportDialog;
    readonly ImportDialog importDialog;
    readonly bool inGame;

    /// <summary><paramref name="inGame"/>: the drawing is a game's, which no other file may replace.</summary>
    public ExportCommands(ICanvas canvas, StrokeCapture capture, LayerCompositor compositor, MessageStrip messages, BusyIndicator busy,
        ExportDialog exportDialog, ImportDialog importDialog, bool inGame)
    {
        this.canvas = canvas;
        this.capture = capture;
        this.compositor = compositor;
        this.messages = messages;
        this.busy = busy;
        this.exportDialog = exportDialog;
        this.importDialog = importDialog;
        this.inGame = inGame;
    }

    /// <summary>An OpenRaster file was read, with the title it gives: it is to become the drawing once unsaved work is saved or let go.</summary>
    public event Action<OpenRasterDrawing, string>? OpenRasterRead;

    /// <summary>An OpenRaster file is being read on a worker.</summary>
    public bool Opening { get; private set; }

    /// <summary>An export is running (it waits a few frames for the flattened picture).</summary>
    public bool Exporting { get; private set; }

    public const string OutsideDataDirectory = "Export to a folder outside Dabble's data directory, where the projects are kept";

    /// <summary>The path of the last export that was written; tests and the log read it.</summary>
    public string? LastExported { get; private set; }

    /// <summary>Writes the drawing to the typed path, in the format its ending names.</summary>
    public void Export(string typedPath, int jpegQuality)
    {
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
        // An export there could take the place of a project's own file, and the project would no longer open.
        if (PictureExport.IsInside(path, DataDirectory.Current))
        {
            messages.Open(OutsideDataDirectory, false);
            return;
        }
        Exporting = true;
        StartRoutine(ExportRoutine(path, format, jpegQuality));
    }

    IEnumerator ExportRoutine(string path, ExportFormat format, int jpegQuality)
    {
        bool large = canvas.Layers.GetLayers().Sum(l => (long)l.Width * (long)l.Height) >= BusyIndicator.CoverPixels;
        if (large) busy.Show("Exporting…");
        // Dabs still queued on a layer are part of the picture.
        while (capture.Drawing || canvas.Layers.GetLayers().Any(l => l.Stroke.QueuedCount > 0)) yield return null;
        CpuImage? flat = null;
        if (canvas.Layers.GetLayersTexturesAsArrayVisible().Length == 0) flat = new CpuImage(canvas.Layers.Width, canvas.Layers.Height);
        while (flat == null)
        {
            if (!compositor.Running)
                compositor.Composite(canvas.Layers.GetLayers(), canvas.Layers.Width, canvas.Layers.Height, composite => flat ??= TextureTools.GetTex2DFromRenderTexture(composite));
            yield return null;
        }
        // The navigator's small picture was replaced by this full-size one; it asks for its own again.
        canvas.UpdateThumbnail();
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
        if (error != null)
        {
            messages.Open(error, false);
            yield break;
        }
        Log.Info("Exported the drawing to " + path);
        LastExported = path;
        exportDialog.Close();
        messages.Open("Exported " + Path.GetFileName(path), true);
    }

    /// <summary>The layers as they are now, bottom first, each at its own size and place.</summary>
    OpenRasterDrawing Drawing()
    {
        int selected = canvas.Layers.GetSelectedLayerID();
        var layers = canvas.Layers.GetLayers().Select(l => new OpenRasterLayer(l.Props.Name, l.GetTexture2d(),
            (int)MathF.Round(l.OffsetX), (int)MathF.Round(l.OffsetY), l.Props.Opacity, l.Props.Visible, l.Props.Locked,
            l.Props.CompositeOp, l.Props.EditLocked, l.Id == selected)).ToList();
        return new OpenRasterDrawing(canvas.Layers.Width, canvas.Layers.Height, layers);
    }

    /// <summary>
    /// Reads an OpenRaster file and, once unsaved work is saved or let go, makes it the drawing: a
    /// new, unnamed project. A file that cannot be read is reported and changes nothing.
    /// </summary>
    public void OpenOpenRaster(string path)
    {
        // A game's drawing is made in the game, on its canvas; another file cannot take its place.
        if (inGame)
        {
            messages.Open("An OpenRaster file cannot be opened during a game", false);
            return;
        }
        StartRoutine(OpenRoutine(path));
    }

    IEnumerator OpenRoutine(string path)
    {
        // Read on a worker, so a hostile file holds no frame; a file of some megabytes takes a
        // noticeable while to unpack and the cover says so at once, any other once a frame has passed.
        string cover = "Opening " + Path.GetFileName(path) + "…";
        if (RegularFile.Problem(path) == null && new FileInfo(path).Length >= LargeFileBytes) busy.Show(cover);
        var reading = Task.Run(() => OpenRasterReader.Read(path));
        Opening = true;
        try
        {
            yield return null;
            if (!reading.IsCompleted) busy.Show(cover);
            yield return reading;
        }
        finally
        {
            busy.Hide();
            Opening = false;
        }
        string? reason = reading.Exception?.InnerException switch
        {
            null => null,
            OpenRasterException e => e.Message,
            OutOfMemoryException => "it is larger than this computer can hold",
            var fault => throw fault,
        };
        if (reason != null)
        {
            Log.Error("Opening " + path + ": " + reason);
            messages.Open("Could not open " + Path.GetFileName(path) + ": " + reason, false);
            yield break;
        }
        importDialog.Close();
        OpenRasterRead?.Invoke(reading.Result, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>From this size an OpenRaster file shows the busy cover while it is read.</summary>
    const long LargeFileBytes = 4_000_000;
}

using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.layers;
using Dabble.paint;
using Dabble.tools;
using Dabble.ui;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// The layer commands of the drawing screen (delete, duplicate, flip, a picture as a new layer) and
/// the drawing scene's side of the layers panel, the layer options panel and the navigator.
/// </summary>
public sealed class LayerCommands
{
    readonly ICanvas canvas;
    readonly ConfirmationDialog confirmation;
    readonly CanvasView view;
    readonly ShaderHelper shaders;

    public LayerCommands(ICanvas canvas, LayersPanel layersPanel, Navigator navigator, ConfirmationDialog confirmation, CanvasView view, ShaderHelper shaders)
    {
        this.canvas = canvas;
        LayersPanel = layersPanel;
        Navigator = navigator;
        this.confirmation = confirmation;
        this.view = view;
        this.shaders = shaders;
    }

    public LayersPanel LayersPanel { get; }
    public Navigator Navigator { get; }

    /// <summary>A layer was not added, and why, for the user.</summary>
    public event Action<string>? Refused;

    public const string DeleteLastLayerAlert = "You can't delete your last layer, you need to have at least one";
    public const string DeleteLayerQuestion = "Delete this layer? Undo brings it back.";

    /// <summary>Empties the layers panel for a new canvas and shows that canvas's layers in it.</summary>
    public void ResetLayerPanelsForCanvas()
    {
        LayersPanel.Dispose();
        LayersPanel.SetLayers(canvas.Layers);
    }

    /// <summary>Sizes the navigator for the canvas and puts the checkerboard under its picture.</summary>
    public void SetUpNavigatorForCanvas()
    {
        Navigator.SetSize(canvas.Width, canvas.Height);
        Navigator.ImageRawTransparentBg.CanvasWidth = canvas.Width;
        Navigator.ImageRawTransparentBg.CanvasHeight = canvas.Height;
        Navigator.ImageRawTransparentBg.CellSize = CanvasCheckerboard.CellSizeFor(canvas.Width, canvas.Height);
        Navigator.SetImage(null);
    }

    /// <summary>Names a layer in the stack and in its panel row.</summary>
    public void SetLayerName(LayerSurface layer, string name)
    {
        layer.Props = layer.Props with { Name = name };
        LayersPanel?.SetLayerNameByID(layer.Id, name);
    }

    /// <summary>Shows a loaded layer's name and visibility in its panel row.</summary>
    public void MatchLayerRow(LayerSurface layer)
    {
        LayersPanel?.SetLayerNameByID(layer.Id, layer.Props.Name);
        LayersPanel?.GetLayerByID(layer.Id)?.SetVisibleQuietly(layer.Props.Visible);
    }

    public void CompositeReady(RenderTarget? composite) => Navigator.SetImage(composite);

    /// <summary>Deleting cannot be undone, so the user is asked first; the last layer is never deleted.</summary>
    public void DeleteLayerFromBtn()
    {
        if (canvas.Layers.GetLayers().Count < 2) confirmation.Alert(DeleteLastLayerAlert);
        else confirmation.Open(DeleteLayerQuestion, ActuallyDeleteLayer);
    }

    /// <summary>
    /// Deletes the selected layer: its pixels go into the history step as packed tiles on the CPU
    /// and its render target is freed at once.
    /// </summary>
    public void ActuallyDeleteLayer()
    {
        if (canvas.Layers.GetLayers().Count < 2) return;
        var layer = canvas.Layers.GetSelectedLayer();
        if (layer == null) return;
        canvas.History?.Seal();
        int index = canvas.Layers.GetLayerIndexByID(layer.Id);
        var snapshot = canvas.History != null ? LayerSnapshot.Take(layer) : null;
        canvas.Layers.DeleteSelectedLayer();
        if (snapshot != null) canvas.History!.Record(LayerPresenceStep.Removed(snapshot, index));
        LayersPanel?.DeleteLayerUI(layer.Id);
        canvas.UpdateThumbnail();
    }

    /// <summary>
    /// A copy of the selected layer directly above it, at the source's own size and offset with its
    /// opacity, lock and visibility, named with " Cpy" and selected.
    /// </summary>
    public LayerSurface? DuplicateLayerFromBtn()
    {
        var source = canvas.Layers.GetSelectedLayer();
        if (source == null) return null;
        if (!HasRoomFor((long)source.Width, (long)source.Height)) return null;
        // The source's queued dabs belong to the copy too.
        canvas.History?.Seal();
        source.Stroke.DrawQueuedNow();
        int index = canvas.Layers.GetSelectedLayerIndex();
        var copy = canvas.Layers.CreateNewLayer(view, index + 1, false, (int)source.Width, (int)source.Height);
        source.CopyPropertiesTo(copy);
        copy.Props = copy.Props with { Name = copy.Props.Name + " Cpy" };
        copy.CopyFrom(source.Target);
        LayersPanel?.AddLayerUI(copy, index);
        canvas.History?.Record(LayerPresenceStep.Added(copy.Id, index + 1));
        canvas.UpdateThumbnail();
        return copy;
    }

    /// <summary>Whether one more layer of width × height fits the project; when not, <see cref="Refused"/> says why.</summary>
    public bool HasRoomFor(long width, long height)
    {
        if (canvas.Layers.RoomFor(width, height) is not string full) return true;
        Log.Info("Layer not added: " + full);
        Refused?.Invoke(full);
        return false;
    }

    public void FlipTextureHorizontally() => Flip(false);

    public void FlipTextureVertically() => Flip(true);

    void Flip(bool vertically)
    {
        var layer = canvas.Layers.GetSelectedLayer();
        if (layer == null) return;
        var step = new FlipStep(layer.Id, vertically, shaders);
        if (canvas.History != null) canvas.History.Do(step);
        else
        {
            layer.Stroke.DrawQueuedNow();
            shaders.FlipTexture(layer, vertically);
            layer.MarkUnsaved();
        }
        canvas.UpdateThumbnail();
    }

    /// <summary>
    /// Imports a PNG or JPEG as a new top layer at the canvas's top-left corner, shrunk to fit the
    /// canvas with its aspect ratio kept. Returns an error text for the user, or null on success.
    /// </summary>
    public string? LoadImageToNewLayer(string path)
    {
        var (image, error) = ReadPicture(path);
        return image == null ? error : AddPictureAsLayer(image, path);
    }

    /// <summary>The pixels a picture file's header claims; 0 when it has no readable header.</summary>
    public static long PicturePixels(string path)
    {
        try
        {
            using var file = ImageFile.Open(path);
            return (long)file.Width * file.Height;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// Decodes a picture to import, or says why not: it must be a plain PNG or JPEG file, whole and
    /// within <see cref="CanvasLimits"/> (from its header, before decoding). Touches no state.
    /// </summary>
    public static (CpuImage? image, string? error) ReadPicture(string path)
    {
        try
        {
            using var file = ImageFile.Open(path);
            return (file.Decode(), null);
        }
        catch (FileRefusedException e)
        {
            Log.Error("Import refused: " + e.Message);
            return (null, e.Reason switch
            {
                "is missing" => "File not found",
                "is not a PNG or JPEG picture" => "Only PNG and JPEG images can be imported",
                _ => "The file " + e.Reason,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LoadImageToNewLayer: could not read " + path + ": " + e.Message);
            return (null, "Could not read the file");
        }
    }

    /// <summary>
    /// Adds a decoded picture as the new top layer, fitted into the canvas and named after its file
    /// (<paramref name="path"/>, when it came from one); takes the image. An error text when the drawing has no room for it.
    /// </summary>
    public string? AddPictureAsLayer(CpuImage image, string? path = null)
    {
        var (a, b) = FitInto(image.Width, image.Height, canvas.Width, canvas.Height);
        int width = Math.Max(1, (int)a), height = Math.Max(1, (int)b);
        if (canvas.Layers.RoomFor(width, height) is string full)
        {
            image.Destroy();
            return full;
        }
        Log.Info($"DrawingScene: LoadImageToNewLayer, width, height: {image.Width}, {image.Height} -> {width}, {height}");
        if (width != image.Width || height != image.Height)
        {
            var scaled = ImageScaler.Scale(image, width, height);
            image.Destroy();
            image = scaled;
        }
        canvas.History?.Seal();
        var layer = canvas.Layers.CreateNewLayer(view, image.Width, image.Height);
        layer.DrawPicture(image);
        layer.Props = layer.Props with { Visible = true, Name = (path == null ? null : LayerNameOf(path)) ?? layer.Props.Name };
        layer.MarkUnsaved();
        image.Destroy();
        LayersPanel?.AddLayerUI(layer);
        if (LayersPanel != null) LayersPanel.SelectLayerForce(layer.Id);
        else canvas.Layers.SetSelectedLayer(layer.Id);
        canvas.History?.Record(LayerPresenceStep.Added(layer.Id, canvas.Layers.GetLayerIndexByID(layer.Id)));
        canvas.UpdateThumbnail();
        return null;
    }

    /// <summary>The file's name without its extension, as long as a name typed in the layer options may be; null when nothing is left.</summary>
    static string? LayerNameOf(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path).Trim();
        if (name.Length > LayerOptionsPanel.NameLimit) name = name[..LayerOptionsPanel.NameLimit].TrimEnd();
        return name.Length > 0 ? name : null;
    }

    /// <summary>Shrinks (a, b) to fit inside (w, h) keeping its aspect ratio; never enlarges.</summary>
    public static (float a, float b) FitInto(float a, float b, float w, float h)
    {
        if (a > w) { b = w / (a / b); a = w; }
        if (b > h) { a = a / b * h; b = h; }
        return (a, b);
    }
}

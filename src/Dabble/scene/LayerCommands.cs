using Dabble.Engine;
using Dabble.layers;
using Dabble.paint;
using Dabble.view;

namespace Dabble.scene;

/// <summary>
/// The layer commands of the drawing screen (delete, duplicate, flip, a picture as a new layer) and
/// the drawing scene's side of the layers panel, the layer options panel and the navigator.
/// </summary>
public sealed class LayerCommands
{
    readonly DrawingScene scene;

    public LayerCommands(DrawingScene scene) => this.scene = scene;

    public LayersPanel? LayersPanel { get; set; }
    public Navigator? Navigator { get; set; }
    bool layerPanelsConnected;

    public const string DeleteLastLayerAlert = "You can't delete your last layer, you need to have at least one";
    public const string DeleteLayerQuestion = "Are you sure you want to delete this layer forever?(no Undo's)";

    /// <summary>Empties the layers panel for a new canvas and connects it, the options panel and the navigator to it.</summary>
    public void ResetLayerPanelsForCanvas()
    {
        ConnectLayerPanelsOnce();
        if (LayersPanel != null)
        {
            LayersPanel.Dispose();
            LayersPanel.SetLayers(scene.Layers);
            LayersPanel.NewLayerClicked += scene.AddLayerFromBtn;
            LayersPanel.DeleteLayerClicked += DeleteLayerFromBtn;
            LayersPanel.LayerLookChanged += __ => scene.UpdateThumbnail();
            LayersPanel.DuplicateLayerClicked += () => DuplicateLayerFromBtn();
            LayersPanel.FlipLayerClicked += vertically => { if (vertically) FlipTextureVertically(); else FlipTextureHorizontally(); };
        }
        var options = scene.Parts.Layers.Options;
        if (options != null)
        {
            options.Closed += () => scene.UpdateThumbnail();
            options.OpacityChanged += __ => scene.UpdateThumbnail();
        }
    }

    void ConnectLayerPanelsOnce()
    {
        if (layerPanelsConnected) return;
        layerPanelsConnected = true;
        LayersPanel = scene.Parts.Layers.Panel;
        Navigator = scene.Parts.Layers.Navigator;
        if (LayersPanel != null)
        {
            LayersPanel.CloseOtherPanels += scene.CloseAllUI;
            scene.AddPanelToCloseOnPress(LayersPanel.IsOpenSoClose);
            scene.CanvasView.ScaleChanged += __ => LayersPanel.UpdateLayerNameAboveCanvas();
            scene.CanvasView.OffsetChanged += __ => LayersPanel.UpdateLayerNameAboveCanvas();
        }
    }

    /// <summary>Sizes the navigator for the canvas and puts the checkerboard under its picture.</summary>
    public void SetUpNavigatorForCanvas()
    {
        // The old canvas's picture must not stand for the new one; the next frame asks for a fresh one.
        scene.Flattened = null;
        if (Navigator == null) return;
        Navigator.SetSize(scene.Width, scene.Height);
        Navigator.ImageRawTransparentBg.CanvasWidth = scene.Width;
        Navigator.ImageRawTransparentBg.CanvasHeight = scene.Height;
        Navigator.ImageRawTransparentBg.CellSize = DrawingScene.CheckerboardCellSize(scene.Width, scene.Height);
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

    public void CompositeReady(RenderTarget composite)
    {
        scene.Flattened = composite;
        Navigator?.SetImage(composite);
    }

    /// <summary>Deleting cannot be undone, so the user is asked first; the last layer is never deleted.</summary>
    public void DeleteLayerFromBtn()
    {
        var dialog = scene.Parts.Dialogs.Confirmation;
        if (scene.Layers.GetLayers().Count < 2) dialog.Alert(DeleteLastLayerAlert);
        else dialog.Open(DeleteLayerQuestion, ActuallyDeleteLayer);
    }

    /// <summary>
    /// Deletes the selected layer: its pixels go into the history step as packed tiles on the CPU
    /// and its render target is freed at once.
    /// </summary>
    public void ActuallyDeleteLayer()
    {
        if (scene.Layers.GetLayers().Count < 2) return;
        var layer = scene.Layers.GetSelectedLayer();
        if (layer == null) return;
        scene.History?.Seal();
        int index = scene.Layers.GetLayerIndexByID(layer.Id);
        var snapshot = scene.History != null ? LayerSnapshot.Take(layer) : null;
        scene.Layers.DeleteSelectedLayer();
        if (snapshot != null) scene.History!.Record(LayerPresenceStep.Removed(snapshot, index));
        LayersPanel?.DeleteLayerUI(layer.Id);
        scene.UpdateThumbnail();
    }

    /// <summary>
    /// A copy of the selected layer directly above it, at the source's own size and offset with its
    /// opacity, lock and visibility, named with " Cpy" and selected.
    /// </summary>
    public LayerSurface? DuplicateLayerFromBtn()
    {
        var source = scene.Layers.GetSelectedLayer();
        if (source == null) return null;
        // The source's queued dabs belong to the copy too.
        scene.History?.Seal();
        source.Stroke.DrawQueuedNow();
        int index = scene.Layers.GetSelectedLayerIndex();
        var copy = scene.Layers.CreateNewLayer(scene.CanvasView, index + 1, false, (int)source.Width, (int)source.Height);
        source.CopyPropertiesTo(copy);
        copy.Props = copy.Props with { Name = copy.Props.Name + " Cpy" };
        copy.CopyFrom(source.Target);
        LayersPanel?.AddLayerUI(copy, index);
        scene.History?.Record(LayerPresenceStep.Added(copy.Id, index + 1));
        scene.UpdateThumbnail();
        return copy;
    }

    public void FlipTextureHorizontally() => Flip(false);

    public void FlipTextureVertically() => Flip(true);

    void Flip(bool vertically)
    {
        var layer = scene.Layers.GetSelectedLayer();
        if (layer == null) return;
        var step = new FlipStep(layer.Id, vertically, scene.ShaderHelper);
        if (scene.History != null) scene.History.Do(step);
        else
        {
            layer.Stroke.DrawQueuedNow();
            scene.ShaderHelper.FlipTexture(layer, vertically);
            layer.MarkUnsaved();
        }
        scene.UpdateThumbnail();
    }

    /// <summary>
    /// Imports a PNG or JPEG as a new top layer at the canvas's top-left corner, shrunk to fit the
    /// canvas with its aspect ratio kept. Returns an error text for the user, or null on success.
    /// </summary>
    public string? LoadImageToNewLayer(string path)
    {
        var (image, error) = ReadPicture(path);
        return image == null ? error : AddPictureAsLayer(image);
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

    /// <summary>Adds a decoded picture as the new top layer, fitted into the canvas; takes the image. An error text when the drawing has no room for it.</summary>
    public string? AddPictureAsLayer(CpuImage image)
    {
        var (a, b) = FitInto(image.Width, image.Height, scene.Width, scene.Height);
        int width = Math.Max(1, (int)a), height = Math.Max(1, (int)b);
        var layers = scene.Layers.GetLayers();
        string? full = layers.Count >= CanvasLimits.MaxLayers ? $"The drawing has {CanvasLimits.MaxLayers} layers, as many as it may have"
            : layers.Sum(l => (long)l.Width * l.Height) + (long)width * height > CanvasLimits.MaxPixels ? "The drawing would hold " + CanvasLimits.TooManyPixels
            : null;
        if (full != null)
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
        scene.History?.Seal();
        var layer = scene.Layers.CreateNewLayer(scene.CanvasView, image.Width, image.Height);
        layer.DrawPicture(image);
        layer.Props = layer.Props with { Visible = true };
        layer.MarkUnsaved();
        image.Destroy();
        LayersPanel?.AddLayerUI(layer);
        if (LayersPanel != null) LayersPanel.SelectLayerForce(layer.Id);
        else scene.Layers.SetSelectedLayer(layer.Id);
        scene.History?.Record(LayerPresenceStep.Added(layer.Id, scene.Layers.GetLayerIndexByID(layer.Id)));
        scene.UpdateThumbnail();
        return null;
    }

    /// <summary>Shrinks (a, b) to fit inside (w, h) keeping its aspect ratio; never enlarges.</summary>
    public static (float a, float b) FitInto(float a, float b, float w, float h)
    {
        if (a > w) { b = w / (a / b); a = w; }
        if (b > h) { a = a / b * h; b = h; }
        return (a, b);
    }
}

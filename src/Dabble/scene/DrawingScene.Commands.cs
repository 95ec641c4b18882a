using Dabble.Engine;
using Dabble.paint;

namespace Dabble.scene;

/// <summary>What the user asks for on the drawing screen: layer commands and import.</summary>
public sealed partial class DrawingScene
{
    // Layers.

    /// <summary>Deletes the selected layer; the history is not told, so the user is asked first.</summary>
    public void ActuallyDeleteLayer()
    {
        if (Layers.GetLayers().Count < 2) return;
        int id = Layers.GetSelectedLayerID();
        Layers.DeleteSelectedLayer();
        LayersPanel?.DeleteLayerUI(id);
        UpdateThumbnail();
    }

    /// <summary>A copy of the selected layer directly above it, named with " Cpy" and selected.</summary>
    public LayerSurface? DuplicateLayerFromBtn()
    {
        var source = Layers.GetSelectedLayer();
        if (source == null) return null;
        // The copy takes the selection; the history keeps the source's latest strokes first, or a
        // redo past them could never bring them back.
        History?.AboutToChangeLayers(source);
        int index = Layers.GetSelectedLayerIndex();
        var copy = Layers.CreateNewLayerAfterSelected(CanvasView);
        source.CopyOverLayerPropsExceptID(copy);
        copy.Name += " Cpy";
        copy.DrawRenderTextureOverRenderTexture(source.GetRendTex());
        LayersPanel?.AddLayerUI(copy, index);
        UpdateThumbnail();
        return copy;
    }

    public void FlipTextureHorizontally() => Flip(false);

    public void FlipTextureVertically() => Flip(true);

    void Flip(bool vertically)
    {
        var layer = Layers.GetSelectedLayer();
        if (layer == null) return;
        // The last stroke's queued dabs are part of what is flipped.
        layer.DrawBufferedDabsNow();
        ShaderHelper.FlipTexture(layer, vertically);
        // A flip changes what a save keeps; strokes mark this through their dabs.
        layer.MarkUnsaved();
        UpdateThumbnail();
    }

    /// <summary>
    /// Imports a PNG or JPEG as a new top layer at the canvas's top-left corner, shrunk to fit the
    /// canvas with its aspect ratio kept. Returns an error text for the user, or null on success.
    /// </summary>
    public string? LoadImageToNewLayer(string path)
    {
        Log.Debug("About to: LoadImageToNewLayer");
        CpuImage? image;
        try { image = CpuImage.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LoadImageToNewLayer: could not read " + path + ": " + e.Message);
            return "Could not read the file";
        }
        if (image == null) return File.Exists(path) ? "Only PNG and JPEG images can be imported" : "File not found";
        var (a, b) = FitInto(image.Width, image.Height, Width, Height);
        Log.Info($"DrawingScene: LoadImageToNewLayer, width, height: {image.Width}, {image.Height} -> {(int)a}, {(int)b}");
        if ((int)a != image.Width || (int)b != image.Height) TextureScaleGPU.Scale(image, Math.Max(1, (int)a), Math.Max(1, (int)b), FilterMode.Trilinear);
        var leaving = Layers.GetSelectedLayer();
        if (leaving != null) History?.AboutToChangeLayers(leaving);
        var layer = Layers.CreateNewLayer(CanvasView, image.Width, image.Height);
        layer.DrawTexture2DOverRenderTexture(image);
        layer.Visible = true;
        layer.MarkUnsaved();
        image.Destroy();
        LayersPanel?.AddLayerUI(layer);
        if (LayersPanel != null) LayersPanel.SelectLayerForce(layer.Id);
        else Layers.SetSelectedLayer(layer.Id);
        Layers.GetLayers()[0].AddFrameFinishedShouldHaveRenderedDelegate(UpdateThumbnail);
        Log.Debug("Finished to: LoadImageToNewLayer");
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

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
        if (layers.GetLayers().Count < 2) return;
        int id = layers.GetSelectedLayerID();
        layers.DeleteSelectedLayer();
        layers_ui?.DeleteLayerUI(id);
        UpdateThumbnail();
    }

    /// <summary>A copy of the selected layer directly above it, named with " Cpy" and selected.</summary>
    public SurfaceRenderTex? DuplicateLayerFromBtn()
    {
        var source = layers.GetSelectedLayer();
        if (source == null) return null;
        // The copy takes the selection; the history keeps the source's latest strokes first, or a
        // redo past them could never bring them back.
        undo_redo?.AboutToChangeLayers(source);
        int index = layers.GetSelectedLayerIndex();
        var copy = layers.CreateNewLayerAfterSelected(zoom_pan);
        source.CopyOverLayerPropsExceptID(copy);
        copy.name += " Cpy";
        copy.DrawRenderTextureOverRenderTexture(source.GetRendTex());
        layers_ui?.AddLayerUI(copy, index);
        UpdateThumbnail();
        return copy;
    }

    public void FlipTextureHorizontally() => Flip(false);

    public void FlipTextureVertically() => Flip(true);

    void Flip(bool vertically)
    {
        var layer = layers.GetSelectedLayer();
        if (layer == null) return;
        // The last stroke's queued dabs are part of what is flipped.
        layer.DrawBufferedDabsNow();
        shader_helper.FlipTexture(layer, vertically);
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
        Log.Info("About to: LoadImageToNewLayer");
        CpuImage? image;
        try { image = CpuImage.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LoadImageToNewLayer: could not read " + path + ": " + e.Message);
            return "Could not read the file";
        }
        if (image == null) return File.Exists(path) ? "Only PNG and JPEG images can be imported" : "File not found";
        var (a, b) = FitInto(image.Width, image.Height, width, height);
        Log.Info($"DrawingScene: LoadImageToNewLayer, width, height: {image.Width}, {image.Height} -> {(int)a}, {(int)b}");
        if ((int)a != image.Width || (int)b != image.Height) TextureScaleGPU.scale(image, Math.Max(1, (int)a), Math.Max(1, (int)b), FilterMode.Trilinear);
        var leaving = layers.GetSelectedLayer();
        if (leaving != null) undo_redo?.AboutToChangeLayers(leaving);
        var layer = layers.CreateNewLayer(zoom_pan, image.Width, image.Height);
        layer.DrawTexture2DOverRenderTexture(image);
        layer.visible = true;
        layer.MarkUnsaved();
        image.Destroy();
        layers_ui?.AddLayerUI(layer);
        if (layers_ui != null) layers_ui.SelectLayerForce(layer.id);
        else layers.SetSelectedLayer(layer.id);
        layers.GetLayers()[0].AddFrameFinishedShouldHaveRenderedDelegate(UpdateThumbnail);
        Log.Info("Finished to: LoadImageToNewLayer");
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

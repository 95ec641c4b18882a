using Dabble.Engine;
using Dabble.layers;
using Dabble.paint;
using Dabble.view;

namespace Dabble.scene;

/// <summary>The drawing scene's side of the layers panel, the layer options panel and the navigator.</summary>
public sealed partial class DrawingScene
{
    public LayersPanel? LayersPanel { get; set; }
    public Navigator? Thumbnail { get; set; }
    bool layerPanelsConnected;

    public const string DeleteLastLayerAlert = "You can't delete your last layer, you need to have at least one";
    public const string DeleteLayerQuestion = "Are you sure you want to delete this layer forever?(no Undo's)";

    /// <summary>Empties the layers panel for a new canvas and connects it, the options panel and the navigator to it.</summary>
    void ResetLayerPanelsForCanvas()
    {
        ConnectLayerPanelsOnce();
        if (LayersPanel != null)
        {
            LayersPanel.Dispose();
            LayersPanel.SetLayers(Layers);
            LayersPanel.AddNewLayerClickedDelegate(AddLayerFromBtn);
            LayersPanel.DeleteLayerClickedDelegate(DeleteLayerFromBtn);
            LayersPanel.AddLayerModifiedDelegate(__ => UpdateThumbnail());
            LayersPanel.AddDuplicateLayerClickedDelegate(() => DuplicateLayerFromBtn());
            LayersPanel.AddFlipLayerClickedDelegate(vertically => { if (vertically) FlipTextureVertically(); else FlipTextureHorizontally(); });
        }
        var options = Parts.Layers.Options;
        if (options != null)
        {
            options.AddCloseClickedDelegate(UpdateThumbnail);
            options.OpacityChanged = __ => UpdateThumbnail();
        }
    }

    void ConnectLayerPanelsOnce()
    {
        if (layerPanelsConnected) return;
        layerPanelsConnected = true;
        LayersPanel = Parts.Layers.Panel;
        Thumbnail = Parts.Layers.Navigator;
        if (LayersPanel != null)
        {
            LayersPanel.CloseOtherPanels = CloseAllUI;
            AddPanelToCloseOnPress(LayersPanel.IsOpenSoClose);
            CanvasView.AddScaleChangedDelegate(__ => LayersPanel.UpdateLayerNameAboveCanvas());
            CanvasView.AddOffsetChangedDelegate(__ => LayersPanel.UpdateLayerNameAboveCanvas());
        }
    }

    /// <summary>Sizes the navigator for the canvas and puts the checkerboard under its picture.</summary>
    void SetUpNavigatorForCanvas()
    {
        // The old canvas's picture must not stand for the new one; the next frame asks for a fresh one.
        Flattened = null;
        if (Thumbnail == null) return;
        Thumbnail.SetSize(Width, Height);
        Thumbnail.ImageRawTransparentBg.Texture = TexBgTransparent?.Texture;
        Thumbnail.SetImage(null);
    }

    /// <summary>Names a layer in the stack and in its panel row.</summary>
    internal void SetLayerName(LayerSurface layer, string name)
    {
        layer.Name = name;
        LayersPanel?.SetLayerNameByID(layer.Id, name);
    }

    /// <summary>Shows a loaded layer's name and visibility in its panel row.</summary>
    internal void MatchLayerRow(LayerSurface layer)
    {
        LayersPanel?.SetLayerNameByID(layer.Id, layer.Name);
        LayersPanel?.GetLayerByID(layer.Id)?.SetVisibleQuietly(layer.Visible);
    }

    void CompositeReady(RenderTarget composite)
    {
        Flattened = composite;
        Thumbnail?.SetImage(composite);
    }

    /// <summary>Deleting cannot be undone, so the user is asked first; the last layer is never deleted.</summary>
    public void DeleteLayerFromBtn()
    {
        var dialog = Parts.Dialogs.Confirmation;
        if (Layers.GetLayers().Count < 2) dialog.Alert(DeleteLastLayerAlert);
        else dialog.Open(DeleteLayerQuestion, ActuallyDeleteLayer);
    }
}

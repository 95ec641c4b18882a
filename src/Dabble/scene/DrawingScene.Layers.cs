using Dabble.Engine;
using Dabble.layers;
using Dabble.paint;
using Dabble.tools;
using Dabble.view;

namespace Dabble.scene;

/// <summary>The drawing scene's side of the layers panel, the layer options panel and the navigator.</summary>
public sealed partial class DrawingScene
{
    public LayersNewUI? layers_ui;
    public Thumbnail? thumbnail;
    bool layer_panels_connected;

    public const string DELETE_LAST_LAYER_ALERT = "You can't delete your last layer, you need to have at least one";
    public const string DELETE_LAYER_QUESTION = "Are you sure you want to delete this layer forever?(no Undo's)";

    /// <summary>Empties the layers panel for a new canvas and connects it, the options panel and the navigator to it.</summary>
    void ResetLayerPanelsForCanvas()
    {
        ConnectLayerPanelsOnce();
        if (layers_ui != null)
        {
            layers_ui.Dispose();
            layers_ui.SetLayers(layers);
            layers_ui.AddNewLayerClickedDelegate(AddLayerFromBtn);
            layers_ui.DeleteLayerClickedDelegate(DeleteLayerFromBtn);
            layers_ui.AddLayerModifiedDelegate(_ => UpdateThumbnail());
            layers_ui.AddDuplicateLayerClickedDelegate(() => DuplicateLayerFromBtn());
            layers_ui.AddFlipLayerClickedDelegate(vertically => { if (vertically) FlipTextureVertically(); else FlipTextureHorizontally(); });
        }
        var options = LayerOptionsPanel.GetInstance();
        if (options != null)
        {
            options.AddCloseClickedDelegate(UpdateThumbnail);
            options.opacityChanged = _ => UpdateThumbnail();
        }
    }

    void ConnectLayerPanelsOnce()
    {
        if (layer_panels_connected) return;
        layer_panels_connected = true;
        layers_ui = LayersNewUI.GetInstance();
        thumbnail = Thumbnail.GetInstance();
        if (layers_ui != null)
        {
            layers_ui.closeOtherPanels = CloseAllUI;
            AddPanelToCloseOnPress(layers_ui.IsOpenSoClose);
            zoom_pan.AddScaleChangedDelegate(_ => layers_ui.UpdateLayerNameAboveCanvas());
            zoom_pan.AddOffsetChangedDelegate(_ => layers_ui.UpdateLayerNameAboveCanvas());
        }
    }

    /// <summary>Sizes the navigator for the canvas and puts the checkerboard under its picture.</summary>
    void SetUpNavigatorForCanvas()
    {
        // The old canvas's picture must not stand for the new one; the next frame asks for a fresh one.
        flattened = null;
        if (thumbnail == null) return;
        thumbnail.SetSize(width, height);
        thumbnail.image_raw_transparent_bg.Texture = tex_bg_transparent?.Texture;
        thumbnail.SetImage(null);
    }

    /// <summary>Names a layer in the stack and in its panel row.</summary>
    void SetLayerName(SurfaceRenderTex layer, string name)
    {
        layer.name = name;
        layers_ui?.SetLayerNameByID(layer.id, name);
    }

    /// <summary>Shows a loaded layer's name and visibility in its panel row.</summary>
    void MatchLayerRow(SurfaceRenderTex layer)
    {
        layers_ui?.SetLayerNameByID(layer.id, layer.name);
        layers_ui?.GetLayerByID(layer.id)?.SetVisibleQuietly(layer.visible);
    }

    void CompositeReady(RenderTarget composite)
    {
        flattened = composite;
        thumbnail?.SetImage(composite);
    }

    /// <summary>Deleting cannot be undone, so the user is asked first; the last layer is never deleted.</summary>
    public void DeleteLayerFromBtn()
    {
        var dialog = ConfirmationDialog.GetInstance();
        if (dialog == null) return;
        if (layers.GetLayers().Count < 2) dialog.Alert(DELETE_LAST_LAYER_ALERT);
        else dialog.Open(DELETE_LAYER_QUESTION, ActuallyDeleteLayer);
    }
}

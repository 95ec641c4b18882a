using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.paint;
using Dabble.ui;

namespace Dabble.layers;

/// <summary>Options of one layer: opacity in percent, the blend mode, the transparency and edit locks and the name.</summary>
public sealed class LayerOptionsPanel : Panel
{
    /// <summary>The longest name the name field takes.</summary>
    public const int NameLimit = 64;
    public Slider SliderOpacity { get; set; } = null!;
    public Label TxtOpacity { get; set; } = null!;
    public TextInput TxtLayerName { get; set; } = null!;
    public Toggle ToggleTransparentPixels { get; set; } = null!;
    public Toggle ToggleEditLock { get; set; } = null!;
    /// <summary>Shows the layer's blend mode and opens <see cref="ModeMenu"/>.</summary>
    public Button ModeButton { get; set; } = null!;
    public Label ModeCaption { get; set; } = null!;
    /// <summary>One button a mode, over the panel while open.</summary>
    public SceneObject ModeMenu { get; set; } = null!;
    public LayerSurface? Layer { get; set; }
    public LayerRow? Row { get; set; }
    public event Action? Closed;
    // The opacity when the slider was last let go: a drag is one step from it.
    float opacityBefore;
    /// <summary>Told when the opacity or the blend mode changes, so the flattened picture follows.</summary>
    public event Action<int>? OpacityChanged;
    /// <summary>Move and stretch: opens the transform of this layer.</summary>
    public event Action? TransformClicked;

    /// <summary>The Move and stretch button was pressed.</summary>
    public void Transform() => TransformClicked?.Invoke();

    /// <summary>Connects the controls; once, after they are made.</summary>
    public void Wire()
    {
        SliderOpacity.ValueChanged += __ => ChangeLayerOpacity(SliderOpacity);
        SliderOpacity.Released += __ => OpacityFinished();
        TxtLayerName.EditEnded += __ => ChangeLayerName();
        ToggleTransparentPixels.ValueChanged += __ => LayerLockTransparentPixels();
        ToggleEditLock.ValueChanged += __ => LayerLockEdits();
        ModeButton.Clicked += () => ModeMenu.SetActive(!ModeMenu.ActiveSelf);
    }

    public void Open(LayerSurface layer, LayerRow layerUi)
    {
        Layer = layer;
        Row = layerUi;
        base.Open();
        opacityBefore = layer.Props.Opacity;
        float percent = MathF.Round(layer.Props.Opacity * 100, MidpointRounding.ToEven);
        SliderOpacity.SetValueWithoutNotify(percent);
        TxtOpacity.Text = PercentText(percent);
        TxtLayerName.SetTextWithoutNotify(layer.Props.Name);
        ToggleTransparentPixels.SetIsOnWithoutNotify(layer.Props.Locked);
        ToggleEditLock.SetIsOnWithoutNotify(layer.Props.EditLocked);
        ShowMode();
        ModeMenu.SetActive(false);
    }

    /// <summary>The mode's name, or the one the file named that Dabble shows as normal.</summary>
    void ShowMode() => ModeCaption.Text = Layer?.Props.ModeAsRead is { } read ? read + " (shown as Normal)" : Layer?.Props.Mode.ShownName() ?? "";

    public static string PercentText(float value) => ((int)MathF.Round(value)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public override void Close()
    {
        bool wasOpen = IsOpen;
        // A name being typed is kept when the panel closes.
        if (TxtLayerName.IsFocused) TxtLayerName.DeactivateInputField();
        ModeMenu.SetActive(false);
        base.Close();
        if (wasOpen) Closed?.Invoke();
    }

    public void ChangeLayerOpacity(Slider slider)
    {
        if (Layer == null) return;
        Layer.Props = Layer.Props with { Opacity = slider.Value / 100f };
        TxtOpacity.Text = PercentText(slider.Value);
        OpacityChanged?.Invoke(Layer.Id);
    }

    /// <summary>The slider was let go: the whole drag is one history step.</summary>
    public void OpacityFinished()
    {
        if (Layer == null || Layer.Props.Opacity == opacityBefore) return;
        var after = Layer.Props;
        Row?.Layers.History?.Record(new LayerPropsStep(Layer.Id, after with { Opacity = opacityBefore }, after));
        opacityBefore = Layer.Props.Opacity;
    }

    public void ChangeLayerName()
    {
        if (Layer == null || Row == null) return;
        if (string.IsNullOrWhiteSpace(TxtLayerName.Text))
        {
            TxtLayerName.SetTextWithoutNotify(Layer.Props.Name);
            return;
        }
        var before = Layer.Props;
        Layer.Props = Layer.Props with { Name = TxtLayerName.Text.Trim() };
        TxtLayerName.SetTextWithoutNotify(Layer.Props.Name);
        Row.Title.SetTextWithoutNotify(Layer.Props.Name);
        Row.Layers.NameChanged(Row, before);
    }

    public void LayerLockTransparentPixels()
    {
        if (Layer == null) return;
        if (Layer.Props.Locked == ToggleTransparentPixels.IsOn) return;
        var before = Layer.Props;
        Layer.Props = Layer.Props with { Locked = ToggleTransparentPixels.IsOn };
        Row?.Layers.History?.Record(new LayerPropsStep(Layer.Id, before, Layer.Props));
    }

    /// <summary>A mode chosen from the menu: one history step; a mode read from a file is let go.</summary>
    public void ChooseMode(BlendMode mode)
    {
        ModeMenu.SetActive(false);
        if (Layer == null || (Layer.Props.Mode == mode && Layer.Props.ModeAsRead == null)) return;
        var before = Layer.Props;
        Layer.Props = Layer.Props with { Mode = mode, ModeAsRead = null };
        ShowMode();
        Row?.Layers.History?.Record(new LayerPropsStep(Layer.Id, before, Layer.Props));
        OpacityChanged?.Invoke(Layer.Id);
    }

    public void LayerLockEdits()
    {
        if (Layer == null || Layer.Props.EditLocked == ToggleEditLock.IsOn) return;
        var before = Layer.Props;
        Layer.Props = Layer.Props with { EditLocked = ToggleEditLock.IsOn };
        Row?.Layers.History?.Record(new LayerPropsStep(Layer.Id, before, Layer.Props));
    }
}

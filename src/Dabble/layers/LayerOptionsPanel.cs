using Dabble.Engine;
using Dabble.paint;
using Dabble.ui;

namespace Dabble.layers;

/// <summary>Options of one layer: opacity in percent, the transparency lock and the name.</summary>
public sealed class LayerOptionsPanel : Panel
{
    public Slider SliderOpacity { get; set; } = null!;
    public Label TxtOpacity { get; set; } = null!;
    public TextInput TxtLayerName { get; set; } = null!;
    public Toggle ToggleTransparentPixels { get; set; } = null!;
    public LayerSurface? Layer { get; set; }
    public LayerRow? Row { get; set; }
    public event Action? Closed;
    // The opacity when the slider was last let go: a drag is one step from it.
    float opacityBefore;
    /// <summary>Told when the opacity changes, so the flattened picture follows.</summary>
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
    }

    public static string PercentText(float value) => ((int)MathF.Round(value)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public override void Close()
    {
        bool wasOpen = IsOpen;
        // A name being typed is kept when the panel closes.
        if (TxtLayerName.IsFocused) TxtLayerName.DeactivateInputField();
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
}

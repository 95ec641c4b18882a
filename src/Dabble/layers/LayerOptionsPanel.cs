using Dabble.Engine;
using Dabble.menu;
using Dabble.paint;

namespace Dabble.layers;

/// <summary>Options of one layer: opacity in percent, the transparency lock and the name.</summary>
public sealed class LayerOptionsPanel : Panel
{
    public delegate void OnCloseClicked();

    static LayerOptionsPanel? instance;

    public Slider slider_opacity = null!;
    public Label txt_opacity = null!;
    public TextInput txt_layer_name = null!;
    public Toggle toggle_transparent_pixels = null!;
    public SurfaceRenderTex? layer;
    public LayerUINew? layer_ui;
    OnCloseClicked? closeClickedDelegate;
    /// <summary>Told when the opacity changes, so the flattened picture follows.</summary>
    public Action<int>? opacityChanged;

    public static LayerOptionsPanel? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("LayerOptionsPanel.GetInstance was requested before LayerOptionsPanel was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Connects the controls; once, after they are made.</summary>
    public void Wire()
    {
        slider_opacity.OnValueChanged.AddListener(_ => ChangeLayerOpacity(slider_opacity));
        txt_layer_name.OnEndEdit.AddListener(_ => ChangeLayerName());
        toggle_transparent_pixels.OnValueChanged.AddListener(_ => LayerLockTransparentPixels());
    }

    /// <summary>Only one callback is kept: a new one replaces the old.</summary>
    public void AddCloseClickedDelegate(OnCloseClicked function) => closeClickedDelegate = function;

    public void Open(SurfaceRenderTex layer, LayerUINew layer_ui)
    {
        this.layer = layer;
        this.layer_ui = layer_ui;
        base.Open();
        float percent = MathF.Round(layer.opacity * 100, MidpointRounding.ToEven);
        slider_opacity.SetValueWithoutNotify(percent);
        txt_opacity.Text = PercentText(percent);
        txt_layer_name.SetTextWithoutNotify(layer.name);
        toggle_transparent_pixels.SetIsOnWithoutNotify(layer.transparent_pixels_locked);
    }

    public static string PercentText(float value) => ((int)MathF.Round(value)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public override void Close()
    {
        bool was_open = IsOpen;
        // A name being typed is kept when the panel closes.
        if (txt_layer_name.IsFocused) txt_layer_name.DeactivateInputField();
        base.Close();
        if (was_open) closeClickedDelegate?.Invoke();
    }

    public void ChangeLayerOpacity(Slider slider)
    {
        if (layer == null) return;
        layer.opacity = slider.Value / 100f;
        txt_opacity.Text = PercentText(slider.Value);
        opacityChanged?.Invoke(layer.id);
    }

    public void ChangeLayerName()
    {
        if (layer == null || layer_ui == null) return;
        layer.name = txt_layer_name.Text;
        layer_ui.title.SetTextWithoutNotify(layer.name);
        layer_ui.layers.NameChanged(layer_ui);
    }

    public void LayerLockTransparentPixels()
    {
        if (layer == null) return;
        Log.Info("transparent lock changed: " + toggle_transparent_pixels.IsOn);
        layer.transparent_pixels_locked = toggle_transparent_pixels.IsOn;
    }
}

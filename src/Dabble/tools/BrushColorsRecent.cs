using Dabble.Engine;
using Dabble.paint;

namespace Dabble.tools;

/// <summary>
/// The row of colours most recently painted with, most recent first, without two buttons of the
/// same hexadecimal colour. A tap shows the colour in the picker; the brush changes on OK.
/// </summary>
public sealed class BrushColorsRecent : Component, IRecentRow<Color>
{
    static BrushColorsRecent? instance;

    public BtnBrushColorRecent[] btns_recent_colors = [];
    public ColorPicker? color_picker;
    public static readonly Color[] brush_colors_common =
    [
        new(0, 0, 0, 1), new(0.5f, 0.5f, 0.5f, 1), new(0, 0, 1, 1), new(1, 0, 0, 1),
        new(0, 1, 0, 1), new(1, 0.9215686f, 0.01568628f, 1), new(0, 1, 1, 1), new(1, 0, 1, 1),
        new(1, 1, 1, 1), new(0.2f, 0.2f, 0.2f, 1), new(0.2f, 0.2f, 0.8f, 1), new(0.2f, 0.8f, 0.2f, 1),
    ];
    public Color last_color = new(0, 0, 0, 0);

    public static BrushColorsRecent? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("BrushColorsRecent.GetInstance was requested before BrushColorsRecent was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Gives the buttons (its children, in order) the default colours when the row is made.</summary>
    public void Init(ColorPicker picker)
    {
        color_picker = picker;
        btns_recent_colors = SceneObject.Children.Select(c => c.GetComponent<BtnBrushColorRecent>()).OfType<BtnBrushColorRecent>().ToArray();
        for (int i = 0; i < btns_recent_colors.Length; i++)
        {
            if (i == 0) last_color = brush_colors_common[0];
            if (i < brush_colors_common.Length) btns_recent_colors[i].SetColor(brush_colors_common[i]);
            btns_recent_colors[i].AddClickedDelegate(BtnClicked);
        }
    }

    public void BrushDownFirst(Color color)
    {
        if (ColorMath.AreEqual(color, last_color)) return;
        var hex = ColorMath.ToHex(color);
        int k = Array.FindIndex(btns_recent_colors, b => ColorMath.ToHex(b.color) == hex);
        if (k >= 0) PushOutFromSpotToIndex(0, k);
        else PushOutFromSpot(0);
        btns_recent_colors[0].SetColor(color);
        last_color = color;
    }

    public void PushOutFromSpot(int index) => PushOutFromSpotToIndex(index, btns_recent_colors.Length - 1);

    public void PushOutFromSpotToIndex(int index, int index_final)
    {
        for (int j = index_final - 1; j >= index; j--) btns_recent_colors[j + 1].SetColor(btns_recent_colors[j].color);
        btns_recent_colors[index].SetColor(Color.clear);
    }

    public void BtnClicked(BtnBrushColorRecent btn)
    {
        Log.Info("clicked on btn: " + btn.color);
        color_picker?.ChangeColor(btn.color);
    }

    public string GetColorsAsString() => string.Join(";", btns_recent_colors.Select(b => ColorMath.ToHex(b.color)));

    /// <summary>
    /// Text without ";" is ignored; part i becomes button i, opaque. A part that is not six
    /// hexadecimal digits leaves that button as it was.
    /// </summary>
    public void SetColorsFromString(string str)
    {
        if (string.IsNullOrEmpty(str) || !str.Contains(';')) return;
        var parts = str.Split(';');
        for (int i = 0; i < parts.Length && i < btns_recent_colors.Length; i++)
            if (ColorMath.TryParseHex(parts[i], out var c)) btns_recent_colors[i].SetColor(c);
    }
}

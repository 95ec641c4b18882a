using Dabble.Engine;
using Dabble.paint;

namespace Dabble.tools;

/// <summary>
/// The row of colours most recently painted with, most recent first, without two buttons of the
/// same hexadecimal colour. A tap shows the colour in the picker; the brush changes on OK.
/// </summary>
public sealed class BrushColorsRecent : Component, IRecentRow<Color>
{
    public RecentColorButton[] BtnsRecentColors { get; set; } = [];
    public ColorPicker? ColorPicker { get; set; }
    public static readonly Color[] BrushColorsCommon =
    [
        new(0, 0, 0, 1), new(0.5f, 0.5f, 0.5f, 1), new(0, 0, 1, 1), new(1, 0, 0, 1),
        new(0, 1, 0, 1), new(1, 0.9215686f, 0.01568628f, 1), new(0, 1, 1, 1), new(1, 0, 1, 1),
        new(1, 1, 1, 1), new(0.2f, 0.2f, 0.2f, 1), new(0.2f, 0.2f, 0.8f, 1), new(0.2f, 0.8f, 0.2f, 1),
    ];
    public Color LastColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>Gives the buttons (its children, in order) the default colours when the row is made.</summary>
    public void Init(ColorPicker picker)
    {
        ColorPicker = picker;
        BtnsRecentColors = SceneObject.Children.Select(c => c.GetComponent<RecentColorButton>()).OfType<RecentColorButton>().ToArray();
        for (int i = 0; i < BtnsRecentColors.Length; i++)
        {
            if (i == 0) LastColor = BrushColorsCommon[0];
            if (i < BrushColorsCommon.Length) BtnsRecentColors[i].SetColor(BrushColorsCommon[i]);
            BtnsRecentColors[i].Chosen += BtnClicked;
        }
    }

    public void BrushDownFirst(Color color)
    {
        if (ColorMath.AreEqual(color, LastColor)) return;
        var hex = ColorMath.ToHex(color);
        int k = Array.FindIndex(BtnsRecentColors, b => ColorMath.ToHex(b.Color) == hex);
        if (k >= 0) PushOutFromSpotToIndex(0, k);
        else PushOutFromSpot(0);
        BtnsRecentColors[0].SetColor(color);
        LastColor = color;
    }

    public void PushOutFromSpot(int index) => PushOutFromSpotToIndex(index, BtnsRecentColors.Length - 1);

    public void PushOutFromSpotToIndex(int index, int indexFinal)
    {
        for (int j = indexFinal - 1; j >= index; j--) BtnsRecentColors[j + 1].SetColor(BtnsRecentColors[j].Color);
        BtnsRecentColors[index].SetColor(Color.Clear);
    }

    public void BtnClicked(RecentColorButton btn)
    {
        Log.Debug("clicked on btn: " + btn.Color);
        ColorPicker?.ChangeColor(btn.Color);
    }

    public string GetColorsAsString() => string.Join(";", BtnsRecentColors.Select(b => ColorMath.ToHex(b.Color)));

    /// <summary>
    /// Text without ";" is ignored; part i becomes button i, opaque. A part that is not six
    /// hexadecimal digits leaves that button as it was.
    /// </summary>
    public void SetColorsFromString(string str)
    {
        if (string.IsNullOrEmpty(str) || !str.Contains(';')) return;
        var parts = str.Split(';');
        for (int i = 0; i < parts.Length && i < BtnsRecentColors.Length; i++)
            if (ColorMath.TryParseHex(parts[i], out var c)) BtnsRecentColors[i].SetColor(c);
    }
}

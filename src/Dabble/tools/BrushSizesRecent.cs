using System.Globalization;
using Dabble.Engine;
using Dabble.paint;

namespace Dabble.tools;

/// <summary>
/// The row of the sizes most recently painted with, most recent first and without repeats; a
/// stroke moves its size to the front, a tap on a button only sets the brush to it.
/// </summary>
public sealed class BrushSizesRecent : Component, IRecentRow<int>
{
    public RecentSizeButton[] BtnsRecentSizes { get; set; } = [];
    public BrushSizePanel? BrushSizePanel { get; set; }
    public int[] BrushSizesCommon7 { get; set; } = [1, 5, 10, 25, 50, 100, 250];
    public int LastSize { get; set; } = -1;

    /// <summary>
    /// Gives the buttons (its children, in order) the default sizes. Done when the row is made, so
    /// that the sizes the scene restores at start-up are not overwritten afterwards.
    /// </summary>
    public void Init(BrushSizePanel panel)
    {
        BrushSizePanel = panel;
        BtnsRecentSizes = SceneObject.Children.Select(c => c.GetComponent<RecentSizeButton>()).OfType<RecentSizeButton>().ToArray();
        for (int i = 0; i < BtnsRecentSizes.Length; i++)
        {
            if (i < BrushSizesCommon7.Length) BtnsRecentSizes[i].SetSize(BrushSizesCommon7[i]);
            BtnsRecentSizes[i].Chosen += BtnClicked;
        }
        LastSize = BrushSizesCommon7[0];
    }

    public void BrushDownFirst(int size)
    {
        if (size == LastSize) return;
        int k = Array.FindIndex(BtnsRecentSizes, b => b.Size == size);
        if (k >= 0) PushOutFromSpotToIndex(0, k);
        else PushOutFromSpot(0);
        BtnsRecentSizes[0].SetSize(size);
        LastSize = size;
    }

    public void BtnClicked(RecentSizeButton btn)
    {
        Log.Debug("clicked on btn: " + btn.Size);
        BrushSizePanel?.ChangeSize(btn.Size);
    }

    /// <summary>Every button from <paramref name="index"/> on moves one place right; the last size falls off.</summary>
    public void PushOutFromSpot(int index) => PushOutFromSpotToIndex(index, BtnsRecentSizes.Length - 1);

    /// <summary>Buttons index … index_final − 1 move one place right over index_final; button index is left for the caller.</summary>
    public void PushOutFromSpotToIndex(int index, int indexFinal)
    {
        for (int j = indexFinal - 1; j >= index; j--) BtnsRecentSizes[j + 1].SetSize(BtnsRecentSizes[j].Size);
        BtnsRecentSizes[index].SetSize(-1);
    }

    public string GetSizesAsString() => string.Join(";", BtnsRecentSizes.Select(b => b.Size.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Text without ";" is ignored. Part i sets button i; a part that is not a whole number from
    /// 1 to 1024 leaves that button as it was.
    /// </summary>
    public void SetSizesFromString(string str)
    {
        if (string.IsNullOrEmpty(str) || !str.Contains(';')) return;
        var parts = str.Split(';');
        for (int i = 0; i < parts.Length && i < BtnsRecentSizes.Length; i++)
        {
            if (int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size)
                && size >= BrushSize.BrushSizeMin && size <= BrushSize.BrushSizeMax)
                BtnsRecentSizes[i].SetSize(size);
        }
    }
}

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
    static BrushSizesRecent? instance;

    public BtnBrushSizeRecentSize[] btns_recent_sizes = [];
    public BrushSizePanel? brush_size_panel;
    public int[] brush_sizes_common_7 = [1, 5, 10, 25, 50, 100, 250];
    public int last_size = -1;

    public static BrushSizesRecent? GetInstance()
    {
        if (instance == null || instance.DestroyedComponent)
        {
            Log.Error("BrushSizesRecent.GetInstance was requested before BrushSizesRecent was created");
            return null;
        }
        return instance;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Gives the buttons (its children, in order) the default sizes. Done when the row is made, so
    /// that the sizes the scene restores at start-up are not overwritten afterwards.
    /// </summary>
    public void Init(BrushSizePanel panel)
    {
        brush_size_panel = panel;
        btns_recent_sizes = SceneObject.Children.Select(c => c.GetComponent<BtnBrushSizeRecentSize>()).OfType<BtnBrushSizeRecentSize>().ToArray();
        for (int i = 0; i < btns_recent_sizes.Length; i++)
        {
            if (i < brush_sizes_common_7.Length) btns_recent_sizes[i].SetSize(brush_sizes_common_7[i]);
            btns_recent_sizes[i].AddClickedDelegate(BtnClicked);
        }
        last_size = brush_sizes_common_7[0];
    }

    public void BrushDownFirst(int size)
    {
        if (size == last_size) return;
        int k = Array.FindIndex(btns_recent_sizes, b => b.size == size);
        if (k >= 0) PushOutFromSpotToIndex(0, k);
        else PushOutFromSpot(0);
        btns_recent_sizes[0].SetSize(size);
        last_size = size;
    }

    public void BtnClicked(BtnBrushSizeRecentSize btn)
    {
        Log.Info("clicked on btn: " + btn.size);
        brush_size_panel?.ChangeSize(btn.size);
    }

    /// <summary>Every button from <paramref name="index"/> on moves one place right; the last size falls off.</summary>
    public void PushOutFromSpot(int index) => PushOutFromSpotToIndex(index, btns_recent_sizes.Length - 1);

    /// <summary>Buttons index … index_final − 1 move one place right over index_final; button index is left for the caller.</summary>
    public void PushOutFromSpotToIndex(int index, int index_final)
    {
        for (int j = index_final - 1; j >= index; j--) btns_recent_sizes[j + 1].SetSize(btns_recent_sizes[j].size);
        btns_recent_sizes[index].SetSize(-1);
    }

    public string GetSizesAsString() => string.Join(";", btns_recent_sizes.Select(b => b.size.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Text without ";" is ignored. Part i sets button i; a part that is not a whole number from
    /// 1 to 1024 leaves that button as it was.
    /// </summary>
    public void SetSizesFromString(string str)
    {
        if (string.IsNullOrEmpty(str) || !str.Contains(';')) return;
        var parts = str.Split(';');
        for (int i = 0; i < parts.Length && i < btns_recent_sizes.Length; i++)
        {
            if (int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size)
                && size >= BrushSize.BRUSH_SIZE_MIN && size <= BrushSize.BRUSH_SIZE_MAX)
                btns_recent_sizes[i].SetSize(size);
        }
    }
}

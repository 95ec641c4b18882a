/*
 * Runs the dot animation as one named routine on top of Panel's opening and closing: Open starts
 * it and Close stops it by the same name.
 */
using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.menu;

/// <summary>The cover shown while the drawing scene loads: "Loading" with zero to three dots, changing every half second.</summary>
public sealed class LoadingScreen : Panel
{
    public Label? TxtLoading { get; set; }
    public int NumDots { get; private set; }
    public const int NumMaxDots = 3;
    const string RoutineName = "UpdateText";

    protected override void Start()
    {
        // Set ahead of base.Start so the base class finds it already in place.
        HideOnStart = true;
        base.Start();
    }

    public override void Open()
    {
        bool wasShown = IsOpen;
        base.Open();
        // Opening an already open cover keeps the running count and starts no second routine.
        if (wasShown) return;
        NumDots = 0;
        if (TxtLoading != null) TxtLoading.Text = "Loading";
        Routines.Start(this, RoutineName, UpdateText());
    }

    IEnumerator UpdateText()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.5f);
            // Counts 0, 1, 2, 3, then 3 + 1 exceeds the maximum and wraps to 0.
            NumDots = NumDots + 1 > NumMaxDots ? 0 : NumDots + 1;
            if (TxtLoading != null) TxtLoading.Text = "Loading" + new string('.', NumDots);
        }
    }

    public override void Close()
    {
        base.Close();
        Routines.Stop(this, RoutineName);
    }
}

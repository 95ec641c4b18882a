using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;

namespace Dabble.view;

/// <summary>
/// The brush outline: a ring centred on the mouse whose diameter is the brush size at the
/// current zoom, in screen pixels. Drawn as a dark and a light ring so it shows on any colour.
/// </summary>
public sealed class Cursor : Component, IGuiPass
{
    public float Zoom { get; set; } = 1;
    public int BrushSize { get; set; } = 256;
    float diameter = 256;

    public void SetBrushSize(int size) { BrushSize = size; UpdateSize(); }

    public void UpdateSize() => diameter = Zoom * BrushSize;

    // The centre of the pointer's pixel, where its dab lands.
    public static Vector2 Centre => Input.MousePosition + new Vector2(0.5f);

    public void OnGUI()
    {
        if (UiSystem.IsPointerOverWidget(Input.MousePosition)) return;
        float r = MathF.Max(diameter / 2, 1);
        Gui.DrawCircleOutline(Centre, r + 1, new Color(0, 0, 0, 0.6f));
        Gui.DrawCircleOutline(Centre, r, new Color(1, 1, 1, 0.8f));
    }
}

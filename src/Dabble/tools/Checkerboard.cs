using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;

namespace Dabble.tools;

/// <summary>
/// Light and mid grey squares filling the widget, drawn behind a colour so that its transparency
/// shows. Cells keep their pixel size whatever the widget's size.
/// </summary>
public sealed class Checkerboard : Graphic
{
    public float CellSize { get; set; } = 6;
    public Color Light { get; set; } = new(0.8f, 0.8f, 0.8f, 1);
    public Color Dark { get; set; } = new(0.55f, 0.55f, 0.55f, 1);

    public Checkerboard() => RaycastTarget = false;

    /// <summary>A checkerboard filling <paramref name="parent"/>, drawn before the parent's other children.</summary>
    public static Checkerboard Behind(SceneObject parent, float inset = 0)
    {
        var obj = WidgetFactory.CreateObject(parent, "Checkerboard");
        obj.Rect.Stretch(inset, inset, inset, inset);
        obj.SetAsFirstSibling();
        return obj.AddComponent<Checkerboard>();
    }

    protected override void Draw(float groupAlpha)
    {
        var r = Rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var tint = DrawColor(groupAlpha);
        var dark = Multiply(Dark, tint);
        Gui.FillRect(r, Multiply(Light, tint));
        int columns = (int)MathF.Ceiling(r.Width / CellSize), rows = (int)MathF.Ceiling(r.Height / CellSize);
        for (int y = 0; y < rows; y++)
            for (int x = y % 2; x < columns; x += 2)
            {
                float left = r.X + x * CellSize, top = r.Y + y * CellSize;
                Gui.FillRect(new Rect(left, top, MathF.Min(CellSize, r.XMax - left), MathF.Min(CellSize, r.YMax - top)), dark);
            }
    }
}

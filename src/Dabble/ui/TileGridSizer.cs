using System.Numerics;
using Dabble.Engine;

namespace Dabble.ui;

/// <summary>
/// Fits a grid's cells to its width: as many columns of about <see cref="TileWidth"/> units as
/// fit (two at least), each cell a little taller than wide for the title below the picture.
/// </summary>
public sealed class TileGridSizer : Component
{
    public float TileWidth { get; set; } = 200;
    const float TitleHeight = 40;

    protected override void Update()
    {
        if (GetComponent<GridLayoutGroup>() is not { } grid) return;
        float width = Rect.ScreenRect.Width / Rect.WorldScale - grid.Padding.Total(0);
        if (width <= 0) return;
        int columns = Math.Max(2, (int)MathF.Floor((width + grid.Spacing.X) / (TileWidth + grid.Spacing.X)));
        float cell = MathF.Floor((width - (columns - 1) * grid.Spacing.X) / columns);
        var size = new Vector2(cell, cell * 0.75f + TitleHeight);
        if (grid.ConstraintCount == columns && grid.CellSize == size) return;
        grid.ConstraintCount = columns;
        grid.CellSize = size;
        FrameLoop.RequestFrame();
    }
}

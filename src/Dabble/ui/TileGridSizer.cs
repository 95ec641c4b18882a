using System.Numerics;

namespace Dabble.ui;

/// <summary>
/// Cells of a picture grid fitted to its width: as many columns of about <see cref="TileWidth"/>
/// units as fit (two at least), each cell a little taller than wide for the title below the picture.
/// </summary>
public static class TileGridSizer
{
    public const float TileWidth = 200;
    const float TitleHeight = 40;

    public static (int columns, Vector2 cell) Fit(float width, float spacing)
    {
        int columns = Math.Max(2, (int)MathF.Floor((width + spacing) / (TileWidth + spacing)));
        float cell = MathF.Floor((width - (columns - 1) * spacing) / columns);
        return (columns, new Vector2(cell, cell * 0.75f + TitleHeight));
    }
}

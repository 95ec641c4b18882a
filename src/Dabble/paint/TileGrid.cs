using Dabble.Engine.Gpu;

namespace Dabble.paint;

/// <summary>
/// The square tiles a layer is cut into wherever only the touched part of it is worked on: the live
/// stroke's merge and clearing, and the history's copies of what a stroke changed.
/// </summary>
public readonly record struct TileGrid(int Width, int Height)
{
    public const int Size = 64;

    public int Across => (Width + Size - 1) / Size;
    public int Down => (Height + Size - 1) / Size;
    public int Count => Across * Down;

    /// <summary>The tile's pixels, cut to the image.</summary>
    public PixelRect Rect(int tile) => new PixelRect(tile % Across * Size, tile / Across * Size, Size, Size).ClampTo(Width, Height);

    /// <summary>Each tile a rectangle of the image touches, row by row.</summary>
    public IEnumerable<int> Touching(PixelRect r)
    {
        r = r.ClampTo(Width, Height);
        if (r.IsEmpty) yield break;
        for (int ty = r.Y / Size; ty <= (r.YMax - 1) / Size; ty++)
            for (int tx = r.X / Size; tx <= (r.XMax - 1) / Size; tx++)
                yield return ty * Across + tx;
    }
}

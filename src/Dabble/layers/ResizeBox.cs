using System.Numerics;
using Dabble.Engine.Gpu;

namespace Dabble.layers;

/// <summary>One of the eight handles around the box being chosen.</summary>
public enum ResizeHandle
{
    TopLeft = 0,
    TopRight = 1,
    BottomLeft = 2,
    BottomRight = 3,
    Top = 4,
    Bottom = 5,
    Left = 6,
    Right = 7,
}

/// <summary>
/// The rectangle the resize tool is choosing, in whole canvas pixels from the canvas's top-left
/// corner (x right, y down, as layer offsets are kept): dragged by its edges, corners (keeping the
/// starting shape when asked) or whole, or typed. It never gets narrower or lower than
/// <see cref="MinSide"/>.
/// </summary>
public sealed class ResizeBox
{
    /// <summary>The smallest side a typed size gives.</summary>
    public const int MinTyped = 2;

    public PixelRect Start { get; private set; }
    public int Left { get; private set; }
    public int Top { get; private set; }
    public int Right { get; private set; }
    public int Bottom { get; private set; }

    /// <summary>The smallest side a drag gives, in canvas pixels (a few screen pixels at the current zoom).</summary>
    public int MinSide { get; set; } = MinTyped;

    public int Width => Right - Left;
    public int Height => Bottom - Top;
    public PixelRect Rect => new(Left, Top, Width, Height);
    public bool Changed => Rect != Start;

    /// <summary>Width over height of the starting rectangle: the shape corner drags keep.</summary>
    public float Aspect => (float)Start.Width / Start.Height;

    public void Reset(PixelRect start)
    {
        Start = start;
        Set(start);
    }

    void Set(PixelRect r)
    {
        Left = r.X;
        Top = r.Y;
        Right = r.XMax;
        Bottom = r.YMax;
    }

    /// <summary>Moves an edge or a corner to the point (canvas pixels); the opposite side stays.</summary>
    public void Drag(ResizeHandle handle, Vector2 point, bool keepShape)
    {
        int x = (int)MathF.Round(point.X), y = (int)MathF.Round(point.Y);
        bool left = handle is ResizeHandle.TopLeft or ResizeHandle.BottomLeft or ResizeHandle.Left;
        bool right = handle is ResizeHandle.TopRight or ResizeHandle.BottomRight or ResizeHandle.Right;
        bool top = handle is ResizeHandle.TopLeft or ResizeHandle.TopRight or ResizeHandle.Top;
        bool bottom = handle is ResizeHandle.BottomLeft or ResizeHandle.BottomRight or ResizeHandle.Bottom;
        int width = left ? Right - x : right ? x - Left : Width;
        int height = top ? Bottom - y : bottom ? y - Top : Height;
        width = Math.Max(width, MinSide);
        height = Math.Max(height, MinSide);
        if (keepShape && (left || right) && (top || bottom))
        {
            // The side that moved further takes the other along; the height is whole first, so a
            // shape of whole proportions (2:1) stays exact.
            if (width >= height * Aspect) height = (int)MathF.Round(width / Aspect);
            width = (int)MathF.Round(height * Aspect);
            if (width < MinSide || height < MinSide)
            {
                float grow = Math.Max((float)MinSide / width, (float)MinSide / height);
                height = (int)MathF.Ceiling(height * grow);
                width = (int)MathF.Round(height * Aspect);
            }
        }
        if (left) Left = Right - width;
        if (right) Right = Left + width;
        if (top) Top = Bottom - height;
        if (bottom) Bottom = Top + height;
    }

    /// <summary>Moves the whole rectangle by whole canvas pixels; its size stays.</summary>
    public void MoveBy(int dx, int dy)
    {
        Left += dx;
        Right += dx;
        Top += dy;
        Bottom += dy;
    }

    /// <summary>Moves the rectangle so its top-left corner is at (x, y); its size stays.</summary>
    public void MoveTo(int x, int y) => MoveBy(x - Left, y - Top);

    public void SetWidth(int width) => Right = Left + Math.Max(width, MinTyped);

    public void SetHeight(int height) => Bottom = Top + Math.Max(height, MinTyped);

    /// <summary>The window position of each handle, for a canvas whose top-left corner is at <paramref name="origin"/> at <paramref name="scale"/>.</summary>
    public Vector2 HandleAt(ResizeHandle handle, Vector2 origin, float scale)
    {
        float cx = (Left + Right) / 2f, cy = (Top + Bottom) / 2f;
        var p = handle switch
        {
            ResizeHandle.TopLeft => new Vector2(Left, Top),
            ResizeHandle.TopRight => new Vector2(Right, Top),
            ResizeHandle.BottomLeft => new Vector2(Left, Bottom),
            ResizeHandle.BottomRight => new Vector2(Right, Bottom),
            ResizeHandle.Top => new Vector2(cx, Top),
            ResizeHandle.Bottom => new Vector2(cx, Bottom),
            ResizeHandle.Left => new Vector2(Left, cy),
            _ => new Vector2(Right, cy),
        };
        return origin + p * scale;
    }
}

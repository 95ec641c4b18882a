using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.view;

/// <summary>Which part of the navigator a held press grabbed.</summary>
public enum NavigatorGrip { Move, BottomLeft, TopLeft, BottomRight, TopRight }

/// <summary>
/// Sizes and grips of the navigator window, in window pixels (y down): its default size for a
/// canvas, which corner zone a press falls in, and a resize that keeps the canvas's shape.
/// </summary>
public static class NavigatorGeometry
{
    /// <summary>120 wide for a landscape canvas, else 200 high; the other side follows the canvas.</summary>
    public static Vector2 DefaultSize(float canvasWidth, float canvasHeight, float maxWidth = 0.25f, float maxHeight = 0.25f)
    {
        if (canvasWidth > canvasHeight)
        {
            float w = maxWidth * 480;
            return new Vector2(w, canvasHeight / canvasWidth * w);
        }
        float h = maxHeight * 800;
        return new Vector2(canvasWidth / canvasHeight * h, h);
    }

    /// <summary>A quarter of the side, but at least <paramref name="minSize"/> and at most half the side.</summary>
    public static float CornerZone(float side, float minSize)
    {
        float z = 0.25f * side;
        return z >= minSize ? z : MathF.Min(minSize, 0.5f * side);
    }

    public static NavigatorGrip Classify(Rect window, Vector2 pointer, float minSize = 45)
    {
        float zx = CornerZone(window.Width, minSize), zy = CornerZone(window.Height, minSize);
        bool nearTop = pointer.Y < window.Y + zy, nearBottom = pointer.Y > window.YMax - zy;
        if (pointer.X < window.X + zx)
            return nearBottom ? NavigatorGrip.BottomLeft : nearTop ? NavigatorGrip.TopLeft : NavigatorGrip.Move;
        if (pointer.X > window.XMax - zx)
            return nearBottom ? NavigatorGrip.BottomRight : nearTop ? NavigatorGrip.TopRight : NavigatorGrip.Move;
        return NavigatorGrip.Move;
    }

    public static Vector2 Corner(Rect r, NavigatorGrip grip) => grip switch
    {
        NavigatorGrip.BottomLeft => new Vector2(r.X, r.YMax),
        NavigatorGrip.TopLeft => new Vector2(r.X, r.Y),
        NavigatorGrip.BottomRight => new Vector2(r.XMax, r.YMax),
        NavigatorGrip.TopRight => new Vector2(r.XMax, r.Y),
        _ => r.Center,
    };

    static NavigatorGrip Opposite(NavigatorGrip grip) => grip switch
    {
        NavigatorGrip.BottomLeft => NavigatorGrip.TopRight,
        NavigatorGrip.TopLeft => NavigatorGrip.BottomRight,
        NavigatorGrip.BottomRight => NavigatorGrip.TopLeft,
        NavigatorGrip.TopRight => NavigatorGrip.BottomLeft,
        _ => grip,
    };

    /// <summary>
    /// The window with <paramref name="grip"/>'s corner moved towards <paramref name="corner"/> and
    /// the opposite corner kept. The canvas's longer side drives: a tall canvas follows the pointer's
    /// height, any other its width; the driving side is at least twice <paramref name="minSize"/>.
    /// </summary>
    public static Rect Resize(Rect window, NavigatorGrip grip, Vector2 corner, float canvasWidth, float canvasHeight, float minSize = 45)
    {
        if (grip == NavigatorGrip.Move) return window;
        var fixedCorner = Corner(window, Opposite(grip));
        float w, h;
        if (canvasHeight > canvasWidth)
        {
            h = MathF.Max(2 * minSize, MathF.Abs(corner.Y - fixedCorner.Y));
            w = canvasWidth / canvasHeight * h;
        }
        else
        {
            w = MathF.Max(2 * minSize, MathF.Abs(corner.X - fixedCorner.X));
            h = canvasHeight / canvasWidth * w;
        }
        bool left = grip is NavigatorGrip.BottomLeft or NavigatorGrip.TopLeft;
        bool top = grip is NavigatorGrip.TopLeft or NavigatorGrip.TopRight;
        float x = left ? fixedCorner.X - w : fixedCorner.X;
        float y = top ? fixedCorner.Y - h : fixedCorner.Y;
        return new Rect(x, y, w, h);
    }

    /// <summary>A second click within the delay makes a double click.</summary>
    public static bool IsDoubleClick(bool hadClick, DateTime lastClick, DateTime now, float delayMs) =>
        hadClick && (now - lastClick).TotalMilliseconds < delayMs;
}

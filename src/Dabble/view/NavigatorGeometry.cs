using System.Numerics;
using Dabble.Engine;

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
    public static Vector2 DefaultSize(float canvas_width, float canvas_height, float max_width = 0.25f, float max_height = 0.25f)
    {
        if (canvas_width > canvas_height)
        {
            float w = max_width * 480;
            return new Vector2(w, canvas_height / canvas_width * w);
        }
        float h = max_height * 800;
        return new Vector2(canvas_width / canvas_height * h, h);
    }

    /// <summary>A quarter of the side, but at least <paramref name="min_size"/> and at most half the side.</summary>
    public static float CornerZone(float side, float min_size)
    {
        float z = 0.25f * side;
        return z >= min_size ? z : MathF.Min(min_size, 0.5f * side);
    }

    public static NavigatorGrip Classify(Rect window, Vector2 pointer, float min_size = 45)
    {
        float zx = CornerZone(window.Width, min_size), zy = CornerZone(window.Height, min_size);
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
    /// height, any other its width; the driving side is at least twice <paramref name="min_size"/>.
    /// </summary>
    public static Rect Resize(Rect window, NavigatorGrip grip, Vector2 corner, float canvas_width, float canvas_height, float min_size = 45)
    {
        if (grip == NavigatorGrip.Move) return window;
        var fixedCorner = Corner(window, Opposite(grip));
        float w, h;
        if (canvas_height > canvas_width)
        {
            h = MathF.Max(2 * min_size, MathF.Abs(corner.Y - fixedCorner.Y));
            w = canvas_width / canvas_height * h;
        }
        else
        {
            w = MathF.Max(2 * min_size, MathF.Abs(corner.X - fixedCorner.X));
            h = canvas_height / canvas_width * w;
        }
        bool left = grip is NavigatorGrip.BottomLeft or NavigatorGrip.TopLeft;
        bool top = grip is NavigatorGrip.TopLeft or NavigatorGrip.TopRight;
        float x = left ? fixedCorner.X - w : fixedCorner.X;
        float y = top ? fixedCorner.Y - h : fixedCorner.Y;
        return new Rect(x, y, w, h);
    }

    /// <summary>A second click within the delay makes a double click.</summary>
    public static bool IsDoubleClick(bool had_click, DateTime last_click, DateTime now, float delay_ms) =>
        had_click && (now - last_click).TotalMilliseconds < delay_ms;
}

/*
 * Turns a name into a small texture through signed distance functions, which give how far a point
 * lies from a shape's edge, negative inside. Get looks in a shared cache and on a miss runs Shape,
 * Render and an upload. Shape picks a function built from the primitives at the end of the class:
 * the smaller of two distances joins shapes, the larger intersects them, and a negated one cuts
 * away. Render samples that function once per pixel.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.layers;

/// <summary>
/// The icons of the layers panel, the history buttons and the navigator, drawn in code as white
/// line art on a 24-unit grid (y down) and rasterised once with smooth edges. Widgets tint them.
/// </summary>
public static class LayerIcons
{
    /// <summary>
    /// Each name is both the cache key and a case in Shape, so a new one needs an arm there or Get
    /// throws.
    /// </summary>
    public const string Undo = "undo", Redo = "redo", Layers = "layers", Add = "add", Duplicate = "duplicate",
        Delete = "delete", Eye = "eye", EyeOff = "eye_off", Options = "options", FlipH = "flip_h",
        FlipV = "flip_v", Navigator = "navigator", Close = "close";

    /// <summary>The part of its button's side an icon takes.</summary>
    public const float ButtonShare = 0.6f;

    /// <summary>
    /// In pixels: 48 over the 24-unit grid gives two pixels a unit.
    /// </summary>
    const int Size = 48;
    /// <summary>
    /// Line width in grid units, 3.8 pixels at the size above; the primitives take half of it off a
    /// distance on either side.
    /// </summary>
    const float Stroke = 1.9f;

    static readonly Dictionary<string, GpuTexture> cache = new();

    /// <summary>The icon's texture, made on first use.</summary>
    public static GpuTexture Get(string name)
    {
        // Callers share one texture per name, so a released one counts as a miss and is replaced.
        if (cache.TryGetValue(name, out var tex) && !tex.Released) return tex;
        var image = Render(Shape(name), Size);
        image.Filter = FilterMode.Bilinear;
        tex = image.Upload();
        tex.Filter = FilterMode.Bilinear;
        cache[name] = tex;
        return tex;
    }

    /// <summary>Rasterises a distance function given in grid units into a white image whose alpha is the coverage.</summary>
    public static CpuImage Render(Func<Vector2, float> distance, int size)
    {
        var image = new CpuImage(size, size);
        float scale = size / 24f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampled at the pixel's centre: at size 48, x = 0 gives 0.25 units.
                var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
                // The distance in pixels becomes a ramp one pixel wide: an edge through the centre
                // gives 0.5, and 0.1 units outside at scale 2 gives 0.3.
                float coverage = Math.Clamp(0.5f - distance(p) * scale, 0, 1);
                // Image rows run bottom first; the grid runs top first.
                image.SetPixel(x, size - 1 - y, new Color(1, 1, 1, coverage));
            }
        return image;
    }

    static Func<Vector2, float> Shape(string name) => name switch
    {
        Undo => UndoShape,
        Redo => p => UndoShape(new Vector2(24 - p.X, p.Y)),
        Layers => p => Min(Outline(Polygon(p, (12, 3.5f), (21, 8.5f), (12, 13.5f), (3, 8.5f))),
            Line(p, (3, 13), (12, 18)), Line(p, (12, 18), (21, 13)),
            Line(p, (3, 17.5f), (12, 22.5f)), Line(p, (12, 22.5f), (21, 17.5f))),
        Add => p => Min(Line(p, (12, 5), (12, 19)), Line(p, (5, 12), (19, 12))),
        Duplicate => DuplicateShape,
        Delete => p => Min(Line(p, (4, 7), (20, 7)), Line(p, (10, 4), (14, 4)),
            Line(p, (6, 7), (7.5f, 20)), Line(p, (7.5f, 20), (16.5f, 20)), Line(p, (16.5f, 20), (18, 7)),
            Line(p, (10, 11), (10, 16)), Line(p, (14, 11), (14, 16))),
        Eye => EyeShape,
        EyeOff => EyeOffShape,
        Options => p => Min(Line(p, (4, 7), (20, 7)), Line(p, (4, 12), (20, 12)), Line(p, (4, 17), (20, 17)),
            Disc(p, (9, 7), 2.6f), Disc(p, (15, 12), 2.6f), Disc(p, (8, 17), 2.6f)),
        FlipH => FlipHShape,
        FlipV => p => FlipHShape(new Vector2(p.Y, p.X)),
        Navigator => p => Min(Outline(Box(p, (3, 5), (21, 19), 2.5f)), Box(p, (11, 10), (17, 15), 1)),
        Close => p => Min(Line(p, (6, 6), (18, 18)), Line(p, (18, 6), (6, 18))),
        _ => throw new ArgumentException("No icon named " + name),
    };

    static float UndoShape(Vector2 p)
    {
        // A hook: the arrow points left along the top, then bends down and back.
        float head = Polygon(p, (3.5f, 9), (9.5f, 4), (9.5f, 14));
        // Runs from (14, 9) to (14, 19), where the two straight lines end, so moving one means
        // moving the others.
        float arc = RightHalfRing(p, new Vector2(14, 14), 5);
        return Min(head, Line(p, (8, 9), (14, 9)), arc, Line(p, (14, 19), (8, 19)));
    }

    static float DuplicateShape(Vector2 p)
    {
        float front = Box(p, (9, 9), (20, 20), 2.5f);
        // Cuts the back sheet wherever it comes within 2 units of the front one, leaving a gap so
        // the outlines don't merge.
        float back = Math.Max(Outline(Box(p, (4, 4), (15, 15), 2.5f)), -(front - 2));
        return Math.Min(back, Outline(front));
    }

    /// <summary>
    /// The discs overlap from y = 9 to 15, and the corners fall near x = 4 and 20.
    /// </summary>
    static float EyeShape(Vector2 p)
    {
        // The almond is the overlap of two discs; the pupil sits in the middle.
        float lens = Math.Max(Vector2.Distance(p, new Vector2(12, 21)) - 12, Vector2.Distance(p, new Vector2(12, 3)) - 12);
        return Math.Min(Outline(lens), Disc(p, (12, 12), 3.2f));
    }

    static float EyeOffShape(Vector2 p)
    {
        float slash = Line(p, (4, 4), (20, 20));
        // Clears 1.6 units beyond the slash's own edge, then adds the slash back; joined first, it
        // would be cut away too.
        return Math.Min(Math.Max(EyeShape(p), -(slash - 1.6f)), slash);
    }

    static float FlipHShape(Vector2 p)
    {
        float axis = Math.Abs(p.X - 12) - 0.6f;
        // Dashes along the mirror line.
        float dash = Math.Abs(((p.Y - 2) % 4 + 4) % 4 - 1.25f) - 1.25f;
        // Intersects the strip, the dashes and the rows 2.5 to 21.5, which shortens the first
        // dash, 2 to 4.5, at its top.
        float mirror = Math.Max(axis, Math.Max(dash, Math.Max(2.5f - p.Y, p.Y - 21.5f)));
        float left = Outline(Polygon(p, (9.5f, 6), (9.5f, 18), (3, 18)));
        float right = Polygon(p, (14.5f, 6), (14.5f, 18), (21, 18));
        return Min(mirror, left, right);
    }

    // Distance functions, in grid units: negative inside.

    static float Min(params float[] d) => d.Min();

    /// <summary>
    /// Folding the distance with Abs puts the edge in the middle of the stroke, so half its width
    /// falls outside the shape.
    /// </summary>
    static float Outline(float d) => Math.Abs(d) - Stroke / 2;

    static float Line(Vector2 p, (float x, float y) a, (float x, float y) b)
    {
        var pa = p - new Vector2(a.x, a.y);
        var ba = new Vector2(b.x - a.x, b.y - a.y);
        // Clamping to the segment gives round ends. The two ends must differ, or this divides zero
        // by zero.
        float t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * t).Length() - Stroke / 2;
    }

    static float Disc(Vector2 p, (float x, float y) c, float r) => Vector2.Distance(p, new Vector2(c.x, c.y)) - r;

    static float RightHalfRing(Vector2 p, Vector2 c, float r)
    {
        // Left of the centre only the distance to the nearer end of the arc counts, which rounds
        // its ends.
        if (p.X >= c.X) return Math.Abs(Vector2.Distance(p, c) - r) - Stroke / 2;
        float top = Vector2.Distance(p, c with { Y = c.Y - r }), bottom = Vector2.Distance(p, c with { Y = c.Y + r });
        return Math.Min(top, bottom) - Stroke / 2;
    }

    static float Box(Vector2 p, (float x, float y) min, (float x, float y) max, float radius)
    {
        var centre = new Vector2((min.x + max.x) / 2, (min.y + max.y) / 2);
        // The core box is shrunk by the radius, which the return takes off again to round the
        // corners, so the radius may be at most half the shorter side. Box (3, 5) to (21, 19) with
        // 2.5 has a half size of (6.5, 4.5); at (21, 12), q is (2.5, -4.5) and the result 2.5 -
        // 2.5 = 0, on the edge.
        var half = new Vector2((max.x - min.x) / 2 - radius, (max.y - min.y) / 2 - radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Signed distance to a convex polygon (corners in either winding).</summary>
    static float Polygon(Vector2 p, params (float x, float y)[] corners)
    {
        var v = corners.Select(c => new Vector2(c.x, c.y)).ToArray();
        float nearest = float.MaxValue;
        bool inside = true;
        float area = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i]; var b = v[(i + 1) % v.Length];
            // Sums to twice the signed area, used only for its sign, which tells the winding; the
            // undo arrow's head gives 60.
            area += a.X * b.Y - b.X * a.Y;
        }
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i]; var b = v[(i + 1) % v.Length];
            var ba = b - a; var pa = p - a;
            float t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
            nearest = Math.Min(nearest, (pa - ba * t).Length());
            float cross = ba.X * pa.Y - ba.Y * pa.X;
            // An inner point lies on the same side of each edge as the winding says. A dent in the
            // outline would break this test, hence convex only.
            if (cross * area < 0) inside = false;
        }
        return inside ? -nearest : nearest;
    }
}

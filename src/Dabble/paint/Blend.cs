using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.paint;

/// <summary>
/// How a stroke or a layer lands on the pixels under it, on the CPU: straight (not premultiplied)
/// alpha, as the layers store it. assets/shaders/Blend.glsl is the same rule for the GPU, and the
/// tests hold the two together; no other code blends.
/// </summary>
public static class Blend
{
    /// <summary>Porter-Duff "over".</summary>
    public static Color Over(Color top, Color dst)
    {
        float a = top.A + dst.A * (1 - top.A);
        if (a <= 0) return Color.Clear;
        float under = dst.A * (1 - top.A);
        return new Color((top.R * top.A + dst.R * under) / a, (top.G * top.A + dst.G * under) / a, (top.B * top.A + dst.B * under) / a, a);
    }

    /// <summary>
    /// A layer's pixel (its alpha already times the layer's opacity) laid over the picture under it in
    /// <paramref name="mode"/>, by the W3C compositing formulas: the mode mixes the two colours where
    /// both have alpha, then the result goes "over"; plus adds the two, held at 1.
    /// </summary>
    public static Color Layer(BlendMode mode, Color top, Color dst)
    {
        if (mode == BlendMode.Normal) return Over(top, dst);
        var cs = new Vector3(top.R, top.G, top.B);
        var cb = new Vector3(dst.R, dst.G, dst.B);
        if (mode == BlendMode.Plus)
        {
            float sum = MathF.Min(1, top.A + dst.A);
            if (sum <= 0) return Color.Clear;
            var added = Vector3.Min(Vector3.One, cs * top.A + cb * dst.A) / sum;
            return new Color(added.X, added.Y, added.Z, sum);
        }
        float a = top.A + dst.A * (1 - top.A);
        if (a <= 0) return Color.Clear;
        var mixed = (1 - dst.A) * cs + dst.A * Mix(mode, cb, cs);
        var c = (top.A * mixed + dst.A * (1 - top.A) * cb) / a;
        return new Color(c.X, c.Y, c.Z, a);
    }

    /// <summary>The mode's B(Cb, Cs) of the W3C formulas.</summary>
    static Vector3 Mix(BlendMode mode, Vector3 cb, Vector3 cs) => mode switch
    {
        BlendMode.Multiply => cb * cs,
        BlendMode.Screen => cb + cs - cb * cs,
        BlendMode.Overlay => Each(cs, cb, HardLight),
        BlendMode.Darken => Vector3.Min(cb, cs),
        BlendMode.Lighten => Vector3.Max(cb, cs),
        BlendMode.ColorDodge => Each(cb, cs, ColorDodge),
        BlendMode.ColorBurn => Each(cb, cs, ColorBurn),
        BlendMode.HardLight => Each(cb, cs, HardLight),
        BlendMode.SoftLight => Each(cb, cs, SoftLight),
        BlendMode.Difference => Vector3.Abs(cb - cs),
        BlendMode.Exclusion => cb + cs - 2 * cb * cs,
        BlendMode.Hue => SetLum(SetSat(cs, Sat(cb)), Lum(cb)),
        BlendMode.Saturation => SetLum(SetSat(cb, Sat(cs)), Lum(cb)),
        BlendMode.Color => SetLum(cs, Lum(cb)),
        BlendMode.Luminosity => SetLum(cb, Lum(cs)),
        _ => cs,
    };

    static Vector3 Each(Vector3 cb, Vector3 cs, Func<float, float, float> f) => new(f(cb.X, cs.X), f(cb.Y, cs.Y), f(cb.Z, cs.Z));

    static float ColorDodge(float cb, float cs) => cb <= 0 ? 0 : cs >= 1 ? 1 : MathF.Min(1, cb / (1 - cs));

    static float ColorBurn(float cb, float cs) => cb >= 1 ? 1 : cs <= 0 ? 0 : 1 - MathF.Min(1, (1 - cb) / cs);

    static float HardLight(float cb, float cs) => cs <= 0.5f ? cb * 2 * cs : Screen(cb, 2 * cs - 1);

    static float Screen(float cb, float cs) => cb + cs - cb * cs;

    static float SoftLight(float cb, float cs)
    {
        if (cs <= 0.5f) return cb - (1 - 2 * cs) * cb * (1 - cb);
        float d = cb <= 0.25f ? ((16 * cb - 12) * cb + 4) * cb : MathF.Sqrt(cb);
        return cb + (2 * cs - 1) * (d - cb);
    }

    static float Lum(Vector3 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;

    static Vector3 ClipColor(Vector3 c)
    {
        float l = Lum(c);
        float n = MathF.Min(c.X, MathF.Min(c.Y, c.Z)), x = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        if (n < 0) c = new Vector3(l) + (c - new Vector3(l)) * l / (l - n);
        if (x > 1) c = new Vector3(l) + (c - new Vector3(l)) * (1 - l) / (x - l);
        return c;
    }

    static Vector3 SetLum(Vector3 c, float l) => ClipColor(c + new Vector3(l - Lum(c)));

    static float Sat(Vector3 c) => MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z));

    /// <summary>The colour with its largest channel minus its smallest made <paramref name="s"/>, the middle one in proportion.</summary>
    static Vector3 SetSat(Vector3 c, float s)
    {
        float n = MathF.Min(c.X, MathF.Min(c.Y, c.Z)), x = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        if (x <= n) return Vector3.Zero;
        return (c - new Vector3(n)) * s / (x - n);
    }

    /// <summary>"Atop", the transparency lock: the colour moves towards the top's, the pixel keeps its alpha.</summary>
    public static Color Atop(Color top, Color dst) =>
        new(dst.R + (top.R - dst.R) * top.A, dst.G + (top.G - dst.G) * top.A, dst.B + (top.B - dst.B) * top.A, dst.A);

    /// <summary>"Destination out", the eraser: alpha lowered by the amount, the colour kept.</summary>
    public static Color Erase(float amount, Color dst) => dst with { A = dst.A * (1 - amount) };

    /// <summary>A stroke of one colour (its alpha the stroke's opacity) covering a share of the pixel.</summary>
    public static Color Stroke(StrokeMode mode, Color color, float coverage, Color dst)
    {
        float s = coverage * color.A;
        if (mode == StrokeMode.None || s <= 0) return dst;
        return mode switch
        {
            StrokeMode.Erase => Erase(s, dst),
            StrokeMode.OverKeepAlpha => Atop(color with { A = s }, dst),
            _ => Over(color with { A = s }, dst),
        };
    }
}

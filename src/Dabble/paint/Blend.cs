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

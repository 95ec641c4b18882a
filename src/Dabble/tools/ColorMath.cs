using System.Globalization;
using Dabble.Engine.Core;

namespace Dabble.tools;

/// <summary>Colour text and colour-space conversions shared by the pickers and the recent-colour row.</summary>
public static class ColorMath
{
    /// <summary>Two colours are the same when their RGBA vectors are closer than this (squared).</summary>
    public const float EqualSquaredDistance = 1e-10f;

    public static bool AreEqual(Color a, Color b) => SquaredDistance(a, b) < EqualSquaredDistance;

    static float SquaredDistance(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da;
    }

    /// <summary>Upper-case RRGGBB; each channel × 255 rounded half to even and clamped to 0–255; alpha left out.</summary>
    public static string ToHex(Color c) => $"{c.R8:X2}{c.G8:X2}{c.B8:X2}";

    /// <summary>Reads exactly six hexadecimal digits (after trimming, and after a leading "#") as an opaque colour.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = Color.Black;
        var s = text?.Trim() ?? "";
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 || !s.All(Uri.IsHexDigit)) return false;
        return Color.TryParseHex(s, out color);
    }

    /// <summary>A channel as the 0–255 number the fields show.</summary>
    public static int ToByteValue(float channel) => (int)MathF.Round(channel * 255f);

    /// <summary>Reads a 0–255 channel field; numbers outside the range are clamped, anything else refused.</summary>
    public static bool TryParseChannel(string? text, out int value)
    {
        if (!long.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            value = 0;
            return false;
        }
        value = (int)Math.Clamp(v, 0, 255);
        return true;
    }

    /// <summary>Hue, saturation and brightness (value) 0–1 to an opaque colour.</summary>
    public static Color HSBToRGB(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>An RGB colour's hue, saturation and brightness, each 0–1; greys have hue and saturation 0.</summary>
    public static (float h, float s, float v) RGBToHSB(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float delta = max - min;
        float s = max > 0 ? delta / max : 0;
        if (delta <= 0) return (0, s, max);
        float h;
        if (max == c.R) h = (c.G - c.B) / delta;
        else if (max == c.G) h = 2 + (c.B - c.R) / delta;
        else h = 4 + (c.R - c.G) / delta;
        h /= 6;
        if (h < 0) h += 1;
        return (h, s, max);
    }

    /// <summary>The palette entry closest to the colour in RGB, ignoring alpha.</summary>
    public static Color Nearest(Color c, IReadOnlyList<Color> palette)
    {
        var best = palette[0];
        float bestDistance = float.MaxValue;
        foreach (var p in palette)
        {
            float d = SquaredDistance(c with { A = 1 }, p with { A = 1 });
            if (d < bestDistance) { best = p; bestDistance = d; }
        }
        return best;
    }
}

/*
 * Carries a colour as four floats and converts it to and from 8-bit channels. The floats are
 * stored as given, without a range check; clamping happens only on the way to bytes, which
 * ToRaylib goes through. Hex text takes the opposite path, through FromBytes.
 */
using System.Globalization;

namespace Dabble.Engine.Core;

/// <summary>RGBA colour with float channels 0–1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds before clamping, with ties going to the even number: 0.5 gives 127.5, then 128, while
    /// 1.2 gives 306, then 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public Raylib_cs.Color ToRaylib() => new(R8, G8, B8, A8);

    /// <summary>Parses "RRGGBB" or "#RRGGBB" (alpha 1), also "RRGGBBAA".</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Every failed parse leaves opaque black in the result.
        color = Black;
        if (text == null) return false;
        var s = text.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha byte appended, so both lengths unpack alike: FF8000
        // becomes FF8000FF, giving 255, 128, 0, 255.
        if (s.Length == 6) v = v << 8 | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.000}, {G:0.000}, {B:0.000}, {A:0.000})");
}

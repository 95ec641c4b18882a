namespace Dabble.tools;

/// <summary>A named colour as six hexadecimal digits, e.g. for a theme's colour list.</summary>
public sealed class ColorHex(string hex, string desc)
{
    public string hex = hex;
    public string desc = desc;
}

/*
 * Checks the arithmetic and text handling behind the colour and size fields, with no Painter
 * involved. xUnit builds a new instance for each test case, so the constructor puts the German
 * culture in place before a case and Dispose takes it away afterwards. Stored colours are written
 * and read with a decimal point, so code that followed the culture would fail here.
 */
using System.Globalization;
using Dabble.Engine.Core;
using Dabble.scene;
using Dabble.tools;
using Xunit;

namespace Dabble.Tests.tools;

/// <summary>Colour text and conversions, run under a culture whose decimal point is a comma.</summary>
public sealed class ColorMathTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so this holds the culture as it was before
    /// the switch.
    /// </summary>
    readonly CultureInfo before = CultureInfo.CurrentCulture;

    public ColorMathTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

    public void Dispose() => CultureInfo.CurrentCulture = before;

    /// <summary>
    /// For 0.1 the product is 25.5, which goes to the even 26, hex 1A. The alpha of 0.3 must not
    /// show in the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")]              // 127.5 rounds to even: 128
    [InlineData(0.1f, 0.1f, 0.1f, "1A1A1A")]
    [InlineData(300f / 255, -1f, 0.9215686f, "FF00EB")] // out-of-range channels clamp
    public void Hex_text_is_upper_case_rounded_half_to_even_and_clamped(float r, float g, float b, string hex) =>
        Assert.Equal(hex, ColorMath.ToHex(new Color(r, g, b, 0.3f)));

    /// <summary>
    /// Blanks around the text, one leading # and either case are accepted. "+f8000" has six
    /// characters but is refused, since a sign is no digit.
    /// </summary>
    [Theory]
    [InlineData(" ff8000 ", true, 255, 128, 0)]
    [InlineData("#00FF7f", true, 0, 255, 127)]
    [InlineData("ff80", false, 0, 0, 0)]
    [InlineData("ff80001", false, 0, 0, 0)]
    [InlineData("gg8000", false, 0, 0, 0)]
    [InlineData("+f8000", false, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0)]
    public void Hex_fields_take_exactly_six_digits(string text, bool ok, int r, int g, int b)
    {
        Assert.Equal(ok, ColorMath.TryParseHex(text, out var c));
        if (ok) Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b), c);
    }

    /// <summary>
    /// Too large for an int, 99999999999 still clamps to 255. "1,5" is refused although the comma
    /// is the decimal sign of the culture in force. Refused text leaves 0.
    /// </summary>
    [Theory]
    [InlineData("128", true, 128)]
    [InlineData(" 7 ", true, 7)]
    [InlineData("300", true, 255)]
    [InlineData("-4", true, 0)]
    [InlineData("99999999999", true, 255)]
    [InlineData("1,5", false, 0)]
    [InlineData("abc", false, 0)]
    public void Channel_fields_clamp_to_0_255_and_refuse_other_text(string text, bool ok, int value)
    {
        Assert.Equal(ok, ColorMath.TryParseChannel(text, out int v));
        Assert.Equal(value, v);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]          // the top of the hue strip is red again
    [InlineData(1f / 3, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.25f, 0.5f, 0.5f)]
    [InlineData(0.7f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)] // no saturation: grey whatever the hue
    [InlineData(0.25f, 1f, 0f, 0f, 0f, 0f)]
    public void HSB_converts_to_RGB(float h, float s, float v, float r, float g, float b)
    {
        // In the fifth row hue 0.5 is cyan, so green and blue stay at the brightness, 0.5, and red
        // falls to 0.5 × (1 − 0.5) = 0.25.
        var c = ColorMath.HSBToRGB(h, s, v);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(1f, c.A);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6, 1f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.3f, 0.3f, 0.3f, 0f, 0f, 0.3f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void RGB_converts_to_HSB(float r, float g, float b, float h, float s, float v)
    {
        // Greys and black have no hue, so those rows expect 0 for it. Red gives 0 too, not 1.
        var (H, S, B) = ColorMath.RGBToHSB(new Color(r, g, b));
        Assert.Equal(h, H, 4);
        Assert.Equal(s, S, 4);
        Assert.Equal(v, B, 4);
    }

    [Fact]
    public void Colours_are_equal_below_the_threshold_and_alpha_counts()
    {
        var c = new Color(0.2f, 0.4f, 0.6f, 1);
        Assert.True(ColorMath.AreEqual(c, c with { R = 0.2f + 5e-6f }));
        Assert.False(ColorMath.AreEqual(c, c with { R = 0.2f + 1e-4f }));
        Assert.False(ColorMath.AreEqual(c, c with { A = 0.5f }));
    }

    [Fact]
    public void The_nearest_palette_colour_ignores_alpha()
    {
        Color[] palette = [new(1, 0, 0), new(0, 0, 1), new(1, 1, 1)];
        // In squared RGB distance this is 0.17 from red and 1.17 from white. Its alpha of 0.1 must
        // not count.
        Assert.Equal(new Color(1, 0, 0), ColorMath.Nearest(new Color(0.8f, 0.3f, 0.2f, 0.1f), palette));
        Assert.Equal(new Color(1, 1, 1), ColorMath.Nearest(new Color(0.9f, 0.9f, 0.7f), palette));
        Assert.Equal(new Color(0, 0, 1), ColorMath.Nearest(new Color(0.1f, 0.1f, 0.4f), palette));
    }

    [Fact]
    public void The_stored_brush_colour_uses_a_point_whatever_the_culture()
    {
        // In this culture plain formatting would write 0,1, and the comma already separates the
        // four values.
        Assert.Equal("0.1,0.1,0.1,1", BrushControl.ColorToPreference(new Color(0.1f, 0.1f, 0.1f, 1)));
        Assert.True(BrushControl.TryColorFromPreference("0.25,0.5,1,0.75", out var c));
        Assert.Equal(new Color(0.25f, 0.5f, 1, 0.75f), c);
    }

    /// <summary>
    /// NaN needs its own row because it fails both a below-0 and an above-1 comparison.
    /// </summary>
    [Theory]
    [InlineData("0,1,0,1,0")]
    [InlineData("0,1")]
    [InlineData("0;1;0;1")]
    [InlineData("a,b,c,d")]
    [InlineData("0.5,0.5,2,1")]
    [InlineData("0.5,0.5,NaN,1")]
    [InlineData("")]
    public void Malformed_stored_colours_are_refused(string text) =>
        Assert.False(BrushControl.TryColorFromPreference(text, out _));

    /// <summary>
    /// 0.257 shows as 25 %, cut off rather than rounded to 26.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50 %")]
    [InlineData(1f, "100 %")]
    [InlineData(0.257f, "25 %")]
    [InlineData(0f, "0 %")]
    public void Opacity_shows_the_whole_percentage(float value, string text) =>
        Assert.Equal(text, ColorPicker.OpacityText(value));

    [Theory]
    [InlineData("42", true, 42)]
    [InlineData("5000", true, 1024)]
    [InlineData("0", true, 1)]
    [InlineData("-7", true, 1)]
    [InlineData("12px", false, 0)]
    [InlineData("", false, 0)]
    public void Size_text_is_a_whole_number_clamped_to_1_1024(string text, bool ok, int size)
    {
        // Refused text leaves 0, which lies outside the valid sizes.
        Assert.Equal(ok, BrushSizePanel.VerifySize(text, out int v));
        Assert.Equal(size, v);
    }
}

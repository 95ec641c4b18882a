/*
 * Checks how brush sizes and colours are remembered: in the rows of recent values, in the stored
 * preferences and in the brush a new Painter starts with. Each body runs inside InGerman, which
 * sets a culture with a decimal comma and clears the stored keys afterwards. Tests of loading
 * write the preferences before they construct the Painter, since they expect the values to be in
 * use right after construction. The saving test goes the other way and builds a second Painter to
 * read back what the first one wrote.
 */
using System.Globalization;
using Dabble.Engine.Core;
using Dabble.Engine.Storage;
using Dabble.scene;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.tools.ToolDriver;

namespace Dabble.Tests.tools;

[Collection("GPU")]
public class RecentColorsAndPreferenceTests(GpuThread gpu)
{
    /// <summary>
    /// The keys InGerman deletes after each test. A preference that a test stores but that is not
    /// listed here would stay behind for the next test.
    /// </summary>
    static readonly string[] keys =
        [BrushControl.PrefRecentBrushSizes, BrushControl.PrefRecentBrushColors, BrushControl.PrefLastBrushSize, BrushControl.PrefLastBrushColor];

    /// <summary>
    /// German writes 0.5 as 0,5, so a number formatted or parsed with the current culture shows up
    /// as a failure. It is called inside gpu.Run because the culture belongs to the thread that
    /// runs the body. The finally block restores it and deletes the keys even when an assertion
    /// throws.
    /// </summary>
    static void InGerman(Action body)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try { body(); }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            foreach (var k in keys) Preferences.DeleteKey(k);
        }
    }

    [Fact]
    public void Painted_colours_move_to_the_front_once_and_a_tap_only_shows_the_colour_in_the_picker()
    {
        gpu.Run(() => InGerman(() =>
        {
            var p = new Painter();
            var row = Current.Parts.Tools.RecentColors!;
            Assert.StartsWith("000000;808080;0000FF;FF0000;00FF00;FFEB04;00FFFF;FF00FF;FFFFFF;333333;3333CC;33CC33", row.GetColorsAsString());
            // Painting red, blue, red, red: red moves to the front, blue goes before it, red
            // returns to the front, and the last stroke changes nothing. The row keeps its twelve
            // entries, because a colour already present is moved and not added.
            foreach (var (c, y) in new[] { (new Color(1, 0, 0), 100), (new Color(0, 0, 1), 120), (new Color(1, 0, 0), 140), (new Color(1, 0, 0), 160) })
            {
                p.Scene.Brushes.ColorChanged(c, 1);
                p.StrokeAt(y);
            }
            Assert.Equal("FF0000;0000FF;000000;808080;00FF00;FFEB04;00FFFF;FF00FF;FFFFFF;333333;3333CC;33CC33", row.GetColorsAsString());

            p.Click("BrushColorButton");
            // The buttons count from zero, so this is the second entry, blue. The brush stays red
            // until ColorOK is clicked.
            p.Click("RecentColor1");
            AssertColor(new Color(0, 0, 1), Current.Parts.Tools.ColorPicker!.Color);
            AssertColor(new Color(1, 0, 0), p.Scene.StrokeCapture.GetBrushColor());
            p.Click("ColorOK");
            AssertColor(new Color(0, 0, 1), p.Scene.StrokeCapture.GetBrushColor());
            // Twenty characters are three six-digit codes and two separators. Confirming blue has
            // not reordered the row; that takes a stroke.
            Assert.Equal("FF0000;0000FF;000000", row.GetColorsAsString()[..20]);

            // Opacity is not stored: a semi-transparent recent colour comes back opaque.
            p.Scene.Brushes.ColorChanged(new Color(0, 1, 0), 0.5f);
            p.StrokeAt(180);
            // The live button still holds the opacity; it is lost once the row goes through the
            // hex text and back, as below.
            Assert.Equal(0.5f, row.BtnsRecentColors[0].Color.A);
            // Matched by hex text, so the opaque green already in the row moved rather than stayed twice.
            var stored = row.GetColorsAsString();
            Assert.Equal("00FF00;FF0000;0000FF;000000;808080;FFEB04", stored[..41]);
            Assert.Single(stored.Split(';'), h => h == "00FF00");
            row.SetColorsFromString(stored);
            AssertColor(new Color(0, 1, 0, 1), row.BtnsRecentColors[0].Color);
        }));
    }

    [Fact]
    public void Stored_brush_values_are_the_brush_at_start()
    {
        gpu.Run(() => InGerman(() =>
        {
            Preferences.SetString(BrushControl.PrefRecentBrushSizes, "24;2;3;4;5;6;7");
            Preferences.SetString(BrushControl.PrefRecentBrushColors, "112233;AABBCC");
            Preferences.SetString(BrushControl.PrefLastBrushSize, "24");
            Preferences.SetString(BrushControl.PrefLastBrushColor, "0.25,0.5,1,0.75");
            var p = new Painter();
            Assert.Equal(24, p.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal("24 px", Text("BrushSizeButton"));
            Assert.Equal(24, Current.Parts.Tools.SizePanel!.SliderSize);
            Assert.Equal("24;2;3;4;5;6;7", Current.Parts.Tools.RecentSizes!.GetSizesAsString());
            // Two colours are stored, so they replace the first two entries and the third is still
            // the default 0000FF.
            Assert.StartsWith("112233;AABBCC;0000FF", Current.Parts.Tools.RecentColors!.GetColorsAsString());
            Assert.Equal(new Color(0.25f, 0.5f, 1, 0.75f), p.Scene.StrokeCapture.GetBrushColor());
            // The picker keeps opacity apart: its Color is opaque while Alpha holds 0.75. The
            // toolbar button's fill combines the two again.
            AssertColor(new Color(0.25f, 0.5f, 1, 1), Current.Parts.Tools.ColorPicker!.Color);
            Assert.Equal(0.75f, Current.Parts.Tools.ColorPicker!.Alpha);
            AssertColor(new Color(0.25f, 0.5f, 1, 0.75f), Current.Parts.Tools.ColorButton!.ColoredFill!.Color);
        }));
    }

    /// <summary>
    /// The sizes are no number, zero, far too large and not whole. The colours have two parts,
    /// semicolons with decimal commas, three parts and five parts, where four parts separated by
    /// commas are accepted. Each case must fall back to size 10 and the dark grey.
    /// </summary>
    [Theory]
    [InlineData("abc", "1,0")]
    [InlineData("0", "0,5;0,5;0,5;1")]
    [InlineData("99999", "0.5,0.5,0.5")]
    [InlineData("12.5", "0.5,0.5,0.5,1,1")]
    public void Malformed_stored_brush_values_keep_the_defaults(string size, string color)
    {
        gpu.Run(() => InGerman(() =>
        {
            Preferences.SetString(BrushControl.PrefLastBrushSize, size);
            Preferences.SetString(BrushControl.PrefLastBrushColor, color);
            Preferences.SetString(BrushControl.PrefRecentBrushSizes, size + ";" + color);
            var p = new Painter();
            Assert.Equal(10, p.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), p.Scene.StrokeCapture.GetBrushColor());
            Assert.Equal("10 px", Text("BrushSizeButton"));
        }));
    }

    [Fact]
    public void Saving_writes_the_size_in_use_and_the_colour_with_a_decimal_point()
    {
        gpu.Run(() => InGerman(() =>
        {
            var p = new Painter();
            p.Scene.Brushes.BrushSize!.SetBrushSize(12);
            p.Scene.Brushes.OnEraserClicked(true);
            // Set while the eraser is on, after 12 was set for the brush. The saved size must be
            // this 40.
            p.Scene.Brushes.BrushSize.SetBrushSize(40);
            p.Scene.Brushes.ColorChanged(new Color(0.25f, 0.5f, 1), 0.75f);
            p.Scene.Brushes.SaveBrushPreferences();
            Assert.Equal("40", Preferences.GetString(BrushControl.PrefLastBrushSize));
            // A decimal comma here would be indistinguishable from the comma between the parts.
            Assert.Equal("0.25,0.5,1,0.75", Preferences.GetString(BrushControl.PrefLastBrushColor));
            // Setting a size does not enter it in this list: neither 12 nor 40 appears.
            Assert.Equal("1;5;10;25;50;100;250", Preferences.GetString(BrushControl.PrefRecentBrushSizes));
            Assert.StartsWith("000000;808080", Preferences.GetString(BrushControl.PrefRecentBrushColors));

            // The next scene starts with that brush.
            var next = new Painter();
            Assert.Equal(40, next.Scene.StrokeCapture.GetBrushSize());
            Assert.Equal(new Color(0.25f, 0.5f, 1, 0.75f), next.Scene.StrokeCapture.GetBrushColor());
        }));
    }
}

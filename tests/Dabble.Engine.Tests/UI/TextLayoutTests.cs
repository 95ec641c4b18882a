/*
 * Checks line breaking, line height, ellipsis shortening, alignment and caret mapping of laid-out
 * text. Lay and Lines reduce a layout to plain strings for the breaking tests, while the others go
 * through a Label. Widths are derived from Fonts.MeasureWidth rather than written as pixel counts,
 * so the expectations follow the font in use.
 */
using Dabble.Engine.UI;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class TextLayoutTests(GpuThread gpu)
{
    /// <summary>
    /// Joins the runs of each line, so a word split across styles reads as one string.
    /// </summary>
    static string[] Lines(TextLayout layout) =>
        layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToArray();

    static TextLayout Lay(string text, float width) =>
        TextLayout.Build(RichText.Parse(text, 20, false), width, 1, 20, null);

    [Fact]
    public void Lines_break_at_spaces_at_line_feeds_and_inside_words_too_long_for_a_line()
    {
        gpu.Run(() =>
        {
            _ = new WidgetScene();
            // Just wide enough for two words, with a pixel to spare against rounding. The space at
            // the break belongs to neither line.
            float width = Fonts.MeasureWidth("aaa bbb", 20) + 1;
            var words = Lay("aaa bbb ccc ddd", width);
            Assert.Equal(["aaa bbb", "ccc ddd"], Lines(words));
            Assert.All(words.Lines, l => Assert.True(l.Width <= width));

            // Two line feeds in a row keep an empty line between them.
            Assert.Equal(["one", "", "two"], Lines(Lay("one\n\ntwo", 1000)));

            var longWord = Lay("mmmmmmmmmmmm", Fonts.MeasureWidth("mmmmm", 20) + 1);
            Assert.Equal(["mmmmm", "mmmmm", "mm"], Lines(longWord));
        });
    }

    [Fact]
    public void A_word_split_across_styles_breaks_as_one_and_lines_grow_with_their_largest_text()
    {
        gpu.Run(() =>
        {
            _ = new WidgetScene();
            // Wide enough for xxxx Bo but not for the whole word. Breaking where the style changes
            // would leave Bo on the first line; the word must move down whole.
            float width = Fonts.MeasureWidth("xxxx Bo", 20) + 2;
            var layout = Lay("xxxx <b>Bo</b>ld", width);
            Assert.Equal(["xxxx", "Bold"], Lines(layout));

            var mixed = Lay("small <size=40>BIG</size>", 1000);
            Assert.Equal(40 * TextLayout.LineHeightFactor, mixed.Height, 3);
        });
    }

    /// <summary>
    /// A null second value means the title must be shortened; otherwise it must appear unchanged.
    /// </summary>
    [Theory]
    [InlineData("Short", "Short")]
    [InlineData("A sunset over the harbour at the end of summer", null)]
    [InlineData("夕焼けの港と夏の終わりの長い題名です、夕焼けの港と夏の終わりの長い題名です", null)]
    [InlineData("Party 🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉🎉", null)]
    public void A_title_too_wide_for_its_label_ends_in_an_ellipsis_within_it(string title, string? whole)
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var label = WidgetFactory.CreateLabel(w.Canvas, "TileTitle", title, 16, TextAnchor.MiddleLeft, 150, 30);
            label.Rect.SetTopLeft(10, 10, 150, 30);
            label.Wrap = false;
            label.RichText = false;
            label.Ellipsis = true;
            // Single also checks that turning wrapping off leaves exactly one line.
            var shown = string.Concat(label.GetLayout().Lines.Single().Runs.Select(r => r.Text));
            Assert.True(label.GetTextBounds().Width <= 150, shown);
            if (whole != null) Assert.Equal(whole, shown);
            else
            {
                Assert.EndsWith(Label.EllipsisMark, shown);
                // What remains without the mark must be a non-empty beginning of the title, so
                // text may be lost only at the end. The non-empty check must come before the last
                // character is read.
                string kept = shown[..^Label.EllipsisMark.Length];
                Assert.StartsWith(kept, title);
                Assert.NotEmpty(kept);
                // No character is split: an emoji's two halves stay together.
                Assert.False(char.IsHighSurrogate(kept[^1]));
            }
        });
    }

    [Fact]
    public void A_label_places_its_lines_by_its_alignment_and_maps_points_to_caret_positions()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            var label = WidgetFactory.CreateLabel(w.Canvas, "Title", "Hello", 20, TextAnchor.MiddleCenter, 200, 100);
            label.Rect.SetTopLeft(100, 100, 200, 100);
            var bounds = label.GetTextBounds();
            // The label's centre is 100 + 200 / 2 = 200 across and 100 + 100 / 2 = 150 down.
            Assert.Equal(200, bounds.Center.X, 1);
            Assert.Equal(150, bounds.Center.Y, 1);

            var caret = label.GetCaretRect(2);
            // Caret position 2 lies after two characters, so it is the width of He to the right of
            // the text's left edge.
            Assert.Equal(bounds.X + Fonts.MeasureWidth("He", 20), caret.X, 2);
            Assert.Equal(2, label.GetIndexAt(new System.Numerics.Vector2(caret.X + 1, 150)));
            // 290 is inside the label but beyond the centred text, so it maps to the end, position
            // 5.
            Assert.Equal(5, label.GetIndexAt(new System.Numerics.Vector2(290, 150)));
        });
    }
}

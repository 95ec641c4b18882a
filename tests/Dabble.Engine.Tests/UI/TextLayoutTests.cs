using Dabble.Engine.UI;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class TextLayoutTests(GpuThread gpu)
{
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
            float width = Fonts.MeasureWidth("aaa bbb", 20) + 1;
            var words = Lay("aaa bbb ccc ddd", width);
            Assert.Equal(["aaa bbb", "ccc ddd"], Lines(words));
            Assert.All(words.Lines, l => Assert.True(l.Width <= width));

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
            float width = Fonts.MeasureWidth("xxxx Bo", 20) + 2;
            var layout = Lay("xxxx <b>Bo</b>ld", width);
            Assert.Equal(["xxxx", "Bold"], Lines(layout));

            var mixed = Lay("small <size=40>BIG</size>", 1000);
            Assert.Equal(40 * TextLayout.LineHeightFactor, mixed.Height, 3);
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
            Assert.Equal(200, bounds.Center.X, 1);
            Assert.Equal(150, bounds.Center.Y, 1);

            var caret = label.GetCaretRect(2);
            Assert.Equal(bounds.X + Fonts.MeasureWidth("He", 20), caret.X, 2);
            Assert.Equal(2, label.GetIndexAt(new System.Numerics.Vector2(caret.X + 1, 150)));
            Assert.Equal(5, label.GetIndexAt(new System.Numerics.Vector2(290, 150)));
        });
    }
}

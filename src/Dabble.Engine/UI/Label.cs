using System.Numerics;
using Dabble.Engine.Core;

namespace Dabble.Engine.UI;

/// <summary>
/// Text in the rectangle, wrapped at its width (unless <see cref="Wrap"/> is off) and placed by
/// <see cref="Alignment"/>. With <see cref="RichText"/>, tags like &lt;b&gt;, &lt;size=N&gt; and
/// &lt;color=#RRGGBB&gt; style parts of it. Labels let the pointer through by default.
/// </summary>
public class Label : Graphic, ILayoutSize
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 18;
    public bool Bold { get; set; }
    /// <summary>Font file name in <see cref="Fonts.SearchFolder"/>, or a full path; null for the default font.</summary>
    public string? Font { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>
    /// A plain line that does not wrap and is wider than the label is drawn cut short, ending in "…",
    /// rather than over its neighbours.
    /// </summary>
    public bool Ellipsis { get; set; }
    /// <summary>Shifts the drawn text, e.g. to keep a text field's caret in view.</summary>
    public Vector2 DrawOffset { get; set; }

    readonly record struct LayoutKey(string Text, bool Rich, float Size, bool Bold, string? Font, float Width, float Spacing);

    // Two slots: the unwrapped layout (preferred width) and the one at the drawn width.
    (LayoutKey Key, TextLayout Layout)? unwrapped, wrapped;

    public Label()
    {
        Color = UiColors.Text;
        RaycastTarget = false;
    }

    /// <summary>The text as shown, without tags.</summary>
    public string ShownText => RichText ? UI.RichText.Strip(Text) : Text;

    public float PreferredWidth => GetLayout(float.PositiveInfinity).Width;

    /// <summary>Height of the text at the label's current width.</summary>
    public float PreferredHeight => GetLayout(WrapWidth).Height;

    public float GetPreferredHeight(float width) => GetLayout(Wrap ? width : float.PositiveInfinity).Height;

    float ILayoutSize.PreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    float WrapWidth => Wrap ? Rect.ScreenRect.Width / Rect.WorldScale : float.PositiveInfinity;

    /// <summary>The lines at the label's current width, as drawn.</summary>
    public TextLayout GetLayout() =>
        Ellipsis && !Wrap && !RichText ? GetLayout(WrapWidth, Cut(Text, Rect.ScreenRect.Width / Rect.WorldScale)) : GetLayout(WrapWidth);

    TextLayout GetLayout(float width) => GetLayout(width, Text);

    TextLayout GetLayout(float width, string text)
    {
        var key = new LayoutKey(text, RichText, FontSize, Bold, Font, width, LineSpacing);
        ref var slot = ref float.IsPositiveInfinity(width) && text == Text ? ref unwrapped : ref wrapped;
        if (slot is { } cached && cached.Key == key) return cached.Layout;
        var runs = RichText ? UI.RichText.Parse(text, FontSize, Bold) : [new TextRun(text, FontSize, Bold, null)];
        var layout = TextLayout.Build(runs, width, LineSpacing, FontSize, Font);
        slot = (key, layout);
        return layout;
    }

    public const string EllipsisMark = "…";

    /// <summary>The longest start of <paramref name="text"/> that fits <paramref name="width"/> with "…" after it, cut between whole characters.</summary>
    string Cut(string text, float width)
    {
        if (!(width > 0) || Fonts.MeasureWidth(text, FontSize, Bold, Font) <= width) return text;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        string Kept(int n) => text[..starts[n]].TrimEnd() + EllipsisMark;
        // The most characters kept (fewer than all) whose cut fits; none when not even one does.
        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fonts.MeasureWidth(Kept(mid), FontSize, Bold, Font) <= width) lo = mid;
            else hi = mid - 1;
        }
        return Kept(lo);
    }

    /// <summary>Top-left of the block of text on the window.</summary>
    Vector2 Origin(TextLayout layout, out float scale)
    {
        var r = Rect.ScreenRect;
        scale = Rect.WorldScale;
        float y = r.Y + (r.Height - layout.Height * scale) * Alignment.Fraction(1);
        return new Vector2(r.X, y) + DrawOffset;
    }

    float LineLeft(TextLine line, float scale) =>
        (Rect.ScreenRect.Width - line.Width * scale) * Alignment.Fraction(0);

    protected internal override void Draw(float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0 || Text.Length == 0) return;
        var layout = GetLayout();
        var origin = Origin(layout, out float scale);
        foreach (var line in layout.Lines)
        {
            float left = origin.X + LineLeft(line, scale);
            foreach (var run in line.Runs)
            {
                var runColor = run.Style.Color is { } own ? Multiply(Multiply(own, StateTint), color.A) : color;
                float top = origin.Y + (line.Y + line.Baseline - run.Style.Size * TextLayout.AscentFactor) * scale;
                Fonts.Draw(run.Text, new Vector2(left + run.X * scale, top), run.Style.Size * scale, runColor, run.Style.Bold, Font);
            }
        }
    }

    /// <summary>Where a caret before character <paramref name="index"/> of the shown text goes: a window rectangle one line high.</summary>
    public Rect GetCaretRect(int index)
    {
        var layout = GetLayout();
        var origin = Origin(layout, out float scale);
        var line = layout.LineOf(index);
        float x = origin.X + LineLeft(line, scale) + layout.CaretX(line, index) * scale;
        return new Rect(x, origin.Y + line.Y * scale, 0, line.Height * scale);
    }

    /// <summary>The caret index in the shown text nearest to a window point.</summary>
    public int GetIndexAt(Vector2 guiPoint)
    {
        var layout = GetLayout();
        var origin = Origin(layout, out float scale);
        var line = layout.Lines[^1];
        foreach (var l in layout.Lines)
            if (guiPoint.Y < origin.Y + (l.Y + l.Height) * scale) { line = l; break; }
        return layout.IndexAt(line, (guiPoint.X - origin.X - LineLeft(line, scale)) / scale);
    }

    /// <summary>The window rectangle covered by the text.</summary>
    public Rect GetTextBounds()
    {
        var layout = GetLayout();
        var origin = Origin(layout, out float scale);
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in layout.Lines)
        {
            float l = origin.X + LineLeft(line, scale);
            left = MathF.Min(left, l);
            right = MathF.Max(right, l + line.Width * scale);
        }
        return new Rect(left, origin.Y, MathF.Max(0, right - left), layout.Height * scale);
    }
}

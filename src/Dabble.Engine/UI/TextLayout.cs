using System.Text;

namespace Dabble.Engine.UI;

/// <summary>A run placed on a line: its style, its text, where it starts in the shown text, its x and width.</summary>
public readonly record struct PlacedRun(TextRun Style, string Text, int Start, float X, float Width)
{
    public int End => Start + Text.Length;
}

/// <summary>One line of laid-out text; <see cref="Start"/>..<see cref="End"/> index the shown text.</summary>
public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = new();
    public int Start { get; set; }
    public int End { get; set; }
    public float Y { get; set; }
    public float Height { get; set; }
    public float Width { get; set; }
    /// <summary>Distance from the line's top to the baseline.</summary>
    public float Baseline { get; set; }
}

/// <summary>
/// Breaks styled runs into lines no wider than a width: at spaces, at line feeds, and inside
/// words that do not fit on a line of their own. Line height is 1.2 × the largest size on the line.
/// </summary>
public sealed class TextLayout
{
    public const float LineHeightFactor = 1.2f;
    // Share of the em box above the baseline for the shipped sans-serif font.
    public const float AscentFactor = 0.8f;

    public List<TextLine> Lines { get; } = new();
    public float Width { get; private set; }
    public float Height { get; private set; }

    readonly float maxWidth;
    readonly float lineSpacing;
    readonly float baseSize;
    readonly string? font;
    TextLine line = new();
    float x;
    bool lineStartedByWrap;

    TextLayout(float maxWidth, float lineSpacing, float baseSize, string? font)
    {
        this.maxWidth = maxWidth;
        this.lineSpacing = lineSpacing;
        this.baseSize = baseSize;
        this.font = font;
    }

    /// <summary>Lays out runs; pass <see cref="float.PositiveInfinity"/> as width for no wrapping.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, float maxWidth, float lineSpacing, float baseSize, string? font)
    {
        var layout = new TextLayout(MathF.Max(1, maxWidth), lineSpacing, baseSize, font);
        layout.Place(runs);
        return layout;
    }

    enum Kind { Word, Space, Newline }

    readonly record struct Piece(Kind Kind, TextRun Style, string Text, int Start);

    void Place(IReadOnlyList<TextRun> runs)
    {
        var pieces = Split(runs);
        int i = 0;
        while (i < pieces.Count)
        {
            var p = pieces[i];
            if (p.Kind == Kind.Newline)
            {
                CloseLine(p.Start, wrapped: false);
                line.Start = p.Start + 1;
                i++;
                continue;
            }
            if (p.Kind == Kind.Space)
            {
                // Spaces at a wrap are dropped rather than starting the next line.
                if (!(lineStartedByWrap && line.Runs.Count == 0)) Add(p.Style, p.Text, p.Start, Measure(p.Style, p.Text));
                else line.Start = p.Start + p.Text.Length;
                i++;
                continue;
            }
            // A word may span several runs ("<b>Bo</b>ld"); it breaks as one.
            int j = i;
            float wordWidth = 0;
            for (; j < pieces.Count && pieces[j].Kind == Kind.Word; j++) wordWidth += Measure(pieces[j].Style, pieces[j].Text);
            if (x + wordWidth > maxWidth && HasVisibleText())
            {
                TrimTrailingSpaces();
                CloseLine(pieces[i].Start, wrapped: true);
            }
            for (int k = i; k < j; k++)
            {
                var w = pieces[k];
                if (wordWidth > maxWidth) AddBreakingInside(w);
                else Add(w.Style, w.Text, w.Start, Measure(w.Style, w.Text));
            }
            i = j;
        }
        int end = pieces.Count > 0 ? pieces[^1].Start + pieces[^1].Text.Length : 0;
        CloseLine(end, wrapped: false);
    }

    static List<Piece> Split(IReadOnlyList<TextRun> runs)
    {
        var pieces = new List<Piece>();
        int offset = 0;
        foreach (var run in runs)
        {
            var text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n') { pieces.Add(new Piece(Kind.Newline, run, "", offset + i)); i++; continue; }
                bool space = c == ' ';
                int j = i;
                while (j < text.Length && text[j] != '\n' && text[j] == ' ' == space) j++;
                pieces.Add(new Piece(space ? Kind.Space : Kind.Word, run, text[i..j], offset + i));
                i = j;
            }
            offset += text.Length;
        }
        return pieces;
    }

    void AddBreakingInside(Piece w)
    {
        var chunk = new StringBuilder();
        int chunkStart = w.Start;
        float chunkWidth = 0;
        for (int c = 0; c < w.Text.Length; c++)
        {
            string ch = w.Text[c].ToString();
            float cw = Measure(w.Style, ch);
            if (x + chunkWidth + cw > maxWidth && x + chunkWidth > 0)
            {
                if (chunk.Length > 0) Add(w.Style, chunk.ToString(), chunkStart, chunkWidth);
                CloseLine(w.Start + c, wrapped: true);
                chunk.Clear();
                chunkStart = w.Start + c;
                chunkWidth = 0;
            }
            chunk.Append(ch);
            chunkWidth += cw;
        }
        if (chunk.Length > 0) Add(w.Style, chunk.ToString(), chunkStart, chunkWidth);
    }

    void Add(TextRun style, string text, int start, float width)
    {
        // Neighbouring pieces of the same run are drawn as one.
        if (line.Runs.Count > 0 && line.Runs[^1] is var last && last.Style == style && last.End == start)
            line.Runs[^1] = last with { Text = last.Text + text, Width = last.Width + width };
        else line.Runs.Add(new PlacedRun(style, text, start, x, width));
        x += width;
    }

    bool HasVisibleText() => line.Runs.Any(r => r.Text.Trim().Length > 0);

    void TrimTrailingSpaces()
    {
        while (line.Runs.Count > 0)
        {
            var last = line.Runs[^1];
            var trimmed = last.Text.TrimEnd(' ');
            if (trimmed.Length == last.Text.Length) break;
            line.Runs.RemoveAt(line.Runs.Count - 1);
            if (trimmed.Length > 0) { line.Runs.Add(last with { Text = trimmed, Width = Measure(last.Style, trimmed) }); break; }
        }
    }

    void CloseLine(int end, bool wrapped)
    {
        line.End = end;
        line.Width = line.Runs.Count > 0 ? line.Runs[^1].X + line.Runs[^1].Width : 0;
        float size = line.Runs.Count > 0 ? line.Runs.Max(r => r.Style.Size) : baseSize;
        line.Height = size * LineHeightFactor * lineSpacing;
        line.Baseline = (line.Height - size) / 2 + size * AscentFactor;
        line.Y = Height;
        Height += line.Height;
        Width = MathF.Max(Width, line.Width);
        Lines.Add(line);
        line = new TextLine { Start = end };
        x = 0;
        lineStartedByWrap = wrapped;
    }

    float Measure(TextRun style, string text) => Fonts.MeasureWidth(text, style.Size, style.Bold, font);

    /// <summary>The x of the caret before character <paramref name="index"/> on a line, from the line's left.</summary>
    public float CaretX(TextLine l, int index)
    {
        foreach (var r in l.Runs)
        {
            if (index < r.Start) return r.X;
            if (index <= r.End) return r.X + Measure(r.Style, r.Text[..(index - r.Start)]);
        }
        return l.Width;
    }

    /// <summary>The line that holds the caret before character <paramref name="index"/>.</summary>
    public TextLine LineOf(int index)
    {
        for (int i = 0; i < Lines.Count; i++)
            if (index < Lines[i].End || index == Lines[i].End && (i == Lines.Count - 1 || Lines[i + 1].Start > index))
                return Lines[i];
        return Lines[^1];
    }

    /// <summary>The caret index nearest to a point on a line, x from the line's left.</summary>
    public int IndexAt(TextLine l, float lineX)
    {
        int best = l.Start;
        float bestDistance = float.MaxValue;
        for (int i = l.Start; i <= l.End; i++)
        {
            float d = MathF.Abs(CaretX(l, i) - lineX);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}

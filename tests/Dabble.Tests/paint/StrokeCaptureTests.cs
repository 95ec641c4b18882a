using System.Globalization;
using System.Numerics;
using Dabble.Engine;
using Dabble.paint;
using Xunit;

namespace Dabble.Tests.paint;

/// <summary>The stroke capture driven with layer-pixel samples, against a surface that records what reaches it.</summary>
public class StrokeCaptureTests
{
    /// <summary>A 100 × 50 surface that keeps every call and dab.</summary>
    sealed class RecordingSurface : IDabSurface
    {
        public float Width => 100;
        public float Height => 50;
        public bool TransparentPixelsLocked { get; set; }
        public List<Dab> Dabs { get; } = new();
        public List<string> Calls { get; } = new();

        public void BeginStroke() => Calls.Add("begin stroke");
        public void EndStroke() => Calls.Add("end stroke");
        public void BeginAtomic() => Calls.Add("begin atomic");

        public void DrawDabs(IReadOnlyList<Dab> dabs)
        {
            Calls.Add("dabs " + dabs.Count);
            Dabs.AddRange(dabs);
        }

        public PixelRect EndAtomic()
        {
            Calls.Add("end atomic");
            return default;
        }

        public Color GetColorAtPt(Vector2 pt) => Color.Clear;
    }

    static readonly Color red = new(1, 0, 0, 1);
    static readonly Color blue = new(0, 0, 1, 1);

    static StrokeCapture Capture(int size) => new() { Brush = Brush.Default with { Size = size } };

    /// <summary>A press at the first sample, a move to each later one, and the release.</summary>
    static RecordingSurface Stroke(StrokeCapture capture, params Vector2[] samples)
    {
        var surface = new RecordingSurface();
        capture.Press(samples[0], surface);
        foreach (var p in samples.Skip(1)) capture.Move(p);
        capture.Release();
        return surface;
    }

    static string Xs(IEnumerable<Dab> dabs) => string.Join(" ", dabs.Select(d => d.Position.X.ToString(CultureInfo.InvariantCulture)));

    [Theory]
    // A quarter of the size apart, the remainder left for the next sample.
    [InlineData(10, "0 10", "0 2.5 5 7.5 10")]
    [InlineData(10, "0 1 2 3 6", "0 2.5 5")]
    // The pointer must travel further than the spacing before new dabs are laid.
    [InlineData(10, "0 2.5 5", "0 2.5 5")]
    [InlineData(10, "0 2.5", "0")]
    [InlineData(40, "0 9 18 30", "0 10 20 30")]
    public void Dabs_are_spaced_a_quarter_of_the_size_along_the_samples(int size, string sampleXs, string expected)
    {
        var samples = sampleXs.Split(' ').Select(x => new Vector2(float.Parse(x, CultureInfo.InvariantCulture), 25)).ToArray();
        var surface = Stroke(Capture(size), samples);
        Assert.Equal(expected, Xs(surface.Dabs));
        Assert.All(surface.Dabs, d => Assert.Equal(25f, d.Position.Y));
    }

    [Theory]
    [InlineData(false, false, 40, 45)]
    [InlineData(true, false, 40, 20)]
    [InlineData(false, true, 10, 45)]
    [InlineData(true, true, 10, 20)]
    public void Axis_locks_keep_the_press_row_or_column(bool lockX, bool lockY, float endX, float endY)
    {
        var capture = Capture(4);
        capture.LockX = lockX;
        capture.LockY = lockY;
        // Out, back a little and on: the locked coordinate never follows.
        var surface = Stroke(capture, new(10, 20), new(25, 40), new(18, 30), new(40, 45));
        Assert.Equal(new Vector2(10, 20), surface.Dabs[0].Position);
        if (lockX) Assert.All(surface.Dabs, d => Assert.Equal(20f, d.Position.Y, 3));
        if (lockY) Assert.All(surface.Dabs, d => Assert.Equal(10f, d.Position.X, 3));
        // A 4-pixel brush lays a dab every pixel, so the stroke ends within a pixel of the locked end.
        Assert.InRange(Vector2.Distance(surface.Dabs[^1].Position, new Vector2(endX, endY)), 0, 1);
    }

    [Theory]
    [InlineData(-6, 25, false)]
    [InlineData(-4, 25, true)]
    [InlineData(106, 25, false)]
    [InlineData(104, 25, true)]
    [InlineData(50, -6, false)]
    [InlineData(50, -4, true)]
    [InlineData(50, 56, false)]
    [InlineData(50, 54, true)]
    public void A_press_paints_only_where_its_dab_overlaps_the_layer(float x, float y, bool paints)
    {
        var capture = Capture(10);
        var surface = new RecordingSurface();
        Assert.Equal(paints, capture.Reaches(surface, new(x, y)));
        capture.Press(new(x, y), surface);
        // A press off the layer starts no stroke, even when the drag then enters the layer.
        capture.Move(new(50, 25));
        Assert.Equal(paints, capture.Drawing);
        if (paints) Assert.Equal(new Vector2(x, y), surface.Dabs[0].Position);
        else Assert.Empty(surface.Calls);
    }

    [Fact]
    public void Samples_off_the_layer_are_skipped_and_the_stroke_goes_on_when_the_pointer_returns()
    {
        var surface = Stroke(Capture(10), new(50, 25), new(200, 25), new(60, 25));
        Assert.Equal("50 52.5 55 57.5 60", Xs(surface.Dabs));
    }

    [Fact]
    public void A_stroke_is_opened_and_closed_around_its_dabs_and_each_sample_is_one_batch()
    {
        var capture = Capture(10);
        var surface = new RecordingSurface();
        capture.Press(new(50, 25), surface);
        capture.Move(new(51, 25));
        capture.Move(new(60, 25));
        Assert.True(capture.Release());
        Assert.False(capture.Release());
        Assert.Equal(
            ["begin stroke", "begin atomic", "dabs 1", "end atomic", "begin atomic", "dabs 4", "end atomic", "end stroke"],
            surface.Calls);
    }

    [Fact]
    public void Dabs_keep_the_brush_their_stroke_began_with_and_the_layers_transparency_lock()
    {
        var capture = new StrokeCapture { Brush = Brush.Default with { Size = 8, Tip = BrushTip.HardRound, Hardness = 0.5f, Color = red, Eraser = true } };
        var surface = new RecordingSurface { TransparentPixelsLocked = true };
        capture.Press(new(50, 25), surface);
        capture.SetBrushColor(blue);
        capture.Move(new(70, 25));
        capture.Release();
        Assert.True(surface.Dabs.Count > 1);
        Assert.All(surface.Dabs, d => Assert.Equal(new Dab(d.Position, 8, red, 0.5f, BrushTip.HardRound, true, true), d));

        surface.TransparentPixelsLocked = false;
        capture.Press(new(50, 25), surface);
        Assert.Equal(new Dab(new(50, 25), 8, blue, 0.5f, BrushTip.HardRound, true, false), surface.Dabs[^1]);
    }

    /// <summary>A zig-zag across the surface: 16 pixels above and below the middle, every 3 across.</summary>
    static Vector2[] ZigZag() => Enumerable.Range(0, 30).Select(i => new Vector2(5 + i * 3, i % 2 == 0 ? 9 : 41)).ToArray();

    [Theory]
    // Each sample moves the line (1 − smoothing) of the way to the pointer: a swing of ±16 settles at
    // 16 (1 − s) / (1 + s).
    [InlineData(0f, 15.9f, 16f)]
    [InlineData(0.5f, 4.5f, 5.5f)]
    [InlineData(0.8f, 1.5f, 2.6f)]
    public void Smoothing_steadies_a_zig_zag_and_the_line_still_ends_where_the_pointer_lifts(float smoothing, float least, float most)
    {
        var capture = Capture(4);
        capture.Smoothing = smoothing;
        var samples = ZigZag();
        var surface = Stroke(capture, samples);
        // How far the line strays from the middle, once settled and before it catches up at the end.
        var settled = surface.Dabs.Where(d => d.Position.X is > 50 and < 78).ToList();
        float swing = settled.Max(d => MathF.Abs(d.Position.Y - 25));
        Assert.InRange(swing, least, most + 0.01f);
        Assert.Equal(samples[0], surface.Dabs[0].Position);
        // Unsmoothed, the last dab lies within one spacing of the pointer; smoothed, on it.
        Assert.InRange(Vector2.Distance(samples[^1], surface.Dabs[^1].Position), 0, smoothing > 0 ? 0 : capture.SpacingPx);
        Assert.Equal("end stroke", surface.Calls[^1]);
    }
}

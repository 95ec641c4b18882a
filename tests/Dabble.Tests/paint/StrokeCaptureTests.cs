using System.Globalization;
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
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

    static string Xs(IEnumerable<Dab> dabs) => string.Join(" ", dabs.Select(d => MathF.Round(d.Position.X, 3).ToString(CultureInfo.InvariantCulture)));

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
    // From the left, outside by more than half the 10-pixel brush, in: the first dab that reaches opens the stroke.
    [InlineData(-20, 25, 50, 25, "-2.5", "50")]
    // From below, coming up.
    [InlineData(50, -20, 50, 25, "50", "50")]
    // Out of the right edge in one sample: dabs up to the edge, none past it.
    [InlineData(50, 25, 200, 25, "50", "102.5")]
    public void The_path_goes_on_past_the_edge_and_only_dabs_that_miss_are_left_out(float x0, float y0, float x1, float y1, string firstX, string lastX)
    {
        var capture = Capture(10);
        var surface = new RecordingSurface();
        capture.Press(new(x0, y0), surface);
        Assert.True(capture.Drawing);
        capture.Move(new(x1, y1));
        Assert.True(capture.Release());
        Assert.Equal("begin stroke", surface.Calls[0]);
        Assert.Equal("end stroke", surface.Calls[^1]);
        Assert.Equal(firstX, Xs(surface.Dabs.Take(1)));
        Assert.Equal(lastX, Xs(surface.Dabs.TakeLast(1)));
        Assert.All(surface.Dabs, d => Assert.True(capture.Reaches(surface, d.Position), $"dab at {d.Position} misses the surface"));
        // Evenly spaced from the press: the path off the surface counts.
        Assert.All(surface.Dabs, d => Assert.Equal(0, Vector2.Distance(d.Position, new(x0, y0)) % 2.5f, 3));
    }

    [Fact]
    public void A_stroke_that_never_reaches_the_surface_opens_nothing_and_tells_no_one()
    {
        var capture = Capture(10);
        var surface = new RecordingSurface();
        int starts = 0;
        capture.StrokeStarting += () => starts++;
        capture.Press(new(-50, 25), surface);
        capture.Move(new(-20, 80));
        Assert.False(capture.Release());
        Assert.Empty(surface.Calls);
        Assert.Equal(0, starts);

        capture.Press(new(-50, 25), surface);
        capture.Move(new(50, 25));
        Assert.Equal(1, starts);
        Assert.True(capture.Release());
    }

    [Fact]
    public void A_stroke_that_leaves_and_returns_goes_on_where_it_comes_back()
    {
        var surface = Stroke(Capture(10), new(50, 25), new(200, 25), new(60, 25));
        var xs = surface.Dabs.Select(d => d.Position.X).ToList();
        Assert.Equal(50, xs[0]);
        Assert.Equal(60, xs[^1], 3);
        // Out to the edge and back from it, nothing beyond.
        Assert.Equal(2, xs.Count(x => MathF.Abs(x - 102.5f) < 0.01f));
        Assert.All(xs, x => Assert.InRange(x, 50, 104.99f));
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

    [Theory]
    // size, opacity: what the pressure changes
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_pressure_ramp_grows_the_dabs_it_is_switched_on_for_and_leaves_the_rest(bool size, bool opacity)
    {
        var capture = new StrokeCapture { Brush = Brush.Default with { Size = 20, Tip = BrushTip.HardRound, PressureSize = size, PressureOpacity = opacity } };
        var surface = new RecordingSurface();
        capture.Press(new Vector2(0, 25), surface, 0);
        for (int x = 10; x <= 100; x += 10) capture.Move(new Vector2(x, 25), x / 100f);
        capture.Release();
        var dabs = surface.Dabs;
        Assert.True(dabs.Count > 10);
        for (int i = 1; i < dabs.Count; i++)
        {
            Assert.True(dabs[i].Size >= dabs[i - 1].Size && dabs[i].Strength >= dabs[i - 1].Strength, $"dab {i} is smaller or fainter than the one before");
            // Never further apart than the smaller of two neighbours allows, so the line stays whole.
            Assert.True(Vector2.Distance(dabs[i].Position, dabs[i - 1].Position) <= DabSpacing.SpacingFor(BrushTip.HardRound, 0.25f, dabs[i - 1].Size) + 1e-3f);
        }
        // The last dab falls a little short of the pointer, at a little less than its full press.
        Assert.Equal(size ? 2 : 20, dabs[0].Size);
        Assert.InRange(dabs[^1].Size, 19, 20);
        Assert.Equal(opacity ? 0 : 1, dabs[0].Strength);
        Assert.InRange(dabs[^1].Strength, 0.95f, 1);
        // The colour keeps the stroke's opacity: pressure never raises it.
        Assert.All(dabs, d => Assert.Equal(Brush.Default.Color, d.Color));
    }
}

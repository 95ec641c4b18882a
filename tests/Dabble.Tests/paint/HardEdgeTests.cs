using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

/// <summary>
/// A straight hard round stroke has a straight edge: measured per column from its alpha ramp, the
/// edge strays from a straight line by at most a quarter pixel, at the dab spacing or anywhere else.
/// </summary>
[Collection("GPU")]
public class HardEdgeTests(GpuThread gpu)
{
    const int W = 320, H = 200;
    const float MostAstray = 0.25f;

    public static TheoryData<string, int, float, float, float, float> Strokes => new()
    {
        { "20 px along a row", 20, 20, 100.3f, 300, 100.3f },
        { "100 px along a row", 100, 20, 99.6f, 300, 99.6f },
        { "20 px rising 1 in 4", 20, 20, 60, 300, 130 },
        { "100 px rising 1 in 4", 100, 20, 60, 300, 130 },
        { "20 px rising 1 in 2", 20, 20, 30, 300, 170 },
    };

    sealed class Owner : Component;

    /// <summary>The stroke's pointer samples lie on the line exactly, so any waviness is the brush's own.</summary>
    static CpuImage Paint(int size, Vector2 from, Vector2 to)
    {
        SceneManager.CreateEmpty();
        TestInput.Install();
        var layer = new LayerSurface(new SceneObject("owner").AddComponent<Owner>(), W, H);
        layer.FillCanvas(Color.Clear);
        var capture = new StrokeCapture { Brush = Brush.Default with { Size = size, Tip = BrushTip.HardRound, Hardness = 1, Color = new Color(0.1f, 0.2f, 0.6f, 1) } };
        capture.Press(from, layer.Stroke);
        // About three window pixels an event at 400 %, eight events a frame.
        int events = (int)(Vector2.Distance(from, to) / 0.7f);
        for (int i = 1; i <= events; i++)
        {
            capture.Move(Vector2.Lerp(from, to, (float)i / events));
            if (i % 8 == 0) layer.Stroke.DrawQueuedNow();
        }
        capture.Release();
        var img = layer.GetTexture2d();
        layer.Destroy();
        return img;
    }

    /// <summary>
    /// Where the edge crosses the middle of column x, counting up from row <paramref name="inside"/>
    /// (covered whole): each pixel of the ramp adds the share of it the stroke covers.
    /// </summary>
    static float EdgeAbove(CpuImage img, int x, int inside)
    {
        float e = inside;
        for (int y = inside; y < H; y++) e += img.GetPixel(x, y).A;
        return e;
    }

    static float EdgeBelow(CpuImage img, int x, int inside)
    {
        float e = inside + 1;
        for (int y = inside; y >= 0; y--) e -= img.GetPixel(x, y).A;
        return e;
    }

    /// <summary>
    /// The least-squares line through the points and how far they stray across it: the width of the
    /// band along the line that holds them all (measured square to the line), and where they stray
    /// furthest out and in.
    /// </summary>
    static (float Slope, float Intercept, float Band, int OutX, int InX) Fit(List<(int X, float Y)> points)
    {
        double n = points.Count, sx = points.Sum(p => (double)p.X), sy = points.Sum(p => (double)p.Y);
        double sxx = points.Sum(p => (double)p.X * p.X), sxy = points.Sum(p => (double)p.X * p.Y);
        double slope = (n * sxy - sx * sy) / (n * sxx - sx * sx), intercept = (sy - slope * sx) / n;
        double Off((int X, float Y) p) => p.Y - (slope * p.X + intercept);
        var high = points.MaxBy(Off);
        var low = points.MinBy(Off);
        return ((float)slope, (float)intercept, (float)((Off(high) - Off(low)) / Math.Sqrt(1 + slope * slope)), high.X, low.X);
    }

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_straight_hard_stroke_has_straight_edges(string stroke, int size, float x0, float y0, float x1, float y1)
    {
        gpu.Run(() =>
        {
            var img = Paint(size, new Vector2(x0, y0), new Vector2(x1, y1));
            float slope = (y1 - y0) / (x1 - x0), r = size / 2f;
            // Where the edges should be: the path, a radius away across it.
            float rise = r * MathF.Sqrt(1 + slope * slope);
            var above = new List<(int, float)>();
            var below = new List<(int, float)>();
            // Clear of the round ends; the last dab may fall short of the end by a spacing.
            for (int x = (int)(x0 + r) + 3; x <= (int)(x1 - r - size / 4f) - 3; x++)
            {
                float middle = y0 + (x + 0.5f - x0) * slope;
                above.Add((x, EdgeAbove(img, x, (int)middle)));
                below.Add((x, EdgeBelow(img, x, (int)middle)));
            }
            foreach (var (side, edge, offset) in new[] { ("upper", above, rise), ("lower", below, -rise) })
            {
                var line = Fit(edge);
                Assert.True(line.Band <= MostAstray, $"{stroke}, {side} edge: strays {line.Band:0.000} px across a straight line, between x = {line.OutX} and {line.InX}");
                // The line is the stroke's edge, not something else that happens to be straight.
                int mid = (int)((x0 + x1) / 2);
                float expected = y0 + (mid + 0.5f - x0) * slope + offset;
                Assert.True(Math.Abs(line.Slope * mid + line.Intercept - expected) < 0.5f, $"{stroke}, {side} edge at {line.Slope * mid + line.Intercept:0.00}, a radius from the path is {expected:0.00}");
            }
        });
    }
}

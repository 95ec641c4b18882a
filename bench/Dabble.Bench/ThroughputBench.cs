using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Dabble.Engine;
using Dabble.paint;

namespace Dabble.Bench;

/// <summary>
/// Engine-only measurements, each in its own child process: dab throughput (many dabs queued on a
/// layer, drawn, the GPU finished), and resident memory of a drawing with two empty layers.
/// </summary>
static class ThroughputBench
{
    const int Samples = 5;

    /// <summary>Dabs per sample, as the peer's zig-zag lays about as many.</summary>
    static int DabCount(int diameter) => diameter <= 10 ? 13_120 : 1_312;

    public static JsonNode? RunThroughput(int canvas, int diameter) =>
        BenchChild.Run("--throughput-child", canvas.ToString(CultureInfo.InvariantCulture), diameter.ToString(CultureInfo.InvariantCulture));

    public static JsonNode? RunMemory(int canvas) =>
        BenchChild.Run("--memory-child", canvas.ToString(CultureInfo.InvariantCulture));

    public static int ThroughputChild(int canvas, int diameter)
    {
        try
        {
            var ds = BenchChild.OpenDrawing(canvas, canvas);
            for (int i = 0; i < 5; i++) FrameLoop.RunFrame();
            var layer = ds.Layers.GetSelectedLayer()!;
            var dabs = ZigZag(canvas, diameter, DabCount(diameter));
            var rates = new List<double>();
            // One warm-up sample, then the measured ones.
            for (int s = 0; s <= Samples; s++)
            {
                var t = Stopwatch.StartNew();
                layer.DrawDabs(dabs);
                layer.DrawBufferedDabsNow();
                GlFinish.Run();
                double seconds = t.Elapsed.TotalSeconds;
                if (s > 0) rates.Add(dabs.Count / seconds);
            }
            rates.Sort();
            var result = new JsonObject
            {
                ["canvas"] = canvas,
                ["diameter"] = diameter,
                ["dabs_per_sample"] = dabs.Count,
                ["samples"] = new JsonArray(rates.Select(r => (JsonNode)Math.Round(r)).ToArray()),
                ["dabs_per_second_min"] = Math.Round(rates[0]),
                ["dabs_per_second_median"] = Math.Round(rates[rates.Count / 2]),
            };
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }

    /// <summary>A soft round zig-zag across the layer, dabs a quarter diameter apart.</summary>
    static List<Dab> ZigZag(int canvas, int diameter, int count)
    {
        var list = new List<Dab>(count);
        float step = MathF.Max(1, diameter / 4f);
        float margin = diameter, span = canvas - 2 * margin;
        float x = margin, y = margin, dy = span / 8;
        int dir = 1;
        var colour = new Color(0.2f, 0.4f, 0.8f, 0.5f);
        for (int i = 0; i < count; i++)
        {
            list.Add(new Dab(new Vector2(x, y), diameter, colour, 0, BrushTip.SoftRound, false, false));
            x += dir * step;
            y += dy * step / span;
            if (x > canvas - margin || x < margin) { dir = -dir; x += 2 * dir * step; }
            if (y > canvas - margin) y = margin;
        }
        return list;
    }

    public static int MemoryChild(int canvas)
    {
        try
        {
            var ds = BenchChild.OpenDrawing(canvas, canvas);
            while (ds.Layers.GetLayers().Count < 2) ds.Layers.CreateNewLayer(ds.CanvasView);
            for (int i = 0; i < 30; i++) FrameLoop.RunFrame();
            GlFinish.Run();
            var p = Process.GetCurrentProcess();
            p.Refresh();
            var result = new JsonObject
            {
                ["canvas"] = canvas,
                ["layers"] = ds.Layers.GetLayers().Count,
                ["render_targets"] = RenderTarget.LiveCount,
                ["resident_mb"] = Math.Round(p.WorkingSet64 / 1048576.0, 1),
                ["peak_mb"] = Math.Round(p.PeakWorkingSet64 / 1048576.0, 1),
            };
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }
}

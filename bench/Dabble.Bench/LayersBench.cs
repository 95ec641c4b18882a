using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine.Devices;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;

namespace Dabble.Bench;

/// <summary>
/// Many layers at the fit zoom: the frame at rest and inside a stroke with 2 layers and with 50 (at
/// 4096², as many as <see cref="CanvasLimits"/> allows up to 50), the middle layer selected, and the
/// navigator's catch-up after each stroke (from the release frame's start until the navigator's
/// picture shows the stroke's last point), the frame after another layer is selected, and how long
/// the screen's caches take to hold every layer after opening and after another selection (frames
/// run as fast as they come; measured once they do). The 50 layers at 2048² once more with every
/// third layer in multiply or screen, each such layer above the selected one a pass of its own.
/// Each sample is its own process; the cases interleave.
/// </summary>
static class LayersBench
{
    const int Samples = 5;

    public static int Run(string output)
    {
        int most4096 = (int)Math.Min(50, CanvasLimits.MaxPixels / (4096L * 4096));
        var cases = new (int canvas, int layers, bool modes)[] { (2048, 2, false), (2048, 50, false), (2048, 50, true), (4096, 2, false), (4096, most4096, false) };
        var runs = cases.ToDictionary(c => c, _ => new List<JsonNode>());
        for (int s = 0; s < Samples; s++)
            foreach (var c in cases)
                if (BenchChild.Run(["--layers-child", S(c.canvas), S(c.layers), .. c.modes ? ["modes"] : Array.Empty<string>()]) is { } r) runs[c].Add(r);
        var document = new JsonObject { ["samples"] = Samples, ["layers_at_4096"] = most4096 };
        var table = new JsonArray();
        Console.WriteLine($"Fit zoom, middle layer selected; ms, min / median over {Samples} runs.");
        Console.WriteLine("canvas  layers               idle              paint    navigator catch-up     another selected   caches after opening   after selecting");
        foreach (var c in cases)
        {
            var entry = new JsonObject { ["canvas"] = c.canvas, ["layers"] = c.layers, ["modes"] = c.modes };
            foreach (var key in new[] { "idle", "paint_median", "catch_up_ms", "select_ms", "settle_ms", "reselect_settle_ms" })
                entry[key] = IdleBench.Summary(runs[c].Select(r => r[key]!.GetValue<double>()).ToList());
            table.Add(entry);
            Console.WriteLine($"{c.canvas,6}  {c.layers,6}{(c.modes ? "m" : " ")} {Pair(entry["idle"]!),17}  {Pair(entry["paint_median"]!),17}  {Pair(entry["catch_up_ms"]!),20}  {Pair(entry["select_ms"]!),19}  {Pair(entry["settle_ms"]!),21}  {Pair(entry["reselect_settle_ms"]!),16}");
        }
        document["cases"] = table;
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("Wrote " + output);
        return 0;
    }

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string F(double v) => v.ToString(v >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture);

    static string Pair(JsonNode n) => F(n["min"]!.GetValue<double>()) + " / " + F(n["median"]!.GetValue<double>());

    public static int Child(int canvas, int layers, bool modes)
    {
        try
        {
            var ds = BenchChild.OpenDrawing(canvas, canvas);
            ds.StrokeCapture.SetBrushSize(10);
            for (int i = 2; i < layers; i++) ds.AddLayerFromBtn();
            if (modes)
                for (int i = 1; i < layers; i += 3)
                {
                    var l = ds.Layers.GetLayers()[i];
                    l.Props = l.Props with { Mode = i % 2 == 0 ? Dabble.paint.BlendMode.Screen : Dabble.paint.BlendMode.Multiply };
                }
            ds.LayerCommands.LayersPanel.SelectLayer(ds.Layers.GetLayers()[layers / 2].Id);
            var settle = Stopwatch.StartNew();
            int settleFrames = SettleFrames(ds);
            double settleMs = settle.Elapsed.TotalMilliseconds;
            for (int i = 0; i < 30; i++) FrameLoop.RunFrame();
            var idle = new List<double>();
            for (int i = 0; i < 100; i++) idle.Add(Timed(FrameLoop.RunFrame));

            // Another layer selected: the caches above and below it are made again.
            var select = new List<double>();
            var panel = ds.LayerCommands.LayersPanel;
            for (int i = 0; i < 6; i++)
            {
                panel.SelectLayer(ds.Layers.GetLayers()[layers / 2 - 1 + i % 2].Id);
                select.Add(Timed(FrameLoop.RunFrame));
                for (int f = 0; f < 3; f++) FrameLoop.RunFrame();
            }
            panel.SelectLayer(ds.Layers.GetLayers()[layers / 2].Id);
            var reselect = Stopwatch.StartNew();
            int reselectFrames = SettleFrames(ds);
            double reselectMs = reselect.Elapsed.TotalMilliseconds;
            for (int f = 0; f < 3; f++) FrameLoop.RunFrame();

            var source = new StrokeSource(ds.Layers.CanvasRectDrawn(), strokes: 3, framesPerStroke: 60, pixelsPerFrame: 6);
            Input.Source = source;
            var paint = new List<double>();
            var catchUp = new List<double>();
            var last = System.Numerics.Vector2.Zero;
            while (!source.Done)
            {
                var t = Stopwatch.StartNew();
                FrameLoop.RunFrame();
                if (source.PointerDownThisFrame)
                {
                    paint.Add(t.Elapsed.TotalMilliseconds);
                    last = Dabble.Engine.Devices.Input.MousePosition;
                    continue;
                }
                // The release frame: frames run until the navigator shows the stroke's end.
                for (int f = 0; f < 600 && !NavigatorShowsInk(ds, last); f++) FrameLoop.RunFrame();
                catchUp.Add(t.Elapsed.TotalMilliseconds);
                while (!source.Done && !source.PointerDownThisFrame) FrameLoop.RunFrame();
                if (source.PointerDownThisFrame) paint.Add(0);
            }
            paint.RemoveAll(v => v == 0);
            paint.Sort();
            idle.Sort();
            var result = new JsonObject
            {
                ["canvas"] = canvas,
                ["layers"] = layers,
                ["idle"] = idle[idle.Count / 2],
                ["paint_median"] = paint[paint.Count / 2],
                ["catch_up_ms"] = catchUp.Order().ElementAt(catchUp.Count / 2),
                ["select_ms"] = select.Order().ElementAt(select.Count / 2),
                ["settle_ms"] = settleMs,
                ["settle_frames"] = settleFrames,
                ["reselect_settle_ms"] = reselectMs,
                ["reselect_settle_frames"] = reselectFrames,
            };
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        finally { FrameLoop.CloseWindow(); }
    }

    /// <summary>
    /// Runs frames until the screen's caches hold every layer (a build without them has nothing to
    /// wait for); the frames it took.
    /// </summary>
    static int SettleFrames(Dabble.scene.DrawingScene ds)
    {
        var projection = ds.Layers.GetType().GetProperty("Projection")?.GetValue(ds.Layers);
        var settled = projection?.GetType().GetProperty("Settled");
        int frames = 0;
        do
        {
            FrameLoop.RunFrame();
            frames++;
        }
        while (settled != null && !(bool)settled.GetValue(projection)! && frames < 5000);
        return frames;
    }

    static double Timed(Action body)
    {
        var t = Stopwatch.StartNew();
        body();
        return t.Elapsed.TotalMilliseconds;
    }

    /// <summary>The navigator's picture is darkened at the window point (the brush paints black over white).</summary>
    static bool NavigatorShowsInk(Dabble.scene.DrawingScene ds, System.Numerics.Vector2 window)
    {
        if (ds.Flattened is not { } picture) return false;
        var canvas = ds.CanvasView.WindowToCanvas(window);
        // The 3 × 3 pixels around it: a 10 px line is 2.5 px wide in a 4096² canvas's navigator.
        int x = Math.Clamp((int)(canvas.X * picture.Width / ds.Layers.Width) - 1, 0, picture.Width - 3);
        int y = Math.Clamp((int)(canvas.Y * picture.Height / ds.Layers.Height) - 1, 0, picture.Height - 3);
        Span<byte> px = stackalloc byte[9 * 4];
        Graphics.ReadRegion(picture, new PixelRect(x, y, 3, 3), px);
        for (int i = 0; i < 9; i++)
            if (px[i * 4] < 200) return true;
        return false;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Hosting;
using SkiaSharp;

namespace Dabble.Bench;

/// <summary>
/// Scaling a picture, five samples of each case, min / median in milliseconds, each beside the way
/// it was done before in the same run: an import shrunk into the canvas (before: on the GPU,
/// trilinear, straight alpha), a layer's Move and stretch (before: a nearest-neighbour GPU copy)
/// and a save's thumbnail (before: Skia's bilinear, straight alpha). Pictures are noise with clear
/// pixels among them, so every pixel costs what a real one does.
/// </summary>
public static class ScaleBench
{
    const int Samples = 5;

    public static int Run(string output)
    {
        var document = IdleBench.Machine();
        var cases = new JsonObject();
        var ds = BenchChild.OpenDrawing(2048, 2048);
        Console.WriteLine($"Scaling, {Samples} samples (min / median ms): now, and the way it was done before.");

        void Case(string key, string label, Func<double> now, Func<double> before)
        {
            var a = Times(now);
            var b = Times(before);
            cases[key] = new JsonObject { ["now_ms"] = IdleBench.Summary(a), ["before_ms"] = IdleBench.Summary(b) };
            Console.WriteLine($"  {label,-44} {Line(a),17}   before {Line(b),17}");
        }

        foreach (var (w, h, tw, th) in new[] { (2000, 1000, 512, 256), (8000, 6000, 2048, 1536) })
        {
            var picture = Noise(w, h);
            Case($"import_{w}x{h}_to_{tw}x{th}", $"import {w} × {h} into {tw} × {th}",
                () => Timed(() => { var s = ImageScaler.Scale(picture, tw, th); s.Upload(); GlFinish.Run(); s.Destroy(); }),
                () => Timed(() => { var c = picture.Clone(); GpuTrilinear(c, tw, th); GlFinish.Run(); c.Destroy(); }));
            picture.Destroy();
        }

        var layer = ds.Layers.GetSelectedLayer()!;
        foreach (var (from, to) in new[] { (4096, 6144), (4096, 2048) })
        {
            var noise = Noise(from, from);
            Case($"stretch_{from}_to_{to}", $"stretch a {from}² layer to {to}²",
                () =>
                {
                    Resize(layer, from);
                    layer.DrawPicture(noise);
                    GlFinish.Run();
                    return Timed(() => { Resize(layer, to); GlFinish.Run(); });
                },
                () =>
                {
                    var source = RenderTarget.Create(from, from, FilterMode.Point, "bench source");
                    Graphics.Copy(noise.Upload(), source);
                    var target = RenderTarget.Create(to, to, FilterMode.Point, "bench target");
                    GlFinish.Run();
                    double ms = Timed(() => { Graphics.Copy(source, target); GlFinish.Run(); });
                    source.Release();
                    target.Release();
                    return ms;
                });
            noise.Destroy();
        }

        var flat = Noise(4096, 4096);
        Case("thumbnail_4096_to_256", "thumbnail of a 4096² picture, 256²",
            () => Timed(() => ImageScaler.Scale(flat, 256, 256)),
            () => Timed(() => SkiaBilinear(flat, 256, 256)));

        FrameLoop.CloseWindow();
        document["samples"] = Samples;
        document["cases"] = cases;
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return 0;
    }

    static void Resize(Dabble.paint.LayerSurface layer, int side)
    {
        layer.Stretch(side, side);
    }

    /// <summary>Random colours, a quarter of the pixels clear.</summary>
    static CpuImage Noise(int w, int h)
    {
        var img = new CpuImage(w, h);
        new Random(w + h).NextBytes(img.Pixels);
        for (int i = 3; i < img.Pixels.Length; i += 16) img.Pixels[i] = 0;
        return img;
    }

    /// <summary>The import's scaling as it was: drawn on the GPU from a mipmapped texture, read back and uploaded.</summary>
    static void GpuTrilinear(CpuImage tex, int width, int height)
    {
        tex.Filter = FilterMode.Trilinear;
        var source = tex.Upload(mipmaps: true);
        var target = RenderTarget.Create(width, height, FilterMode.Point, "rescale");
        Graphics.Clear(target, Color.Clear);
        Graphics.Copy(source, target);
        Graphics.ReadPixels(target, tex);
        tex.Upload(mipmaps: true);
        target.Release();
    }

    /// <summary>The thumbnail's scaling as it was.</summary>
    static CpuImage SkiaBilinear(CpuImage image, int width, int height)
    {
        var result = new CpuImage(width, height);
        var from = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        var to = GCHandle.Alloc(result.Pixels, GCHandleType.Pinned);
        try
        {
            using var src = new SKPixmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), from.AddrOfPinnedObject(), image.Width * 4);
            using var dst = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), to.AddrOfPinnedObject(), width * 4);
            src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }
        finally
        {
            from.Free();
            to.Free();
        }
        return result;
    }

    static List<double> Times(Func<double> sample) => [.. Enumerable.Range(0, Samples).Select(_ => sample())];

    static double Timed(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    static string Line(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[0]:0.0} / {sorted[sorted.Count / 2]:0.0}");
    }
}

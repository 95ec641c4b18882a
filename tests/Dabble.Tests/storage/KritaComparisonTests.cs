using System.IO.Compression;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.storage;
using Dabble.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Dabble.Tests.storage;

/// <summary>OpenRaster files with blend modes as Krita renders them and as Dabble does, both ways.</summary>
[Collection("GPU")]
public sealed class KritaComparisonTests(GpuThread gpu, ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dabble-krita").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    const int Strip = 16, Height = 32;

    /// <summary>The modes painters reach for daily: these must match Krita within 2 levels.</summary>
    static readonly BlendMode[] Eight =
    [
        BlendMode.Multiply, BlendMode.Screen, BlendMode.Overlay, BlendMode.Darken, BlendMode.Lighten,
        BlendMode.ColorDodge, BlendMode.Difference, BlendMode.Plus,
    ];

    static readonly BlendMode[] Others = BlendModes.All.Where(m => m != BlendMode.Normal && !Eight.Contains(m)).ToArray();

    /// <summary>
    /// An opaque backdrop running through the colours, and one strip a mode over it: an orange
    /// getting yellower up the strip, opaque in its lower half and from there clearer to half.
    /// </summary>
    static OpenRasterDrawing Strips(IReadOnlyList<BlendMode> modes)
    {
        int w = Strip * modes.Count;
        var backdrop = new CpuImage(w, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < w; x++) backdrop.SetPixel(x, y, new Color(x % Strip / (Strip - 1f), y / (Height - 1f), 1 - x / (w - 1f), 1));
        var layers = new List<OpenRasterLayer> { new("Backdrop", backdrop, 0, 0, 1, true, false) };
        for (int i = 0; i < modes.Count; i++)
        {
            var strip = new CpuImage(Strip, Height);
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Strip; x++) strip.SetPixel(x, y, new Color(0.9f, 0.3f + 0.6f * y / Height, 0.2f + 0.04f * x, Alpha(y)));
            layers.Add(new OpenRasterLayer(modes[i].ShownName(), strip, i * Strip, 0, 1, true, false, modes[i].OpenRasterName()));
        }
        return new OpenRasterDrawing(w, Height, layers);
    }

    static float Alpha(int y) => y < Height / 2 ? 1 : 1 - (y - Height / 2f) / Height;

    /// <summary>The largest difference in any channel within each strip, over all its rows or its opaque ones.</summary>
    static int[] StripDifferences(CpuImage a, CpuImage b, int strips, bool opaqueRows = false)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var worst = new int[strips];
        for (int y = 0; y < (opaqueRows ? Height / 2 : a.Height); y++)
            for (int x = 0; x < a.Width; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                int d = new[] { p.R8 - q.R8, p.G8 - q.G8, p.B8 - q.B8, p.A8 - q.A8 }.Max(Math.Abs);
                worst[x / Strip] = Math.Max(worst[x / Strip], d);
            }
        return worst;
    }

    /// <summary>Dabble's picture of the file as it opens it, top row first like a PNG.</summary>
    CpuImage OpenedInDabble(string path)
    {
        return gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.Scene.Projects.ImportFile(path);
            for (int i = 0; i < 100_000 && p.Scene.Exports.Opening; i++) Frames.Run(1);
            Frames.Run(2);
            return p.Flatten();
        });
    }

    void Report(string what, IReadOnlyList<BlendMode> modes, int[] worst)
    {
        string line = what + ": " + string.Join(", ", modes.Select((m, i) => $"{m.OpenRasterName()} {worst[i]}"));
        output.WriteLine(line);
        Log.Info(line);
    }

    /// <summary>
    /// The eight within 2 levels; plus only where the strip is opaque: Krita lays a partly clear
    /// svg:plus as its Addition blend (min(1, Cb + Cs), then "over"), where OpenRaster's Porter-Duff
    /// plus adds the two premultiplied.
    /// </summary>
    static void AssertWithinTwo(int[] worst, int[] opaque)
    {
        for (int i = 0; i < Eight.Length; i++)
        {
            int off = Eight[i] == BlendMode.Plus ? opaque[i] : worst[i];
            Assert.True(off <= 2, $"{Eight[i]} is {off} levels off Krita's rendering");
        }
    }

    [KritaFact]
    public void The_blend_mode_strips_open_as_Krita_renders_them()
    {
        var modes = Eight.Concat(Others).ToList();
        string path = Path.Combine(dir, "strips.ora");
        var drawing = Strips(modes);
        OpenRasterWriter.Write(path, drawing, drawing.Layers[0].Image);
        var krita = Krita.Render(path, dir);
        var dabble = OpenedInDabble(path);
        var worst = StripDifferences(krita, dabble, modes.Count);
        Report("levels off Krita, a file made elsewhere", modes, worst);
        Report("the same where the strips are opaque", modes, StripDifferences(krita, dabble, modes.Count, opaqueRows: true));
        AssertWithinTwo(worst, StripDifferences(krita, dabble, modes.Count, opaqueRows: true));
    }

    [KritaFact]
    public void A_file_Dabble_writes_with_the_eight_modes_renders_in_Krita_as_Dabble_flattens_it()
    {
        string path = Path.Combine(dir, "made here.ora");
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            var file = Strips(Eight);
            p.Scene.Projects.New(file.Width, file.Height, true);
            Frames.Run(2);
            p.Background.DrawPicture(file.Layers[0].Image);
            var panel = p.Scene.LayerCommands.LayersPanel!;
            for (int i = 0; i < Eight.Length; i++)
            {
                // Every strip its own layer, laid by the mode chosen as the menu does.
                var layer = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, Strip, Height);
                panel.AddLayerUI(layer);
                layer.DrawPicture(file.Layers[i + 1].Image);
                layer.OffsetX = i * Strip;
                panel.SelectLayer(layer.Id);
                panel.GetLayerByID(layer.Id)!.LayerOptionsToggle();
                Current.Parts.Layers.Options!.ChooseMode(Eight[i]);
                Current.Parts.Layers.Options!.Close();
            }
            // A layer's own opacity goes into its mode as its pixels' alpha does.
            p.Scene.Layers.GetLayers()[1].Props = p.Scene.Layers.GetLayers()[1].Props with { Opacity = 0.6f };
            Frames.Run(2);
            p.Scene.Exports.Export(path, 90);
            for (int i = 0; i < 100 && p.Scene.Exports.Exporting; i++) Frames.Run(1);
            Assert.False(p.Scene.Exports.Exporting);
        });
        CpuImage merged;
        using (var zip = ZipFile.OpenRead(path))
        {
            using var s = zip.GetEntry("mergedimage.png")!.Open();
            var bytes = new MemoryStream();
            s.CopyTo(bytes);
            merged = CpuImage.Decode(bytes.ToArray())!;
        }
        var krita = Krita.Render(path, dir);
        var worst = StripDifferences(krita, merged, Eight.Length);
        Report("levels off Dabble's own flattened picture, in Krita", Eight, worst);
        AssertWithinTwo(worst, StripDifferences(krita, merged, Eight.Length, opaqueRows: true));
    }
}

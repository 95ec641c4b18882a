/*
 * Drives whole drawings through export and import and checks what reaches the disk and what comes
 * back. Test bodies run on the GPU thread through gpu.Run, and work that spans several frames is
 * moved along by Frames.Run. The Export and Open helpers start such work and run frames until the
 * scene says it is finished; the test then looks at Feedback, the layers or the file. Painted
 * supplies a drawing whose top layer has unusual values for the properties that a file must keep.
 */
using System.IO.Compression;
using System.Xml.Linq;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.storage;

/// <summary>Drawings leaving Dabble as OpenRaster, PNG and JPEG files, and OpenRaster files coming in.</summary>
[Collection("GPU")]
public sealed class OpenRasterProjectTests(GpuThread gpu) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this directory, and the
    /// check that it holds no files is not disturbed by other exports.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-export").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A stroke on "Layer 2", and above it a hidden, half-opaque, locked, offset red layer of its own size.</summary>
    static Painter Painted()
    {
        var p = new Painter();
        p.StrokeAt(200);
        var extra = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 200, 100);
        extra.FillCanvas(new Color(1, 0, 0, 1));
        // Props is replaced as a whole, so each step starts from the value just stored. The name
        // needs escaping in XML, and opacity 0.6 has no exact binary form, which is one reason why
        // Look rounds it.
        extra.Props = extra.Props with { Name = "Sky & <Sea>" };
        extra.Props = extra.Props with { Visible = false };
        extra.Props = extra.Props with { Opacity = 0.6f };
        extra.Props = extra.Props with { Locked = true };
        extra.OffsetX = 30;
        extra.OffsetY = 40;
        Frames.Run(4);
        return p;
    }

    /// <summary>
    /// A refused export also ends with Exporting false, so callers tell success from refusal by
    /// Feedback. The limit of 100 frames turns a stuck export into a failed assertion instead of a
    /// hang.
    /// </summary>
    static void Export(Painter p, string path, int quality = 90)
    {
        p.Scene.Exports.Export(path, quality);
        // The export waits a few frames for the flattened picture.
        for (int i = 0; i < 100 && p.Scene.Exports.Exporting; i++) Frames.Run(1);
        Assert.False(p.Scene.Exports.Exporting);
    }

    /// <summary>Opens the file as a drop or the import dialog does, and waits for the worker that reads it.</summary>
    static void Open(Painter p, string path)
    {
        p.Scene.Projects.ImportFile(path);
        // The worker runs at its own pace while frames pass quickly, so the limit is far higher
        // than for an export; it still ends a stuck read with a failure.
        for (int i = 0; i < 100_000 && p.Scene.Exports.Opening; i++) Frames.Run(1);
        Assert.False(p.Scene.Exports.Opening);
        Frames.Run(2);
    }

    /// <summary>
    /// Gathers what a file must preserve into one tuple that compares by value. The scene's Locked
    /// corresponds to alpha-preserve in the file, as the hand-made drawing shows.
    /// </summary>
    static (string, bool, float, bool, float, float, float, float) Look(LayerSurface l) =>
        (l.Props.Name, l.Props.Visible, MathF.Round(l.Props.Opacity, 3), l.Props.Locked, l.OffsetX, l.OffsetY, l.Width, l.Height);

    [Fact]
    public void A_drawing_exported_as_OpenRaster_opens_again_with_the_same_layers()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = Painted();
            var layers = p.Scene.Layers.GetLayers();
            var looks = layers.Select(Look).ToList();
            // The pixels are copied before the export, so a change it made to the live textures
            // could not alter the expected values too.
            var pixels = layers.Select(l => l.GetTexture2d().Pixels.ToArray()).ToList();
            bool savedBefore = p.Scene.Projects.IsProjectSaved();
            string path = Path.Combine(dir, "harbour.ora");
            Export(p, path);
            Assert.Equal("Exported harbour.ora", Feedback);
            // Exporting leaves the project as it was.
            Assert.Equal(savedBefore, p.Scene.Projects.IsProjectSaved());
            Assert.Equal(3, p.Scene.Layers.GetLayers().Count);

            using (var zip = ZipFile.OpenRead(path))
            {
                var merged = CpuImage.Decode(ReadAll(zip, "mergedimage.png"))!;
                Assert.Equal((512, 512), (merged.Width, merged.Height));
                Assert.True(merged.GetPixel(250, 200).R < 0.3f, "the stroke is in the merged picture");
                Assert.Equal(Color.White, merged.GetPixel(250, 400));
                // The hidden red layer is not in it.
                Assert.Equal(Color.White, merged.GetPixel(100, 420));
                var thumbnail = CpuImage.Decode(ReadAll(zip, "Thumbnails/thumbnail.png"))!;
                Assert.Equal((256, 256), (thumbnail.Width, thumbnail.Height));
                var stack = XDocument.Load(zip.GetEntry("stack.xml")!.Open()).Root!.Element("stack")!;
                Assert.Equal(["Sky & <Sea>", "Layer 2", "Background"], stack.Elements("layer").Select(l => (string?)l.Attribute("name")));
            }

            var q = new Painter();
            Open(q, path);
            var opened = q.Scene.Layers.GetLayers();
            Assert.Equal(looks, opened.Select(Look).ToList());
            for (int i = 0; i < opened.Count; i++) Assert.Equal(pixels[i], opened[i].GetTexture2d().Pixels);
            // A new project: saving it asks for a name, offering the file's.
            Assert.False(q.Scene.Parts.ProjectStore.FileNamed);
            Assert.Equal("harbour", q.Scene.Parts.ProjectStore.Record!.ImageTitle);
            // The list runs bottom first, so the last entry is the top layer, and that is the one
            // selected after opening.
            Assert.Equal(opened[^1].Id, q.Scene.Layers.GetSelectedLayerID());
        });
    }

    static byte[] ReadAll(ZipArchive zip, string name)
    {
        using var s = zip.GetEntry(name)!.Open();
        var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    [Fact]
    public void A_hand_made_file_opens_with_its_groups_unfolded_and_its_pixels_in_place()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            string path = Path.Combine(dir, "made elsewhere.ora");
            File.WriteAllBytes(path, OpenRasterFileTests.HandMade());
            var p = new Painter();
            Open(p, path);
            Assert.Equal((100, 80), (p.Scene.Width, p.Scene.Height));
            var layers = p.Scene.Layers.GetLayers();
            // The sums are those of the reader's own test, here after passing through the scene:
            // offsets and sizes are floats, and alpha-preserve has become Locked.
            Assert.Equal(
            [
                ("paper", true, 1f, false, 0f, 0f, 100f, 80f),
                ("inside closed", false, 0.5f, false, 10f, 5f, 16f, 12f),
                ("shown one", true, 0.4f, true, 6f, 6f, 16f, 12f),
                ("hidden one", false, 0.5f, false, 12f, 8f, 10f, 10f),
                ("top", true, 1f, false, 60f, 50f, 30f, 20f),
            ], layers.Select(Look).ToList());
            // Index 2 is "shown one". Its texture has its own 16 × 12 pixels, so (5, 5) is counted
            // inside the layer and not on the canvas.
            Assert.Equal(new Color(1, 0, 0, 1), layers[2].GetTexture2d().GetPixel(5, 5));
            Assert.Equal(Color.White, layers[0].GetTexture2d().GetPixel(50, 40));
        });
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_and_the_drawing_stays()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            string path = Path.Combine(dir, "broken.ora");
            File.WriteAllText(path, "not a zip at all");
            var p = Painted();
            // A copy of the list, so that layers added to or removed from the scene's own list
            // would show in the comparison.
            var before = p.Scene.Layers.GetLayers().ToList();
            Open(p, path);
            Assert.Equal("Could not open broken.ora: it is not a zip archive, or a damaged one", Feedback);
            Assert.Equal(before, p.Scene.Layers.GetLayers());
        });
    }

    [Theory]
    [InlineData("picture.png")]
    [InlineData("picture.JPG")]
    [InlineData("picture.jpeg")]
    public void The_flattened_picture_exports_as_PNG_or_JPEG_and_decodes_to_what_was_shown(string name)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = Painted();
            // The background hidden: where nothing is painted the picture is transparent (white in a JPEG).
            p.Scene.Layers.GetLayers()[0].Props = p.Scene.Layers.GetLayers()[0].Props with { Visible = false };
            string path = Path.Combine(dir, name);
            Export(p, path, quality: 95);
            var image = CpuImage.Load(path)!;
            Assert.Equal((512, 512), (image.Width, image.Height));
            // "picture.JPG" is among the names to check that the extension is matched without
            // regard to case.
            bool jpeg = !name.EndsWith(".png", StringComparison.Ordinal);
            var stroke = image.GetPixel(250, 200);
            Assert.True(stroke.R < 0.3f && stroke.G < 0.3f && stroke.A > 0.9f, $"stroke {stroke}");
            var empty = image.GetPixel(250, 400);
            // JPEG has no alpha, so unpainted parts come out opaque, and its losses can shift
            // white a little: 0.97 accepts levels from 248 up. PNG is lossless, so alpha must be
            // exactly 0.
            if (jpeg) Assert.True(empty.R > 0.97f && empty.G > 0.97f && empty.B > 0.97f && empty.A == 1, $"paper {empty}");
            else Assert.Equal(0f, empty.A);
            Assert.Equal("Exported " + name, Feedback);
        });
    }

    [Theory]
    [InlineData("picture.gif", "Export needs a file name ending in .ora, .png or .jpg")]
    [InlineData("no/such/folder/picture.png", "does not exist")]
    [InlineData("   ", "Type the path of the file to export to")]
    public void An_export_that_cannot_be_written_says_why_and_writes_nothing(string typed, string reason)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            // Blank text goes in unchanged; joined to the directory it would become a path and
            // miss the check for an empty name.
            Export(p, typed.Trim().Length == 0 ? typed : Path.Combine(dir, typed));
            Assert.Contains(reason, Feedback, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
        });
    }

    [Fact]
    public void An_export_into_the_data_directory_is_refused_so_no_project_file_is_replaced()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = Painted();
            var record = SaveNew(p, "Kept");
            string layer = Path.Combine(data.ProjectDir(record), "Background.png");
            var bytes = File.ReadAllBytes(layer);
            // Three ways in: over an existing layer file, as a new file at the top of the data
            // directory, and as a new file inside a project.
            foreach (var path in new[] { layer, Path.Combine(data.Dir, "loose.png"), Path.Combine(data.ProjectDir(record), "new.ora") })
            {
                Export(p, path);
                Assert.Equal(Dabble.scene.ExportCommands.OutsideDataDirectory, Feedback);
            }
            Assert.Equal(bytes, File.ReadAllBytes(layer));
            Assert.False(File.Exists(Path.Combine(data.Dir, "loose.png")));
            Assert.False(File.Exists(Path.Combine(data.ProjectDir(record), "new.ora")));
            // A folder beside it whose name begins the same is another folder.
            Directory.CreateDirectory(data.Dir + "-exports");
            try
            {
                // The path starts with the same characters as the data directory, so a plain
                // prefix comparison would refuse it.
                Export(p, Path.Combine(data.Dir + "-exports", "beside.png"));
                Assert.Equal("Exported beside.png", Feedback);
            }
            finally { Directory.Delete(data.Dir + "-exports", true); }
        });
    }

    [Fact]
    public void While_the_export_dialog_is_open_the_zoom_keys_wait_and_Escape_closes_it()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var dialog = p.Scene.Parts.Projects.Export;
            var scale = p.Scene.CanvasView.TexScale;
            dialog.Open();
            Frames.Run(2);
            // With the text field inactive, the key press is held back by the open dialog itself
            // and not by typing in the field.
            dialog.InputPath!.DeactivateInputField();
            p.Key(Raylib_cs.KeyboardKey.Equal, ctrl: true);
            Assert.Equal(scale, p.Scene.CanvasView.TexScale);
            p.Key(Raylib_cs.KeyboardKey.Escape);
            Frames.Run(2);
            Assert.False(dialog.IsOpen);
            // The same key now zooms, which shows that the earlier press was held back by the
            // dialog and was not simply without effect.
            p.Key(Raylib_cs.KeyboardKey.Equal, ctrl: true);
            Assert.NotEqual(scale, p.Scene.CanvasView.TexScale);
        });
    }
}

/*
 * Drives the painting scene on the GPU thread and checks layer properties wherever they are stored
 * or shown: the OpenRaster archive, the project description, the options panel and the flattened
 * picture. Painter supplies a scene; Export and Open start a file job there and run frames until
 * it ends, since the job moves on with the frames. Listed reads the written archive independently
 * of the app's own reader, and Look reduces a layer to a tuple for comparison. Layer lists run
 * bottom to top in the scene and in the project description, but top to bottom in stack.xml, so
 * expected values change order between them.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.storage;
using Dabble.Testing;
using Dabble.Tests.tools;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.storage;

/// <summary>
/// Blend modes, edit locks and the selected layer through the layer options, OpenRaster files and
/// projects; imports named after their file.
/// </summary>
[Collection("GPU")]
public sealed class BlendModeFileTests(GpuThread gpu) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case writes into a folder of its
    /// own, which Dispose removes with whatever is in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dabble-modes").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Opaque, with three different channel values, so a blend result that mixes up or skips a
    /// channel shows in the comparison.
    /// </summary>
    static readonly Color Shade = new(0.5f, 0.2f, 0.8f, 1);

    /// <summary>A stroke on "Layer 2", above it "Shade" in multiply and locked against painting; "Layer 2" selected.</summary>
    static Painter Shaded()
    {
        // A new painter starts with "Background" and "Layer 2", so the layer created here becomes
        // the third, at index 2.
        var p = new Painter();
        p.StrokeAt(200);
        var shade = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 512, 512);
        p.Scene.LayerCommands.LayersPanel!.AddLayerUI(shade);
        shade.FillCanvas(Shade);
        shade.Props = shade.Props with { Name = "Shade", Mode = BlendMode.Multiply, EditLocked = true };
        // Index 1 is "Layer 2", just below the top. Selecting a layer that is not the top one
        // matters: an opened file without a selection of its own gets its top layer selected,
        // which would hide a lost selection.
        p.Scene.LayerCommands.LayersPanel!.SelectLayer(p.Scene.Layers.GetLayers()[1].Id);
        Frames.Run(4);
        return p;
    }

    /// <summary>
    /// Starts the export and runs up to 100 frames until it reports itself done. The bound turns an
    /// export that hangs into a failed assertion instead of an endless loop.
    /// </summary>
    static void Export(Painter p, string path)
    {
        p.Scene.Exports.Export(path, 90);
        for (int i = 0; i < 100 && p.Scene.Exports.Exporting; i++) Frames.Run(1);
        Assert.False(p.Scene.Exports.Exporting);
    }

    /// <summary>
    /// Opening is pumped like an export, with a far larger bound; two more frames run once it has
    /// ended, before the callers look at the layers.
    /// </summary>
    static void Open(Painter p, string path)
    {
        p.Scene.Projects.ImportFile(path);
        for (int i = 0; i < 100_000 && p.Scene.Exports.Opening; i++) Frames.Run(1);
        Assert.False(p.Scene.Exports.Opening);
        Frames.Run(2);
    }

    /// <summary>
    /// Takes the layers directly under the outer stack element, in document order, which is top
    /// layer first. The XML is loaded whole, so the elements stay usable after the archive is
    /// closed.
    /// </summary>
    static List<XElement> Listed(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        return XDocument.Load(zip.GetEntry("stack.xml")!.Open()).Root!.Element("stack")!.Elements("layer").ToList();
    }

    /// <summary>
    /// A tuple compares by value, so one assertion covers all four properties and a failure prints
    /// them together.
    /// </summary>
    static (string, BlendMode, string?, bool) Look(LayerSurface l) => (l.Props.Name, l.Props.Mode, l.Props.ModeAsRead, l.Props.EditLocked);

    [Fact]
    public void Modes_edit_locks_and_the_selection_go_out_to_OpenRaster_and_come_back_through_a_project()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = Shaded();
            string path = Path.Combine(dir, "shaded.ora");
            Export(p, path);
            var listed = Listed(path);
            // The attributes are read as nullable strings: null means the attribute is absent, not
            // "false". Both flags are thus written just on the layer that has them, while
            // composite-op is present even for a normal layer.
            Assert.Equal(
            [
                ("Shade", "svg:multiply", "true", null),
                ("Layer 2", "svg:src-over", null, "true"),
                ("Background", "svg:src-over", null, null),
            ], listed.Select(l => ((string)l.Attribute("name")!, (string?)l.Attribute("composite-op"), (string?)l.Attribute("edit-locked"), (string?)l.Attribute("selected"))));
            using (var zip = ZipFile.OpenRead(path))
            {
                using var s = zip.GetEntry("mergedimage.png")!.Open();
                var bytes = new MemoryStream();
                s.CopyTo(bytes);
                var merged = CpuImage.Decode(bytes.ToArray())!;
                // The paper multiplied by the shade is the shade.
                var want = Blend.Layer(BlendMode.Multiply, Shade, Color.White);
                // The pixel has to be one that the stroke on "Layer 2" misses; otherwise the shade
                // would be multiplied with the stroke's colour instead of white.
                AssertNear(want, merged.GetPixel(250, 400));
            }

            // A second painter, so that nothing compared below can be left over from the one that
            // exported.
            var q = new Painter();
            Open(q, path);
            var opened = q.Scene.Layers.GetLayers();
            // Bottom layer first, the reverse of the list from stack.xml. The third value is null
            // throughout because Dabble has each of these modes and need not keep a foreign name.
            var looks = new[] { ("Background", BlendMode.Normal, (string?)null, false), ("Layer 2", BlendMode.Normal, null, false), ("Shade", BlendMode.Multiply, null, true) };
            Assert.Equal(looks, opened.Select(Look));
            Assert.Equal(opened[1].Id, q.Scene.Layers.GetSelectedLayerID());

            var record = SaveNew(q, "Shaded");
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(data.ProjectDir(record), record.FolderName + ".json")))!;
            // The description lists layers bottom first too, so index 2 is "Shade".
            var shade = json["layers"]![2]!.AsObject();
            // The key order is checked as well: the mode and the edit lock follow
            // transparency_lock at the end of the layer's object.
            Assert.Equal(["transparency_lock", "blend_mode", "edit_locked"], shade.Select(kv => kv.Key).TakeLast(3));
            Assert.Equal(("svg:multiply", true), ((string)shade["blend_mode"]!, (bool)shade["edit_locked"]!));
            // An empty drawing replaces the opened one first, so the final comparison can succeed
            // only with layers that came from the saved project.
            q.Scene.Projects.New(300, 200, true);
            Load(q, record);
            Assert.Equal(looks, q.Scene.Layers.GetLayers().Select(Look));
        });
    }

    [Fact]
    public void A_description_from_before_modes_loads_its_layers_normal_and_unlocked()
    {
        // Neither blend_mode nor edit_locked is in this text, so the values checked next are the
        // defaults that LayerFormat fills in.
        var old = new ProjectStore.LayerFormat(JsonNode.Parse("""{"name":"Ink","visible":true,"width":4,"height":4,"offset_x":0,"offset_y":0}""")!);
        Assert.Equal(("svg:src-over", false), (old.BlendMode, old.EditLocked));
        var now = new ProjectStore.LayerFormat(JsonNode.Parse("""{"name":"Ink","blend_mode":"svg:screen","edit_locked":true}""")!);
        Assert.Equal(("svg:screen", true), (now.BlendMode, now.EditLocked));
        // LayerFormat keeps the mode as the text it read; WithCompositeOp is the step that turns
        // that text into a BlendMode.
        Assert.Equal(BlendMode.Screen, LayerProps.New("Ink").WithCompositeOp(now.BlendMode).Mode);
    }

    [Fact]
    public void A_mode_Dabble_does_not_have_opens_as_normal_says_which_and_is_written_back_as_read()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            // Layers are given bottom first. "Paper" names no mode and is later exported as
            // svg:src-over, "Glow" names one Dabble lacks, and "Light" names one it has.
            var drawing = new OpenRasterDrawing(40, 30,
            [
                new OpenRasterLayer("Paper", Solid(40, 30, Color.White), 0, 0, 1, true, false),
                new OpenRasterLayer("Glow", Solid(40, 30, new Color(0.2f, 0.4f, 0.6f, 1)), 0, 0, 1, true, false, "krita:linear-burn"),
                new OpenRasterLayer("Light", Solid(10, 10, new Color(1, 1, 0, 1)), 5, 5, 1, true, false, "svg:screen"),
            ]);
            string path = Path.Combine(dir, "krita.ora");
            OpenRasterWriter.Write(path, drawing, Solid(40, 30, Color.White));
            var p = new Painter();
            Open(p, path);
            Assert.Contains("\"krita:linear-burn\" of \"Glow\"", Feedback, StringComparison.Ordinal);
            var layers = p.Scene.Layers.GetLayers();
            // The layer is drawn as Normal while ModeAsRead keeps the file's own word, which is
            // what the export below writes out.
            Assert.Equal(("Glow", BlendMode.Normal, "krita:linear-burn", false), Look(layers[1]));
            Assert.Equal(BlendMode.Screen, layers[2].Props.Mode);
            // The top layer was no file's choice, and is visible: it is selected.
            Assert.Equal(layers[2].Id, p.Scene.Layers.GetSelectedLayerID());

            string again = Path.Combine(dir, "again.ora");
            Export(p, again);
            // Top layer first again. Had the export gone by Mode alone, "Glow" would have come out
            // as svg:src-over and the file's mode would be lost.
            Assert.Equal(["svg:screen", "krita:linear-burn", "svg:src-over"], Listed(again).Select(l => (string?)l.Attribute("composite-op")));

            // A mode chosen in the options lets the file's go; undo brings it back.
            var glow = layers[1];
            p.Scene.LayerCommands.LayersPanel!.SelectLayer(glow.Id);
            p.Scene.LayerCommands.LayersPanel!.GetLayerByID(glow.Id)!.LayerOptionsToggle();
            var options = Current.Parts.Layers.Options!;
            Assert.Equal("krita:linear-burn (shown as Normal)", options.ModeCaption.Text);
            options.ChooseMode(BlendMode.Overlay);
            // Choosing a mode changes two properties at once, Mode and ModeAsRead, and the single
            // undo below has to restore both.
            Assert.Equal(("Glow", BlendMode.Overlay, (string?)null, false), Look(glow));
            p.Scene.UnDoClicked();
            Assert.Equal(("Glow", BlendMode.Normal, "krita:linear-burn", false), Look(glow));
        });
    }

    /// <summary>Within one level in each colour channel.</summary>
    static void AssertNear(Color want, Color got) =>
        Assert.True(Math.Abs(want.R8 - got.R8) <= 1 && Math.Abs(want.G8 - got.G8) <= 1 && Math.Abs(want.B8 - got.B8) <= 1, $"want {want}, got {got}");

    static CpuImage Solid(int w, int h, Color c)
    {
        var image = new CpuImage(w, h);
        image.Fill(c);
        return image;
    }

    [Fact]
    public void The_mode_menu_sets_the_mode_the_picture_shows_it_and_undo_and_redo_take_it_back_and_forth()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Top.FillCanvas(Shade);
            p.Click("LayersButton");
            p.Click("LayerOptions");
            var menu = Current.Parts.Layers.Options!.ModeMenu;
            p.Click("BlendMode");
            Assert.True(menu.ActiveInHierarchy);
            p.Click("ModeDifference");
            Assert.False(menu.ActiveInHierarchy);
            Assert.Equal(BlendMode.Difference, p.Top.Props.Mode);
            Assert.Equal("Difference", Current.Parts.Layers.Options!.ModeCaption.Text);
            // Flattens the layers anew at each call, so every check sees the mode in force at that
            // moment.
            Color Shown() => p.Flatten().GetPixel(100, 100);
            // Difference is the distance between the channels: (0.5, 0.2, 0.8) over white gives
            // (0.5, 0.8, 0.2). Green and blue end up far from the shade's own values, so the check
            // cannot pass with the layer still drawn as Normal.
            var difference = Blend.Layer(BlendMode.Difference, Shade, Color.White);
            AssertNear(difference, Shown());
            p.Scene.UnDoClicked();
            Assert.Equal(BlendMode.Normal, p.Top.Props.Mode);
            // Back in Normal, the opaque layer covers the paper, so the picture shows the shade
            // itself.
            AssertNear(Shade, Shown());
            p.Scene.ReDoClicked();
            Assert.Equal(BlendMode.Difference, p.Top.Props.Mode);
        });
    }

    [Fact]
    public void A_layer_locked_against_painting_refuses_a_stroke_and_says_so()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.LayerCommands.LayersPanel!.GetLayerByID(p.Top.Id)!.LayerOptionsToggle();
            var options = Current.Parts.Layers.Options!;
            options.ToggleEditLock.IsOn = true;
            options.Close();
            Assert.True(p.Top.Props.EditLocked);
            // ToArray takes a copy; without it the comparison could be between the live pixel
            // array and itself.
            var before = p.Top.GetTexture2d().Pixels.ToArray();
            p.StrokeAt(200);
            Assert.Equal(before, p.Top.GetTexture2d().Pixels);
            Assert.Equal("\"Layer 2\" is locked against painting: unlock it in its layer options", Feedback);
            // The lock is a step of the history: undone, the layer paints again.
            p.Scene.UnDoClicked();
            // A single undo reaches the lock, which also shows that the refused stroke left no
            // step of its own in the history.
            Assert.False(p.Top.Props.EditLocked);
            p.StrokeAt(200);
            Assert.NotEqual(before, p.Top.GetTexture2d().Pixels);
        });
    }

    [Theory]
    [InlineData("Harbour sketch.png", "Harbour sketch")]
    [InlineData("  .png", "Layer 3")]
    public void An_imported_picture_is_named_after_its_file(string file, string name)
    {
        // The second case has nothing but blanks before its extension, so the layer falls back to
        // a numbered name: "Layer 3", after "Background" and "Layer 2".
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            string path = Path.Combine(dir, file);
            File.WriteAllBytes(path, Solid(20, 10, Color.White).EncodePng());
            var p = new Painter();
            Assert.Null(p.Scene.LayerCommands.LoadImageToNewLayer(path));
            Assert.Equal(name, p.Top.Props.Name);
            // The row in the layers panel holds its own text, so it is checked apart from the
            // layer's property.
            Assert.Equal(name, p.Scene.LayerCommands.LayersPanel!.GetLayerByID(p.Top.Id)!.Title.Text);
        });
    }
}

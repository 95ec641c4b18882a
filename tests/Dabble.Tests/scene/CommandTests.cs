/*
 * Drives the layer and brush commands through a whole painter scene and checks what is left in the
 * layer stack, the pixels and the message shown. Most tests run inside gpu.Run, build their own
 * Painter, which starts with a background and one layer above it, and call the command as its
 * button would. The limits, the fitting of sizes and the colour preference are tested as plain
 * functions, without a scene. Where a command is refused, the stack is compared with a list taken
 * before, so that a half-added layer would show.
 */
using System.Globalization;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.layers;
using Dabble.paint;
using Dabble.scene;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.scene;

[Collection("GPU")]
public class CommandTests(GpuThread gpu)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flip_or_a_copy_right_after_a_long_stroke_takes_the_whole_stroke(bool duplicate)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.Brushes.BrushSizeChanged(4);
            // A stroke on the left half whose last dabs are still queued when the command comes.
            p.Drag(p.Gui(10, 100), p.Gui(120, 100), 1);
            Painter.QueueRow(p.Top, 120, 240, 100);
            // Guards the test itself: with an empty queue the command would have nothing to wait
            // for, and the checks below would pass without proving anything.
            Assert.True(p.Top.Stroke.QueuedCount > 0, "dabs are still queued");
            LayerSurface result;
            if (duplicate) result = p.Scene.LayerCommands.DuplicateLayerFromBtn()!;
            else
            {
                p.Scene.LayerCommands.FlipTextureHorizontally();
                result = p.Top;
            }
            Frames.Run(20);
            // The layer is 512 pixels wide, so a flip takes x to 511 - x: 20 to 491, 120 to 391,
            // 230 to 281. The three points lie in the drag, where drag and queued row meet, and
            // near the end of the row.
            int[] xs = duplicate ? [20, 120, 230] : [511 - 20, 511 - 120, 511 - 230];
            Assert.All(xs, x => Assert.True(Painter.AlphaAt(result, x, 100) > 0.5f, $"x {x}"));
            // The old places must be empty too: dabs painted only after the flip would land here,
            // unmirrored.
            if (!duplicate) Assert.All(new[] { 20, 120, 230 }, x => Assert.Equal(0f, Painter.AlphaAt(result, x, 100)));
        });
    }

    [Fact]
    public void Duplicate_puts_a_copy_named_cpy_directly_above_and_selects_it()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // The background is the lower of two layers, so a copy put on top of the stack instead
            // of directly above its source would come third and fail the check of the names.
            p.Scene.Layers.SetSelectedLayer(p.Background.Id);
            p.Background.Props = p.Background.Props with { Opacity = 0.5f };
            p.Background.Props = p.Background.Props with { Locked = true };
            var copy = p.Scene.LayerCommands.DuplicateLayerFromBtn()!;
            var list = p.Scene.Layers.GetLayers();
            Assert.Equal(new[] { "Background", "Background Cpy", "Layer 2" }, list.Select(l => l.Props.Name));
            Assert.Equal(copy.Id, p.Scene.Layers.GetSelectedLayerID());
            Assert.Equal(Color.White, copy.GetTexture2d().GetPixel(10, 10));
            // The copy is the layer as it is: its opacity and lock too.
            Assert.Equal(0.5f, copy.Props.Opacity);
            Assert.True(copy.Props.Locked);
        });
    }

    [Fact]
    public void The_last_layer_is_never_deleted()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // The first call removes one of the two layers; the second finds a single one and must
            // leave it.
            p.Scene.LayerCommands.ActuallyDeleteLayer();
            Assert.Single(p.Scene.Layers.GetLayers());
            p.Scene.LayerCommands.ActuallyDeleteLayer();
            Assert.Single(p.Scene.Layers.GetLayers());
        });
    }

    [Fact]
    public void An_imported_wide_picture_fits_the_canvas_at_its_top_left()
    {
        gpu.Run(() =>
        {
            var dir = Directory.CreateTempSubdirectory("dabble-import").FullName;
            try
            {
                var img = new CpuImage(2000, 1000);
                img.Fill(new Color(0, 0.5f, 1, 1));
                var path = Path.Combine(dir, "wide.png");
                File.WriteAllBytes(path, img.EncodePng());
                var p = new Painter();
                // Null means the import succeeded; a refusal comes back as the text to show.
                Assert.Null(p.Scene.LayerCommands.LoadImageToNewLayer(path));
                var layer = p.Top;
                // The canvas is 512 wide, so the picture is scaled by 512 / 2000 = 0.256, and its
                // height of 1000 becomes 256.
                Assert.Equal((512f, 256f), (layer.Width, layer.Height));
                Assert.Equal((0f, 0f), (layer.OffsetX, layer.OffsetY));
                Assert.Equal(layer.Id, p.Scene.Layers.GetSelectedLayerID());
                Assert.False(p.Scene.Layers.IsSaved());

                // The name ends in .png but the content is text, so the refusal has to come from
                // the content.
                File.WriteAllText(Path.Combine(dir, "fake.png"), "not a picture");
                Assert.Equal("Only PNG and JPEG images can be imported", p.Scene.LayerCommands.LoadImageToNewLayer(Path.Combine(dir, "fake.png")));
                Assert.Equal("File not found", p.Scene.LayerCommands.LoadImageToNewLayer(Path.Combine(dir, "missing.png")));
                // The two layers of a new painter and the one good import; neither refused file
                // has added any.
                Assert.Equal(3, p.Scene.Layers.GetLayers().Count);
            }
            finally { Directory.Delete(dir, true); }
        });
    }

    [Theory]
    [InlineData("link to /dev/zero", "The file is a link")]
    [InlineData("named pipe", "The file is a named pipe")]
    [InlineData("folder", "The file is a folder")]
    [InlineData("cut short", "The file is cut short")]
    [InlineData("header claims 100000 × 100000", "The file is 100000 × 100000 pixels, larger than 16384 pixels a side")]
    [InlineData("layer limit", "The drawing has 256 layers, as many as it may have")]
    public void A_hostile_picture_or_a_full_layer_stack_is_refused_and_adds_no_layer(string kind, string message)
    {
        gpu.Run(() =>
        {
            var dir = Directory.CreateTempSubdirectory("dabble-import").FullName;
            try
            {
                var path = Path.Combine(dir, "in.png");
                var p = new Painter();
                switch (kind)
                {
                    // Reading /dev/zero never reaches an end, and opening a named pipe to read
                    // waits for a writer, so a file of either kind has to be refused before its
                    // content is read, or the test would hang.
                    case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                    case "named pipe": HostileFiles.NamedPipe(path); break;
                    case "folder": Directory.CreateDirectory(path); break;
                    case "cut short": File.WriteAllBytes(path, HostileFiles.CutPng(300, 300)); break;
                    case "header claims 100000 × 100000": File.WriteAllBytes(path, HostileFiles.PngClaiming(100000, 100000)); break;
                    case "layer limit":
                        File.WriteAllBytes(path, HostileFiles.Png(8, 8));
                        // A 16 × 16 canvas keeps 256 layers small, so the count is the limit that
                        // is met and not the pixels. The picture itself is a good one.
                        p.Scene.Projects.New(16, 16, true);
                        while (p.Scene.Layers.GetLayers().Count < CanvasLimits.MaxLayers) p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 16, 16);
                        break;
                }
                // Copied with ToList, so that the check at the end compares with the stack as it
                // was, even if GetLayers hands out a list that changes.
                var before = p.Scene.Layers.GetLayers().ToList();
                p.Scene.Projects.ImportFile(path);
                Frames.Run(2);
                Assert.Equal(message + ": in.png", Current.Parts.Dialogs.Messages!.Message);
                Assert.Equal(before, p.Scene.Layers.GetLayers());
            }
            finally { Directory.Delete(dir, true); }
        });
    }

    [Theory]
    [InlineData("New Layer")]
    [InlineData("Duplicate")]
    public void New_Layer_and_Duplicate_stop_at_the_layers_a_project_may_have_and_say_why(string command)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.Projects.New(16, 16, true);
            void Run()
            {
                if (command == "New Layer") p.Scene.AddLayerFromBtn();
                else p.Scene.LayerCommands.DuplicateLayerFromBtn();
            }
            // The last layer there is room for is made; once the stack is full nothing more is.
            while (p.Scene.Layers.GetLayers().Count < CanvasLimits.MaxLayers - 1) p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 16, 16);
            // Goes from 255 layers to 256, which is still allowed; the same command run again
            // below is the one refused.
            Run();
            Assert.Equal(CanvasLimits.MaxLayers, p.Scene.Layers.GetLayers().Count);
            var before = p.Scene.Layers.GetLayers().ToList();
            Run();
            Frames.Run(1);
            Assert.Equal("The drawing has 256 layers, as many as it may have", Current.Parts.Dialogs.Messages!.Message);
            Assert.Equal(before, p.Scene.Layers.GetLayers());
        });
    }

    /// <summary>
    /// Layers there now, their pixels together, pixels to be added, and the refusal or null. Both
    /// limits may be reached but not passed: the 256th layer fits and a 257th does not; with 100
    /// pixels left, 100 fit and 101 do not.
    /// </summary>
    public static TheoryData<int, long, long, string?> Rooms => new()
    {
        { 2, 0, 1, null },
        { CanvasLimits.MaxLayers - 1, 0, 1, null },
        { CanvasLimits.MaxLayers, 0, 1, "The drawing has 256 layers, as many as it may have" },
        { 2, CanvasLimits.MaxPixels - 100, 100, null },
        { 2, CanvasLimits.MaxPixels - 100, 101, "The drawing would hold " + CanvasLimits.TooManyPixels },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_layer_is_added_only_when_all_layers_together_stay_within_the_limits(int layers, long pixels, long added, string? refusal) =>
        Assert.Equal(refusal, LayerStack.RoomFor(layers, pixels, added));

    /// <summary>
    /// The scale is the smallest of w / a, h / b and 1. For 600 × 600 into 800 × 300 that is 300 /
    /// 600 = 0.5, giving 300 × 300; 100 × 50 already fits and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 512, 512, 512, 256)]
    [InlineData(1000, 2000, 512, 512, 256, 512)]
    [InlineData(100, 50, 512, 512, 100, 50)]
    [InlineData(600, 600, 800, 300, 300, 300)]
    public void Fitting_keeps_the_aspect_and_never_enlarges(float a, float b, float w, float h, float ea, float eb)
    {
        var (fa, fb) = LayerCommands.FitInto(a, b, w, h);
        Assert.Equal((ea, eb), (fa, fb));
    }

    [Fact]
    public void The_eyedropper_takes_the_colour_under_the_pointer_and_keeps_the_brush_alpha()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Background.FillCanvas(new Color(0, 1, 0, 1));
            // An alpha unlike the canvas's 1 shows which of the two the picked colour keeps.
            p.Scene.StrokeCapture.SetBrushColor(new Color(0.1f, 0.1f, 0.1f, 0.4f));
            // The eyedropper's marker is dragged with the button held, which is when the pointer
            // position is read; the press lands on the marker, so it paints nothing.
            p.Scene.AddPanelToCloseOnPress(() => true);
            p.Input.Mouse = p.Gui(100, 100);
            p.Input.Left = true;
            Frames.Run(1);
            p.Scene.Brushes.OnEyeDropperPosChanged(default);
            p.Input.Left = false;
            Assert.Equal(new Color(0, 1, 0, 0.4f), p.Scene.StrokeCapture.GetBrushColor());
        });
    }

    [Fact]
    public void Brush_colour_preferences_use_a_point_in_every_culture_and_refuse_garbage()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, the same sign that parts the four channels, so
            // a number formatted by the current culture would make the text unreadable.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0.1,0.1,0.1,1", BrushControl.ColorToPreference(new Color(0.1f, 0.1f, 0.1f, 1)));
            Assert.True(BrushControl.TryColorFromPreference("0.25,0.5,1,0.75", out var c));
            Assert.Equal(new Color(0.25f, 0.5f, 1, 0.75f), c);
            // In turn: nothing, too few channels, a channel that is no number, one above 1, NaN,
            // and the wrong separator.
            foreach (var bad in new[] { "", "1,2,3", "0,0,0,x", "0,0,0,2", "NaN,0,0,1", "0;0;0;1" })
                Assert.False(BrushControl.TryColorFromPreference(bad, out _), bad);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

/*
 * Checks how a LayerSurface takes dabs, fills and reads, and what it reports about its changes, on
 * small layers whose expected pixels can be worked out by hand. The GPU tests do their work inside
 * gpu.Run and start from NewLayer, which sets up a scene, a driver component and a filled layer.
 * Dabs given to layer.Stroke are followed by Frames.Run, so that the driver's Update steps the
 * layer, and the result is then read through GetTexture2d. The placement test compares plain
 * numbers and needs neither a scene nor the GPU.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which these need:
/// NewLayer sets up scene and input through static calls.
/// </summary>
[Collection("GPU")]
public class LayerSurfaceTests(GpuThread gpu)
{
    /// <summary>Calls the layer's per-frame step, as the layer stack does for every layer.</summary>
    sealed class LayerDriver : Component
    {
        /// <summary>
        /// A layer missing from this list gets no per-frame step from the driver; NewLayer adds the
        /// one it makes.
        /// </summary>
        public readonly List<LayerSurface> Layers = new();
        protected override void Update() { foreach (var l in Layers) l.Update(); }
    }

    /// <summary>
    /// The scene must exist before the driver object is made. The fill gives every pixel a known
    /// start value, and the layer is on the driver's list on return, so the next Frames.Run steps
    /// it.
    /// </summary>
    static (LayerDriver driver, LayerSurface layer) NewLayer(int w, int h, Color fill)
    {
        SceneManager.CreateEmpty();
        TestInput.Install();
        var driver = new SceneObject("driver").AddComponent<LayerDriver>();
        var layer = new LayerSurface(driver, w, h);
        layer.FillCanvas(fill);
        driver.Layers.Add(layer);
        return (driver, layer);
    }

    static readonly Color red = new(1, 0, 0, 1);

    /// <summary>
    /// Hardness comes after the tip here but before it in Dab's constructor, so name the optional
    /// arguments when adding calls.
    /// </summary>
    static Dab DabAt(float x, float y, int size, Color color, BrushTip tip = BrushTip.Square, float hardness = 1, bool eraser = false, bool lockTransparency = false) =>
        new(new Vector2(x, y), size, color, hardness, tip, eraser, lockTransparency);

    /// <summary>A row of dabs of one look, from x0 every step pixels along row y.</summary>
    static Dab[] Row(int count, float x0, float step, float y, int size, Color color) =>
        Enumerable.Range(0, count).Select(i => DabAt(x0 + i * step, y, size, color)).ToArray();

    public static TheoryData<BrushTip> BrushTypes => new() { BrushTip.SoftRound, BrushTip.HardRound, BrushTip.Square };

    [Theory]
    [MemberData(nameof(BrushTypes))]
    public void A_dab_paints_its_colour_where_recorded_and_nowhere_else(BrushTip type)
    {
        gpu.Run(() =>
        {
            // A wide layer catches any mix-up of the width and height scaling of the centres.
            var (_, layer) = NewLayer(400, 200, Color.Clear);
            layer.Stroke.DrawDabs([DabAt(100, 50, 20, red, type, type == BrushTip.SoftRound ? 0 : 1)]);
            Frames.Run(1);
            var img = layer.GetTexture2d();
            var centre = img.GetPixel(100, 50);
            Assert.Equal((255, 0, 0), (centre.R8, centre.G8, centre.B8));
            Assert.True(centre.A > 0.9f, $"centre alpha {centre.A}");
            // The first four points lie 25 px from the centre, well past the 10 px radius. (300,
            // 150) is where the dab would land if both axes were mirrored (400 - 100, 200 - 50),
            // and (100, 150) if only the rows were.
            foreach (var (x, y) in new[] { (100, 75), (125, 50), (75, 50), (100, 25), (300, 150), (100, 150) })
                Assert.Equal(Color.Clear, img.GetPixel(x, y));
            // Pixel (108, 58) has its middle 8.5 px out on both axes, inside the square's half
            // side of 10. For round tips, (109, 59) is about 13.4 px from the centre, beyond the
            // radius.
            if (type == BrushTip.Square)
                Assert.Equal(1f, img.GetPixel(108, 58).A);
            else
                Assert.Equal(0f, img.GetPixel(109, 59).A);
        });
    }

    [Theory]
    [MemberData(nameof(BrushTypes))]
    public void Eraser_lowers_alpha_and_the_lock_keeps_it(BrushTip type)
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(64, 64, new Color(0, 0, 1, 1));
            layer.Stroke.DrawDabs([DabAt(32, 32, 16, red, type, eraser: true)]);
            Frames.Run(1);
            Assert.True(layer.GetTexture2d().GetPixel(32, 32).A < 0.05f);
            Assert.Equal(1f, layer.GetTexture2d().GetPixel(5, 5).A);

            // Half alpha, so a locked dab that raised or lowered it would show; 0.5 × 255 = 127.5
            // reads back as 128.
            layer.FillCanvas(new Color(0, 0, 1, 0.5f));
            layer.Stroke.DrawDabs([DabAt(32, 32, 16, red, type, lockTransparency: true)]);
            Frames.Run(1);
            var locked = layer.GetTexture2d().GetPixel(32, 32);
            Assert.Equal(128, locked.A8);
            Assert.True(locked.R > 0.9f && locked.B < 0.1f, $"locked pixel {locked}");
        });
    }

    [Fact]
    public void Dabs_still_buffered_keep_their_own_strokes_colour_and_size()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(256, 64, Color.Clear);
            layer.Stroke.DrawDabs(Row(40, 2, 4, 32, 2, red));
            // The second look differs in both colour and size. The last red dab is at x = 158 and
            // covers rows 31 and 32; at size 8 it would also cover row 34, checked below. In turn,
            // pixel (203, 13) is covered by the blue dab only at its own size.
            layer.Stroke.DrawDabs([DabAt(200, 10, 8, new Color(0, 0, 1, 1))]);
            Frames.Run(3);
            var img = layer.GetTexture2d();
            Assert.Equal(new Color(1, 0, 0, 1), img.GetPixel(2 + 39 * 4, 32));
            Assert.Equal(0f, img.GetPixel(2 + 39 * 4, 34).A);
            Assert.Equal(new Color(0, 0, 1, 1), img.GetPixel(203, 13));
        });
    }

    [Theory]
    [MemberData(nameof(BrushTypes))]
    public void A_batch_reports_the_pixels_its_dabs_change_clipped_to_the_layer(BrushTip type)
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(64, 32, Color.Clear);
            layer.Stroke.BeginAtomic();
            // With the extra pixel the quads span 5 to 15 on both axes, and 57 to 67 by 25 to 35.
            // Clipped to 64 × 32 and joined, they run from 5 to 64 and 5 to 32: 59 wide, 27 high.
            layer.Stroke.DrawDabs([DabAt(10, 10, 8, red, type), DabAt(62, 30, 8, red, type)]);
            var changed = layer.Stroke.EndAtomic();
            // Each dab's quad: its size and a pixel of edge all round, clipped to the layer.
            Assert.Equal(new PixelRect(5, 5, 59, 27), changed);
            // A batch without dabs reports nothing, so the previous batch's rectangle must not
            // carry over.
            layer.Stroke.BeginAtomic();
            Assert.True(layer.Stroke.EndAtomic().IsEmpty);

            Frames.Run(1);
            var img = layer.GetTexture2d();
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 64; x++)
                    if (img.GetPixel(x, y).A > 0)
                        Assert.True(x >= changed.X && x < changed.XMax && y >= changed.Y && y < changed.YMax, $"({x}, {y}) painted outside {changed}");
            // Without this, the loop above would also pass on a layer where nothing was painted.
            Assert.True(img.GetPixel(10, 10).A > 0.9f);
        });
    }

    [Fact]
    public void Fill_replaces_every_pixel_including_alpha()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(32, 16, Color.White);
            // Blending a fully transparent colour over white would leave it white; only
            // overwriting gives clear.
            layer.FillCanvas(new Color(0, 0, 0, 0));
            var img = layer.GetTexture2d();
            Assert.Equal(Color.Clear, img.GetPixel(0, 0));
            Assert.Equal(Color.Clear, img.GetPixel(31, 15));
        });
    }

    [Theory]
    [InlineData(60)]
    [InlineData(5000)]
    public void Every_dab_queued_in_a_frame_is_on_the_layer_at_its_end(int count)
    {
        gpu.Run(() =>
        {
            // Positions repeat after 60 × 30 = 1800 dabs, so 5000 laps the layer. The last dab is
            // then at (78, 48), and for 60 at (238, 2). No dab reaches past x = 239 or y = 61,
            // which leaves (250, 62) clear.
            var (_, layer) = NewLayer(256, 64, Color.Clear);
            // Rows of dabs up the layer, so the last one lies far from the first.
            var dabs = Enumerable.Range(0, count).Select(i => new Dab(new System.Numerics.Vector2(2 + i % 60 * 4, 2 + i / 60 % 30 * 2), 2, red, 1, BrushTip.Square, false, false)).ToArray();
            layer.Stroke.DrawDabs(dabs);
            Frames.Run(1);
            Assert.Equal(0, layer.Stroke.QueuedCount);
            var img = layer.GetTexture2d();
            Assert.Equal(1f, img.GetPixel(2, 2).A);
            var last = dabs[^1].Position;
            Assert.Equal(1f, img.GetPixel((int)last.X, (int)last.Y).A);
            Assert.Equal(0f, img.GetPixel(250, 62).A);
        });
    }

    [Fact]
    public void Dabs_are_laid_oldest_first_so_the_newest_is_on_top()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(64, 64, Color.Clear);
            var green = new Color(0, 1, 0, 1);
            // The squares span x 28 to 36 and 30 to 38, so pixel 33 lies under both and shows
            // whichever was laid last.
            layer.Stroke.DrawDabs([new Dab(new(32, 32), 8, red, 1, BrushTip.Square, false, false), new Dab(new(34, 32), 8, green, 1, BrushTip.Square, false, false)]);
            Frames.Run(1);
            Assert.Equal(green, layer.GetTexture2d().GetPixel(33, 32));
        });
    }

    [Fact]
    public void The_cpu_copy_is_read_back_once_until_the_gpu_image_changes()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(32, 32, new Color(0, 1, 0, 1));
            layer.GetTexture2d();
            layer.GetTexture2d();
            // The count includes reads made during setup, so this also holds the fill in NewLayer
            // to none.
            Assert.Equal(1, layer.ReadBackCount);
            layer.FillCanvas(new Color(1, 0, 0, 1));
            Assert.Equal(new Color(1, 0, 0, 1), layer.GetColorAtPt(new(10.9f, 3.2f)));
            Assert.Equal(2, layer.ReadBackCount);
        });
    }

    /// <summary>
    /// The scale applies to the layer's offset and size but not to the canvas position: 30 + 10 × 2
    /// = 50, 40 + 5 × 2 = 50, and 100 × 50 becomes 200 × 100.
    /// </summary>
    [Fact]
    public void Placement_follows_offset_scale_and_layer_offset() =>
        // A 100 × 50 layer 10 right of and 5 below the top-left of a canvas shown at (30, 40), twice as large.
        Assert.Equal(new Rect(50, 50, 200, 100), new LayerPlacement(400, 300, 10, 5, 100, 50).WindowRect(new Vector2(30, 40), 2));

    [Fact]
    public void Writers_tell_the_rectangle_before_they_change_it()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(64, 32, Color.Clear);
            var told = new List<(PixelRect rect, float alphaThen)>();
            // Reading the layer inside the handler records the alpha at the moment of telling,
            // which must still be 0. It also takes a CPU copy just before the write, so the later
            // check for alpha 1 fails if that copy is not renewed.
            layer.PixelsChanging += (l, rects) =>
            {
                foreach (var r in rects) told.Add((r, l.GetTexture2d().GetPixel(20, 10).A));
            };
            layer.Stroke.BeginStroke();
            layer.Stroke.DrawDabs([DabAt(20, 10, 8, red), DabAt(30, 12, 8, red)]);
            Frames.Run(2);
            // A live stroke has not reached the layer yet.
            Assert.Empty(told);
            layer.Stroke.EndStroke();
            var (rect, alphaThen) = Assert.Single(told);
            Assert.Equal(0f, alphaThen);
            // The dabs cover 16 to 24 by 6 to 14 and 26 to 34 by 8 to 16. The one rectangle told
            // must hold both, and may be larger.
            Assert.True(rect.X <= 16 && rect.XMax >= 34 && rect.Y <= 6 && rect.YMax >= 16, $"told {rect}");
            Assert.Equal(1f, layer.GetTexture2d().GetPixel(20, 10).A);

            told.Clear();
            layer.FillCanvas(Color.White);
            Assert.Equal(new PixelRect(0, 0, 64, 32), Assert.Single(told).rect);
        });
    }
}

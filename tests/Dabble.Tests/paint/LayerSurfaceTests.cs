using Dabble.Engine;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

[Collection("GPU")]
public class LayerSurfaceTests(GpuThread gpu)
{
    /// <summary>Calls the layer's per-frame step, as the layer stack does for every layer.</summary>
    sealed class LayerDriver : Component
    {
        public readonly List<LayerSurface> Layers = new();
        protected override void Update() { foreach (var l in Layers) l.Update(); }
    }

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

    public static TheoryData<BrushTip> BrushTypes => new() { BrushTip.SoftRound, BrushTip.HardRound, BrushTip.Square };

    [Theory]
    [MemberData(nameof(BrushTypes))]
    public void A_dab_paints_its_colour_where_recorded_and_nowhere_else(BrushTip type)
    {
        gpu.Run(() =>
        {
            // A wide layer catches any mix-up of the width and height scaling of the centres.
            var (_, layer) = NewLayer(400, 200, Color.Clear);
            layer.SetBrushTexture(type == BrushTip.HardRound ? DabImages.LoadBrushHardCircle() : DabImages.LoadBrushSoftCircle());
            layer.StartRecordingPoints(red, 20, type, type == BrushTip.SoftRound ? 0 : 1);
            layer.RecordPoint(100, 50);
            Frames.Run(1);
            var img = layer.GetTexture2d();
            var centre = img.GetPixel(100, 50);
            Assert.Equal((255, 0, 0), (centre.R8, centre.G8, centre.B8));
            Assert.True(centre.A > 0.9f, $"centre alpha {centre.A}");
            foreach (var (x, y) in new[] { (100, 75), (125, 50), (75, 50), (100, 25), (300, 150), (100, 150) })
                Assert.Equal(Color.Clear, img.GetPixel(x, y));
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
            layer.SetBrushTexture(DabImages.LoadBrushHardCircle());
            layer.UsingEraser = 1;
            layer.StartRecordingPoints(red, 16, type, 1);
            layer.RecordPoint(32, 32);
            Frames.Run(1);
            Assert.True(layer.GetTexture2d().GetPixel(32, 32).A < 0.05f);
            Assert.Equal(1f, layer.GetTexture2d().GetPixel(5, 5).A);

            layer.FillCanvas(new Color(0, 0, 1, 0.5f));
            layer.UsingEraser = 0;
            layer.TransparentPixelsLocked = true;
            layer.StartRecordingPoints(red, 16, type, 1);
            layer.RecordPoint(32, 32);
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
            layer.StartRecordingPoints(red, 2, BrushTip.Square, 1);
            for (int i = 0; i < 40; i++) layer.RecordPoint(2 + i * 4, 32);
            layer.StartRecordingPoints(new Color(0, 0, 1, 1), 8, BrushTip.Square, 1);
            layer.RecordPoint(200, 10);
            Frames.Run(3);
            var img = layer.GetTexture2d();
            Assert.Equal(new Color(1, 0, 0, 1), img.GetPixel(2 + 39 * 4, 32));
            Assert.Equal(0f, img.GetPixel(2 + 39 * 4, 34).A);
            Assert.Equal(new Color(0, 0, 1, 1), img.GetPixel(203, 13));
        });
    }

    [Fact]
    public void Fill_replaces_every_pixel_including_alpha()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(32, 16, Color.White);
            layer.FillCanvas(new Color(0, 0, 0, 0));
            var img = layer.GetTexture2d();
            Assert.Equal(Color.Clear, img.GetPixel(0, 0));
            Assert.Equal(Color.Clear, img.GetPixel(31, 15));
        });
    }

    [Fact]
    public void Sixty_dabs_in_one_frame_are_drawn_25_25_10_oldest_first()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(256, 64, Color.Clear);
            layer.SetBrushTexture(DabImages.LoadBrushHardCircle());
            layer.StartRecordingPoints(red, 2, BrushTip.Square, 1);
            for (int i = 0; i < 60; i++) layer.RecordPoint(2 + i * 4, 32);
            var counts = new List<int>();
            for (int f = 0; f < 4; f++)
            {
                Frames.Run(1);
                counts.Add(layer.BufferedPointCount);
            }
            Assert.Equal(new[] { 35, 10, 0, 0 }, counts);
            var img = layer.GetTexture2d();
            Assert.Equal(1f, img.GetPixel(2 + 59 * 4, 32).A);
        });
    }

    [Fact]
    public void Oldest_dabs_are_sent_first_so_the_first_frame_draws_the_start_of_the_stroke()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(256, 64, Color.Clear);
            layer.StartRecordingPoints(red, 2, BrushTip.Square, 1);
            for (int i = 0; i < 30; i++) layer.RecordPoint(2 + i * 4, 32);
            Frames.Run(1);
            var img = layer.GetTexture2d();
            Assert.Equal(1f, img.GetPixel(2 + 24 * 4, 32).A);
            Assert.Equal(0f, img.GetPixel(2 + 25 * 4, 32).A);
        });
    }

    [Fact]
    public void Frame_finished_fires_at_the_end_of_the_third_frame_then_the_fourth()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(16, 16, Color.Clear);
            var fired = new List<long>();
            long start = Time.FrameCount + 1;
            layer.AddFrameFinishedShouldHaveRenderedDelegate(() => fired.Add(Time.FrameCount - start + 1));
            Frames.Run(5);
            Assert.Equal(new long[] { 3 }, fired);

            fired.Clear();
            start = Time.FrameCount + 1;
            layer.AddFrameFinishedShouldHaveRenderedDelegate(() => fired.Add(Time.FrameCount - start + 1));
            Frames.Run(6);
            Assert.Equal(new long[] { 4 }, fired);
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
            Assert.Equal(1, layer.ReadBackCount);
            layer.FillCanvas(new Color(1, 0, 0, 1));
            Assert.Equal(new Color(1, 0, 0, 1), layer.GetColorAtPt(new(10.9f, 3.2f)));
            Assert.Equal(2, layer.ReadBackCount);
        });
    }

    [Fact]
    public void Placement_follows_offset_scale_and_layer_offset()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(100, 50, Color.Clear);
            layer.Scale = 2;
            layer.OffsetX = 10;
            layer.OffsetY = 5;
            layer.X = 30;
            layer.Y = 40;
            Assert.Equal(new Rect(50, 50, 200, 100), layer.RectDrawn());
        });
    }
}

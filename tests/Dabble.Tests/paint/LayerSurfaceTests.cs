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
        public readonly List<SurfaceRenderTex> Layers = new();
        protected override void Update() { foreach (var l in Layers) l.Update(); }
    }

    static (LayerDriver driver, SurfaceRenderTex layer) NewLayer(int w, int h, Color fill)
    {
        SceneManager.CreateEmpty();
        TestInput.Install();
        var driver = new SceneObject("driver").AddComponent<LayerDriver>();
        var layer = new SurfaceRenderTex(driver, w, h);
        layer.FillCanvas(fill);
        driver.Layers.Add(layer);
        return (driver, layer);
    }

    static readonly Color red = new(1, 0, 0, 1);

    public static TheoryData<int> BrushTypes => new() { DrawingSurface.BRUSH_CIRCLE_SOFT, DrawingSurface.BRUSH_CIRCLE_HARD, DrawingSurface.BRUSH_SQUARE };

    [Theory]
    [MemberData(nameof(BrushTypes))]
    public void A_dab_paints_its_colour_where_recorded_and_nowhere_else(int type)
    {
        gpu.Run(() =>
        {
            // A wide layer catches any mix-up of the width and height scaling of the centres.
            var (_, layer) = NewLayer(400, 200, Color.clear);
            layer.SetBrushTexture(type == DrawingSurface.BRUSH_CIRCLE_HARD ? CreateBrushTexture.LoadBrushHardCircle() : CreateBrushTexture.LoadBrushSoftCircle());
            layer.StartRecordingPoints(red, 20, type, type == DrawingSurface.BRUSH_CIRCLE_SOFT ? 0 : 1);
            layer.RecordPoint(100, 50);
            Frames.Run(1);
            var img = layer.GetTexture2d();
            var centre = img.GetPixel(100, 50);
            Assert.Equal((255, 0, 0), (centre.R8, centre.G8, centre.B8));
            Assert.True(centre.a > 0.9f, $"centre alpha {centre.a}");
            foreach (var (x, y) in new[] { (100, 75), (125, 50), (75, 50), (100, 25), (300, 150), (100, 150) })
                Assert.Equal(Color.clear, img.GetPixel(x, y));
            if (type == DrawingSurface.BRUSH_SQUARE)
                Assert.Equal(1f, img.GetPixel(108, 58).a);
            else
                Assert.Equal(0f, img.GetPixel(109, 59).a);
        });
    }

    [Theory]
    [MemberData(nameof(BrushTypes))]
    public void Eraser_lowers_alpha_and_the_lock_keeps_it(int type)
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(64, 64, new Color(0, 0, 1, 1));
            layer.SetBrushTexture(CreateBrushTexture.LoadBrushHardCircle());
            layer.using_eraser = 1;
            layer.StartRecordingPoints(red, 16, type, 1);
            layer.RecordPoint(32, 32);
            Frames.Run(1);
            Assert.True(layer.GetTexture2d().GetPixel(32, 32).a < 0.05f);
            Assert.Equal(1f, layer.GetTexture2d().GetPixel(5, 5).a);

            layer.FillCanvas(new Color(0, 0, 1, 0.5f));
            layer.using_eraser = 0;
            layer.transparent_pixels_locked = true;
            layer.StartRecordingPoints(red, 16, type, 1);
            layer.RecordPoint(32, 32);
            Frames.Run(1);
            var locked = layer.GetTexture2d().GetPixel(32, 32);
            Assert.Equal(128, locked.A8);
            Assert.True(locked.r > 0.9f && locked.b < 0.1f, $"locked pixel {locked}");
        });
    }

    [Fact]
    public void Dabs_still_buffered_keep_their_own_strokes_colour_and_size()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(256, 64, Color.clear);
            layer.StartRecordingPoints(red, 2, DrawingSurface.BRUSH_SQUARE, 1);
            for (int i = 0; i < 40; i++) layer.RecordPoint(2 + i * 4, 32);
            layer.StartRecordingPoints(new Color(0, 0, 1, 1), 8, DrawingSurface.BRUSH_SQUARE, 1);
            layer.RecordPoint(200, 10);
            Frames.Run(3);
            var img = layer.GetTexture2d();
            Assert.Equal(new Color(1, 0, 0, 1), img.GetPixel(2 + 39 * 4, 32));
            Assert.Equal(0f, img.GetPixel(2 + 39 * 4, 34).a);
            Assert.Equal(new Color(0, 0, 1, 1), img.GetPixel(203, 13));
        });
    }

    [Fact]
    public void Fill_replaces_every_pixel_including_alpha()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(32, 16, Color.white);
            layer.FillCanvas(new Color(0, 0, 0, 0));
            var img = layer.GetTexture2d();
            Assert.Equal(Color.clear, img.GetPixel(0, 0));
            Assert.Equal(Color.clear, img.GetPixel(31, 15));
        });
    }

    [Fact]
    public void Sixty_dabs_in_one_frame_are_drawn_25_25_10_oldest_first()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(256, 64, Color.clear);
            layer.SetBrushTexture(CreateBrushTexture.LoadBrushHardCircle());
            layer.StartRecordingPoints(red, 2, DrawingSurface.BRUSH_SQUARE, 1);
            for (int i = 0; i < 60; i++) layer.RecordPoint(2 + i * 4, 32);
            var counts = new List<int>();
            for (int f = 0; f < 4; f++)
            {
                Frames.Run(1);
                counts.Add(layer.BufferedPointCount);
            }
            Assert.Equal(new[] { 35, 10, 0, 0 }, counts);
            var img = layer.GetTexture2d();
            Assert.Equal(1f, img.GetPixel(2 + 59 * 4, 32).a);
        });
    }

    [Fact]
    public void Oldest_dabs_are_sent_first_so_the_first_frame_draws_the_start_of_the_stroke()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(256, 64, Color.clear);
            layer.StartRecordingPoints(red, 2, DrawingSurface.BRUSH_SQUARE, 1);
            for (int i = 0; i < 30; i++) layer.RecordPoint(2 + i * 4, 32);
            Frames.Run(1);
            var img = layer.GetTexture2d();
            Assert.Equal(1f, img.GetPixel(2 + 24 * 4, 32).a);
            Assert.Equal(0f, img.GetPixel(2 + 25 * 4, 32).a);
        });
    }

    [Fact]
    public void Frame_finished_fires_at_the_end_of_the_third_frame_then_the_fourth()
    {
        gpu.Run(() =>
        {
            var (_, layer) = NewLayer(16, 16, Color.clear);
            var fired = new List<long>();
            long start = Time.frameCount + 1;
            layer.AddFrameFinishedShouldHaveRenderedDelegate(() => fired.Add(Time.frameCount - start + 1));
            Frames.Run(5);
            Assert.Equal(new long[] { 3 }, fired);

            fired.Clear();
            start = Time.frameCount + 1;
            layer.AddFrameFinishedShouldHaveRenderedDelegate(() => fired.Add(Time.frameCount - start + 1));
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
            var (_, layer) = NewLayer(100, 50, Color.clear);
            layer.scale = 2;
            layer.offset_x = 10;
            layer.offset_y = 5;
            layer.x = 30;
            layer.y = 40;
            Assert.Equal(new Rect(50, 50, 200, 100), layer.RectDrawn());
        });
    }
}

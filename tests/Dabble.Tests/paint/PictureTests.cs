using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Dabble.Tests.storage;
using Xunit;

namespace Dabble.Tests.paint;

/// <summary>Strokes, erasing and flips on a small canvas, pixel for pixel against reference pictures.</summary>
[Collection("GPU")]
public class PictureTests(GpuThread gpu)
{
    // Not square, so swapped axes or a wrong aspect ratio show.
    const int W = 128, H = 96;
    static readonly Color orange = new(0.95f, 0.45f, 0.1f, 1);
    static readonly Color blue = new(0.15f, 0.3f, 0.9f, 1);

    static Painter SmallCanvas()
    {
        var p = new Painter();
        p.Scene.Projects.New(W, H, true);
        Frames.Run(2);
        return p;
    }

    /// <summary>
    /// A blue "F" with a half-transparent green block at the bottom right: no mirror or turn of it
    /// looks like itself.
    /// </summary>
    static CpuImage LetterF()
    {
        var img = new CpuImage(W, H);
        void Block(int x0, int y0, int x1, int y1, Color c)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) img.SetPixel(x, y, c);
        }
        Block(20, 12, 32, 84, blue);
        Block(32, 72, 84, 84, blue);
        Block(32, 44, 64, 54, blue);
        Block(92, 8, 120, 28, new Color(0.1f, 0.7f, 0.2f, 0.5f));
        return img;
    }

    public static TheoryData<string, BrushTip> Tips => new()
    {
        { "soft_round_stroke", BrushTip.SoftRound },
        { "hard_round_stroke", BrushTip.HardRound },
        { "square_stroke", BrushTip.Square },
    };

    [Theory]
    [MemberData(nameof(Tips))]
    public void A_stroke_of_each_tip_paints_its_reference_picture(string reference, BrushTip tip)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = SmallCanvas();
            p.Scene.Brushes.OnBrushTypeChanged(tip);
            p.Scene.Brushes.BrushSizeChanged(16);
            // Not opaque, so where the dabs overlap shows.
            p.Scene.Brushes.ColorChanged(orange, 0.8f);
            // A slanted stroke from low left to high right, then one lone dab near the top left.
            p.Drag(p.Gui(16, 20), p.Gui(104, 60), 12);
            p.Drag(p.Gui(24, 76), p.Gui(24, 76), 1);
            ReferencePicture.AssertMatches(p.Top.GetTexture2d(), reference);
        });
    }

    [Theory]
    [InlineData("eraser_stroke", false)]
    [InlineData("eraser_stroke_locked", true)]
    public void Erasing_across_a_painted_layer_gives_its_reference_picture(string reference, bool locked)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = SmallCanvas();
            p.Top.DrawPicture(LetterF());
            p.Top.Props = p.Top.Props with { Locked = locked };
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.SoftRound);
            p.Scene.Brushes.OnEraserClicked(true);
            p.Scene.Brushes.BrushSizeChanged(20);
            // Down across the stem, the middle bar and the half-transparent block.
            p.Drag(p.Gui(8, 70), p.Gui(124, 14), 12);
            ReferencePicture.AssertMatches(p.Top.GetTexture2d(), reference);
        });
    }

    [Theory]
    [InlineData("flipped_horizontally", false)]
    [InlineData("flipped_vertically", true)]
    public void A_flipped_layer_gives_its_reference_picture(string reference, bool vertically)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = SmallCanvas();
            p.Top.DrawPicture(LetterF());
            if (vertically) p.Scene.LayerCommands.FlipTextureVertically();
            else p.Scene.LayerCommands.FlipTextureHorizontally();
            ReferencePicture.AssertMatches(p.Top.GetTexture2d(), reference);
        });
    }

    /// <summary>Highest alpha of a layer, 0..255.</summary>
    static int MaxAlpha(CpuImage img)
    {
        int most = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++) most = Math.Max(most, img.GetPixel(x, y).A8);
        return most;
    }

    [Fact]
    public void A_stroke_never_builds_past_its_opacity_and_a_second_stroke_builds_on_the_first()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = SmallCanvas();
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.SoftRound);
            p.Scene.Brushes.BrushSizeChanged(16);
            p.Scene.Brushes.ColorChanged(orange, 0.5f);
            // Right, back left a little lower, and up through both: the stroke crosses itself.
            var path = new[] { p.Gui(16, 30), p.Gui(110, 30), p.Gui(20, 40), p.Gui(60, 10), p.Gui(60, 60) };
            p.Input.Mouse = path[0];
            p.Input.Left = true;
            Frames.Run(1);
            for (int i = 1; i < path.Length; i++)
            {
                for (int k = 1; k <= 8; k++)
                {
                    p.Input.Mouse = System.Numerics.Vector2.Lerp(path[i - 1], path[i], k / 8f);
                    Frames.Run(1);
                }
            }
            p.Input.Left = false;
            Frames.Run(2);
            var one = p.Top.GetTexture2d();
            Assert.InRange(MaxAlpha(one), 126, 129);
            ReferencePicture.AssertMatches(one, "half_opacity_stroke_over_itself");

            // A second stroke across the first: where both lie, 50 % over 50 % makes 75 %.
            p.Drag(p.Gui(90, 5), p.Gui(90, 90), 12);
            var two = p.Top.GetTexture2d();
            Assert.InRange(two.GetPixel(90, 30).A8, 188, 194);
            Assert.InRange(two.GetPixel(90, 70).A8, 126, 129);
            ReferencePicture.AssertMatches(two, "half_opacity_second_stroke");
        });
    }

    /// <summary>The widest run of painted pixels down column <paramref name="x"/>.</summary>
    static int PaintedHeight(CpuImage img, int x) => Enumerable.Range(0, img.Height).Count(y => img.GetPixel(x, y).A8 > 0);

    static int MostAlpha(CpuImage img, int x) => Enumerable.Range(0, img.Height).Max(y => img.GetPixel(x, y).A8);

    [Theory]
    [InlineData("pressure_size_stroke", true, false)]
    [InlineData("pressure_opacity_stroke", false, true)]
    [InlineData("pressure_size_opacity_stroke", true, true)]
    public void A_pressure_ramp_gives_a_tapered_stroke(string reference, bool size, bool opacity)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = SmallCanvas();
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.Scene.Brushes.BrushSizeChanged(24);
            p.Scene.Brushes.ColorChanged(orange, 0.8f);
            p.Scene.Brushes.OnPressureSizeChanged(size);
            p.Scene.Brushes.OnPressureOpacityChanged(opacity);
            // Left to right along the middle, from the lightest touch to a full press, and back over
            // itself at full pressure: the stroke still never builds past its opacity.
            p.Input.Pressure = 0;
            p.Input.Mouse = p.Gui(12, 48);
            p.Input.Left = true;
            Frames.Run(1);
            for (int k = 1; k <= 20; k++)
            {
                p.Input.Pressure = k / 20f;
                p.Input.Mouse = p.Gui(12 + 100 * k / 20f, 48);
                Frames.Run(1);
            }
            p.Input.Mouse = p.Gui(90, 48);
            Frames.Run(1);
            p.Input.Left = false;
            Frames.Run(2);
            var img = p.Top.GetTexture2d();
            int thin = PaintedHeight(img, 20), thick = PaintedHeight(img, 100);
            int faint = MostAlpha(img, 20), strong = MostAlpha(img, 100);
            if (size) Assert.True(thin * 2 < thick, $"{thin} px high near the start, {thick} px near the end");
            else Assert.Equal(thin, thick);
            if (opacity) Assert.True(faint * 3 < strong * 2, $"alpha {faint} near the start, {strong} near the end");
            else Assert.Equal(faint, strong);
            Assert.InRange(MaxAlpha(img), 200, 205);
            ReferencePicture.AssertMatches(img, reference);
        });
    }

    [Fact]
    public void A_one_pixel_soft_line_is_unbroken()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = SmallCanvas();
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.SoftRound);
            p.Scene.Brushes.BrushSizeChanged(1);
            p.Scene.Brushes.ColorChanged(blue, 1);
            // Shallow, so the line falls at every offset between pixel rows.
            p.Drag(p.Gui(8, 20), p.Gui(120, 41), 40);
            var img = p.Top.GetTexture2d();
            var columns = Enumerable.Range(10, 108).Select(x => Enumerable.Range(0, H).Max(y => img.GetPixel(x, y).A8)).ToList();
            Assert.True(columns.Min() >= 40, $"faintest column {columns.Min()}/255, strongest {columns.Max()}/255");
            Assert.True(columns.Min() * 2 >= columns.Max(), $"faintest column {columns.Min()}/255, strongest {columns.Max()}/255");
            ReferencePicture.AssertMatches(img, "soft_line_1px");
        });
    }

    [Fact]
    public void A_hard_edge_is_smooth_and_falls_off_without_notches()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = SmallCanvas();
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.Scene.Brushes.BrushSizeChanged(24);
            p.Scene.Brushes.ColorChanged(blue, 1);
            p.Drag(p.Gui(20, 40), p.Gui(108, 56), 30);
            var img = p.Top.GetTexture2d();
            int partial = 0;
            for (int x = 30; x < 98; x++)
            {
                // Up each column from the stroke's middle: alpha only falls, and the edge has steps between.
                int y = (int)(40 + (x - 20) * 16f / 88);
                for (int k = y; k < H - 1; k++)
                    Assert.True(img.GetPixel(x, k + 1).A8 <= img.GetPixel(x, k).A8 + 1, $"notch at ({x}, {k + 1})");
                for (int k = y; k < H; k++)
                {
                    int a = img.GetPixel(x, k).A8;
                    if (a is > 8 and < 247) partial++;
                }
            }
            // A jagged edge has a partial pixel in few columns; a smooth one in nearly all of them.
            Assert.True(partial >= 60, $"{partial} partly covered edge pixels in 68 columns");
            ReferencePicture.AssertMatches(img, "hard_edge_antialiased");
        });
    }

    public static TheoryData<string, float, float, float, float, int> EdgeStrokes => new()
    {
        // From 30 canvas pixels left of the canvas, in.
        { "stroke_from_outside", -30, 50, 70, 50, 12 },
        // From inside out past the right edge in one pointer sample.
        { "stroke_leaving_fast", 60, 30, 200, 70, 1 },
    };

    [Theory]
    [MemberData(nameof(EdgeStrokes))]
    public void A_stroke_crosses_the_canvas_edge_as_if_the_canvas_went_on(string reference, float x0, float y0, float x1, float y1, int steps)
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = SmallCanvas();
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.Scene.Brushes.BrushSizeChanged(12);
            p.Scene.Brushes.ColorChanged(orange, 1);
            p.Drag(p.Gui(x0, y0), p.Gui(x1, y1), steps);
            var img = p.Top.GetTexture2d();
            // Painted right up to the edge the path crosses, at the height the path crosses it.
            int edgeX = x0 < 0 ? 0 : W - 1;
            float t = (edgeX + 0.5f - x0) / (x1 - x0);
            int edgeY = (int)(y0 + t * (y1 - y0));
            Assert.True(img.GetPixel(edgeX, edgeY).A8 > 200, $"edge pixel ({edgeX}, {edgeY}) alpha {img.GetPixel(edgeX, edgeY).A8}");
            ReferencePicture.AssertMatches(img, reference);
        });
    }
}

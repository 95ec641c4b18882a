using Dabble.Engine;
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
            p.Top.DrawTexture2DOverRenderTexture(LetterF());
            p.Top.TransparentPixelsLocked = locked;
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
            p.Top.DrawTexture2DOverRenderTexture(LetterF());
            if (vertically) p.Scene.LayerCommands.FlipTextureVertically();
            else p.Scene.LayerCommands.FlipTextureHorizontally();
            ReferencePicture.AssertMatches(p.Top.GetTexture2d(), reference);
        });
    }
}

using System.Numerics;
using Dabble.Engine.Core;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

/// <summary>
/// Faint soft strokes add little coverage a dab; a target that rounds every dab to 8 bits would band
/// them or stop them short. The stroke must build up as exact arithmetic does — coverage of the
/// stroke's dabs together, at the stroke's opacity — within the rounding of a read-back.
/// </summary>
[Collection("GPU")]
public class FaintStrokeTests(GpuThread gpu)
{
    sealed class LayerDriver : Component
    {
        public LayerSurface? Layer;
        protected override void Update() => Layer?.Update();
    }

    const int W = 128, H = 64, Size = 30;

    /// <summary>A stroke along the middle row and back, a dab a pixel, three dabs a frame as a pointer gives them.</summary>
    static List<Dab> StrokeThereAndBack(Color color)
    {
        var dabs = new List<Dab>();
        for (int x = 20; x <= 108; x++) dabs.Add(new Dab(new Vector2(x, 32), Size, color, 0, BrushTip.SoftRound, false, false));
        for (int x = 108; x >= 20; x--) dabs.Add(new Dab(new Vector2(x + 0.5f, 32.5f), Size, color, 0, BrushTip.SoftRound, false, false));
        return dabs;
    }

    /// <summary>The soft dab's falloff at a share of its radius.</summary>
    static double Soft(double r)
    {
        double t = Math.Clamp(r, 0, 1), step = t * t * (3 - 2 * t), a = 1 - step;
        return a * a * (3 - 2 * a);
    }

    /// <summary>Alpha of every pixel after the stroke, in doubles: the dabs' coverage together, times the opacity.</summary>
    static double[,] ExactAlpha(List<Dab> dabs, double opacity)
    {
        var clear = new double[W, H];
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++) clear[x, y] = 1;
        foreach (var d in dabs)
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                {
                    double dx = x + 0.5 - d.Position.X, dy = y + 0.5 - d.Position.Y;
                    clear[x, y] *= 1 - Soft(Math.Sqrt(dx * dx + dy * dy) / (d.Size / 2.0));
                }
        var alpha = new double[W, H];
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++) alpha[x, y] = (1 - clear[x, y]) * opacity;
        return alpha;
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void A_faint_soft_stroke_builds_up_as_exact_arithmetic_does(float opacity)
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var driver = new SceneObject("driver").AddComponent<LayerDriver>();
            var layer = new LayerSurface(driver, W, H);
            layer.FillCanvas(Color.Clear);
            driver.Layer = layer;
            var color = new Color(0.2f, 0.4f, 0.8f, opacity);
            var dabs = StrokeThereAndBack(color);
            layer.Stroke.BeginStroke();
            for (int i = 0; i < dabs.Count; i += 3)
            {
                layer.Stroke.DrawDabs(dabs.GetRange(i, Math.Min(3, dabs.Count - i)));
                Frames.Run(1);
            }
            layer.Stroke.EndStroke();
            var img = layer.GetTexture2d();
            var exact = ExactAlpha(dabs, opacity);
            int off = 0;
            double worst = 0;
            for (int x = 0; x < W; x++)
                for (int y = 0; y < H; y++)
                {
                    double e = Math.Abs(img.GetPixel(x, y).A - exact[x, y]) * 255;
                    worst = Math.Max(worst, e);
                    if (e > ReferencePicture.Tolerance) off++;
                }
            double centre = img.GetPixel(64, 32).A, centreExact = exact[64, 32];
            Assert.True(off == 0, $"{off} pixels are more than {ReferencePicture.Tolerance}/255 off exact alpha; worst {worst:0.0}/255; centre {centre * 255:0.0} of {centreExact * 255:0.0}");
            layer.Destroy();
        });
    }
}

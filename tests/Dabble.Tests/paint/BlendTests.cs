/*
 * Strokes are drawn on a one-row layer whose pixels range from clear to opaque, then read twice:
 * composited while the stroke is still open, and from the layer after it has ended. Both must
 * match Blend.Stroke applied to the pixels as they were before the stroke. A second test drives
 * the whole painter with two crossing half-opaque strokes and checks the crossing on the layer and
 * in the flattened picture against fixed bytes.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Dabble.Tests.storage;
using Xunit;

namespace Dabble.Tests.paint;

/// <summary>
/// The one blending rule: strokes merged on the GPU and shown live land on every kind of pixel as
/// <see cref="Blend"/> says on the CPU, and colours overlapping on one layer make straight "over".
/// </summary>
[Collection("GPU")]
public class BlendTests(GpuThread gpu)
{
    /// <summary>
    /// Passes the frame's Update on to a layer, so that a bare LayerSurface is updated while the
    /// test runs frames.
    /// </summary>
    sealed class LayerDriver : Component
    {
        /// <summary>
        /// Null until the layer exists: the layer needs this component as its owner, so it can only
        /// be set afterwards, and Update skips it until then.
        /// </summary>
        public LayerSurface? Layer;
        protected override void Update() => Layer?.Update();
    }

    // What a stroke may land on: clear, faint, half and fully opaque pixels of several colours.
    static readonly Color[] Under =
    [
        Color.Clear, new(1, 1, 1, 0.02f), new(0, 0, 1, 0.25f), new(1, 0, 0, 0.5f), new(0.2f, 0.8f, 0.4f, 0.75f),
        new(0.9f, 0.6f, 0.1f, 1), new(0, 0, 0, 1), new(1, 1, 1, 1), new(0.3f, 0.3f, 0.9f, 0.1f),
    ];

    /// <summary>
    /// Each row holds a label, the opacity, then the eraser and locked flags; the label only names
    /// the case in the test's output.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Strokes => new()
    {
        { "brush", 1f, false, false }, { "brush", 0.5f, false, false }, { "brush", 0.2f, false, false },
        { "locked brush", 0.6f, false, true }, { "locked brush", 1f, false, true },
        { "eraser", 0.5f, true, false }, { "eraser", 1f, true, false },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_shown_live_and_merged_lands_on_every_pixel_as_the_CPU_rule_says(string kind, float opacity, bool eraser, bool locked)
    {
        _ = kind;
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var driver = new SceneObject("driver").AddComponent<LayerDriver>();
            int w = Under.Length;
            var layer = new LayerSurface(driver, w, 1);
            driver.Layer = layer;
            var picture = new CpuImage(w, 1);
            for (int x = 0; x < w; x++) picture.SetPixel(x, 0, Under[x]);
            layer.DrawPicture(picture);
            // Copied before the stroke, since the expected values need the old pixels, and taken
            // from the layer so that they carry its 8-bit rounding.
            var before = layer.GetTexture2d().Pixels.ToArray();
            // The stroke's opacity travels as the colour's alpha, for the dab and for Blend.Stroke
            // alike.
            var color = new Color(0.1f, 0.5f, 0.9f, opacity);

            // One square dab larger than the layer covers every pixel fully.
            layer.Stroke.BeginStroke();
            layer.Stroke.DrawDabs([new Dab(new Vector2(w / 2f, 0.5f), 4 * w, color, 1, BrushTip.Square, eraser, locked)]);
            layer.Stroke.DrawQueuedNow();
            var compositor = LayerCompositor.Create();
            CpuImage? shown = null;
            // Must be asked for and finished before EndStroke, or the image would show the merged
            // layer and the live path would go untested.
            compositor.Composite([layer], w, 1, c => shown = Graphics.ReadPixels(c));
            for (int i = 0; i < 20 && shown == null; i++) Frames.Run(1);
            Assert.NotNull(shown);
            layer.Stroke.EndStroke();
            var merged = layer.GetTexture2d();

            // The eraser flag is matched first, so it wins over locked.
            var mode = (eraser, locked) switch { (true, _) => StrokeMode.Erase, (_, true) => StrokeMode.OverKeepAlpha, _ => StrokeMode.Over };
            for (int x = 0; x < w; x++)
            {
                var dst = Color.FromBytes(before[4 * x], before[4 * x + 1], before[4 * x + 2], before[4 * x + 3]);
                var want = Blend.Stroke(mode, color, 1, dst);
                AssertClose(want, merged.GetPixel(x, 0), $"merged over {dst}");
                AssertClose(want, shown.GetPixel(x, 0), $"shown over {dst}");
            }
        });
    }

    /// <summary>Within one level in every channel; the colour of a clear pixel does not count.</summary>
    static void AssertClose(Color want, Color got, string what)
    {
        int[] a = [want.R8, want.G8, want.B8, want.A8], b = [got.R8, got.G8, got.B8, got.A8];
        // When both alphas are 0 the loop runs no rounds, as after a full eraser; if only one is
        // 0, all four channels are still compared.
        int channels = want.A8 == 0 && got.A8 == 0 ? 0 : 4;
        for (int c = 0; c < channels; c++)
            Assert.True(Math.Abs(a[c] - b[c]) <= 1, $"{what}: want {string.Join(",", a)}, got {string.Join(",", b)}");
        // Needed for the case the loop skips, so alpha is checked whatever the colours are.
        Assert.True(Math.Abs(a[3] - b[3]) <= 1, $"{what}: want alpha {a[3]}, got {b[3]}");
    }

    [Fact]
    public void Two_colours_overlapping_on_one_layer_make_straight_over()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.Scene.Projects.New(128, 96, true);
            Frames.Run(2);
            p.Scene.Brushes.OnBrushTypeChanged(BrushTip.HardRound);
            p.Scene.Brushes.BrushSizeChanged(20);
            p.Scene.Brushes.ColorChanged(new Color(1, 0, 0, 1), 0.5f);
            // This stroke runs along y = 48 and the next along x = 60, so they cross at (60, 48),
            // the pixel sampled below.
            p.Drag(p.Gui(20, 48), p.Gui(100, 48), 8);
            p.Scene.Brushes.ColorChanged(new Color(0, 0, 1, 1), 0.5f);
            p.Drag(p.Gui(60, 20), p.Gui(60, 80), 8);

            var stored = p.Top.GetTexture2d().GetPixel(60, 48);
            // Half opacity is stored as 128/255 = 0.502, so alpha is 1 - 0.498² = 0.752 (192),
            // blue is 0.502 / 0.752 (170) and red is 0.498 × 0.502 / 0.752 (85).
            AssertClose(Color.FromBytes(85, 0, 170, 192), stored, "the overlap on the layer");

            // Over the white background, as the picture is shown and saved.
            AssertClose(Color.FromBytes(127, 63, 191, 255), p.Flatten().GetPixel(60, 48), "the overlap over white");
        });
    }
}

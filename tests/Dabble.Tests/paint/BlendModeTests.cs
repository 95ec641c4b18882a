/*
 * Each mode in one shared table is checked twice: Blend.Layer on the CPU must give the hand-worked
 * bytes, then LayerCompositor on the GPU must give what Blend.Layer gives. The second test thus
 * leans on the first, since the CPU rule is its yardstick. Both walk the Top and Under pairs by
 * index and compare in bytes through AssertClose, which allows one level of rounding.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.paint;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests.paint;

/// <summary>Each blend mode against the W3C compositing formulas, worked out by hand, on the CPU; the GPU's compositor against the CPU.</summary>
[Collection("GPU")]
public class BlendModeTests(GpuThread gpu)
{
    // The layer's colour over the picture's, each pair once opaque and the first pair again at half alpha.
    static readonly Color[] Top = [new(0.8f, 0.4f, 0.2f, 1), new(0.6f, 0.3f, 0.1f, 1), new(0.8f, 0.4f, 0.2f, 0.5f)];
    /// <summary>
    /// Entry i lies under Top[i], and Top's length drives the loops, so a case must be added to
    /// both arrays and to the table's strings. Normal at half alpha, for example: alpha is 0.5 +
    /// 0.5 × 0.5 = 0.75 (191), and red is (0.5 × 0.8 + 0.25 × 0.3) / 0.75 = 0.633 (162).
    /// </summary>
    static readonly Color[] Under = [new(0.3f, 0.6f, 0.9f, 1), new(0.3f, 0.5f, 0.95f, 1), new(0.3f, 0.6f, 0.9f, 0.5f)];

    /// <summary>The W3C results as bytes: both opaque, the second pair opaque, both at half alpha.</summary>
    public static TheoryData<BlendMode, string, string, string> Modes => new()
    {
        { BlendMode.Normal, "204,102,51,255", "153,76,26,255", "162,119,110,191" },
        { BlendMode.Multiply, "61,61,46,255", "46,38,24,255", "114,105,109,191" },
        { BlendMode.Screen, "219,194,235,255", "184,166,244,255", "167,150,172,191" },
        { BlendMode.Overlay, "122,133,214,255", "92,76,232,255", "134,129,165,191" },
        { BlendMode.Darken, "76,102,51,255", "76,76,26,255", "119,119,110,191" },
        { BlendMode.Lighten, "204,153,230,255", "153,128,242,255", "162,136,170,191" },
        { BlendMode.ColorDodge, "255,255,255,255", "191,182,255,255", "179,170,179,191" },
        { BlendMode.ColorBurn, "32,0,128,255", "0,0,127,255", "104,85,136,191" },
        { BlendMode.HardLight, "184,122,92,255", "112,76,48,255", "155,126,124,191" },
        { BlendMode.SoftLight, "114,141,216,255", "89,102,233,255", "132,132,165,191" },
        { BlendMode.Difference, "128,51,178,255", "76,51,217,255", "136,102,153,191" },
        { BlendMode.Exclusion, "158,133,189,255", "138,128,219,255", "146,129,156,191" },
        { BlendMode.Hue, "215,113,62,255", "202,102,36,255", "165,123,114,191" },
        { BlendMode.Saturation, "76,153,230,255", "88,127,215,255", "119,136,170,191" },
        { BlendMode.Color, "215,113,62,255", "184,107,56,255", "165,123,114,191" },
        { BlendMode.Luminosity, "65,142,218,255", "46,97,211,255", "115,132,166,191" },
        { BlendMode.Plus, "255,255,255,255", "229,204,255,255", "140,128,140,255" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_CPU_rule_is_the_W3C_formula(BlendMode mode, string opaque, string second, string half)
    {
        // The strings must stand in the order of Top and Under, because the loop pairs them by
        // index.
        string[] want = [opaque, second, half];
        for (int i = 0; i < Top.Length; i++)
            AssertClose(want[i], Blend.Layer(mode, Top[i], Under[i]), $"{mode}, case {i}");
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_compositor_lays_a_layer_as_the_CPU_rule_does(BlendMode mode, string opaque, string second, string half)
    {
        // The rows are shared with the CPU test, so their byte strings arrive here too; the
        // expected values are computed from the layers instead.
        _ = (opaque, second, half);
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var owner = new SceneObject("owner").AddComponent<LayerCompositor>();
            int w = Top.Length;
            LayerSurface Layer(Color[] colours)
            {
                // One pixel per case in a single row lets one composite cover every pair.
                var l = new LayerSurface(owner, w, 1);
                var picture = new CpuImage(w, 1);
                for (int x = 0; x < w; x++) picture.SetPixel(x, 0, colours[x]);
                l.DrawPicture(picture);
                return l;
            }
            var under = Layer(Under);
            var top = Layer(Top);
            // Only the upper layer takes the mode under test, as Blend.Layer is given it for the
            // upper colour.
            top.Props = top.Props with { Mode = mode };
            CpuImage? shown = null;
            // Layers go in bottom first. The callback reads the result back at once, so the checks
            // below work on a CPU image.
            owner.Composite([under, top], w, 1, c => shown = Graphics.ReadPixels(c));
            // The result may come some frames later; the limit of 20 turns a composite that never
            // finishes into a failure, not a hang.
            for (int i = 0; i < 20 && shown == null; i++) Frames.Run(1);
            Assert.NotNull(shown);
            // From the 8-bit pixels the layers hold: a dodge or burn magnifies their rounding.
            var below = under.GetTexture2d();
            var above = top.GetTexture2d();
            for (int x = 0; x < w; x++)
            {
                var want = Blend.Layer(mode, above.GetPixel(x, 0), below.GetPixel(x, 0));
                AssertClose($"{want.R8},{want.G8},{want.B8},{want.A8}", shown.GetPixel(x, 0), $"{mode}, case {x}");
            }
        });
    }

    /// <summary>Within one level in every channel.</summary>
    static void AssertClose(string want, Color got, string what)
    {
        // Comparing whole levels means a wanted red of 61 accepts 60 to 62.
        int[] a = want.Split(',').Select(int.Parse).ToArray(), b = [got.R8, got.G8, got.B8, got.A8];
        for (int c = 0; c < 4; c++)
            Assert.True(Math.Abs(a[c] - b[c]) <= 1, $"{what}: want {want}, got {string.Join(",", b)}");
    }
}

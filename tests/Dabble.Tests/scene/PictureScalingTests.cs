/*
 * Checks scaled pictures pixel by pixel, once after an import that shrinks a picture to fit the
 * canvas and once after the resize tool stretches a layer. The import is compared with a stored
 * reference picture and then composited, where wrong edge colours would show as dark pixels. The
 * stretch is judged by the colour, number and balance of its visible pixels, since it has no
 * reference. Both tests run inside gpu.Run and let frames pass before they read a layer back.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.layers;
using Dabble.Testing;
using Dabble.Tests.online;
using Xunit;

namespace Dabble.Tests.scene;

/// <summary>
/// A picture scaled on import or by Move and stretch keeps the colour of its partly clear pixels
/// (no dark rim from the clear pixels around it) and is filtered, not blocky.
/// </summary>
[Collection("GPU")]
public class PictureScalingTests(GpuThread gpu)
{
    static readonly Color red = new(1, 0, 0, 1);

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    [Fact]
    public void An_imported_picture_shrunk_into_the_canvas_keeps_the_box_reference_rim_and_shows_no_dark_fringe_over_white()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.Projects.New(512, 512, true);
            Frames.Run(2);
            // Taken before the import, so that the wait below can tell when the new layer has been
            // added.
            int count = p.Scene.Layers.GetLayers().Count;
            p.Scene.Projects.ImportFile(Fixture("red_disc.png"));
            // The import finishes in later frames; the layer has to exist and the loading has to
            // be over before its pixels are read.
            ClientScene.RunUntil(() => p.Scene.Layers.GetLayers().Count > count && !p.Scene.Projects.Loading);

            var stored = p.Top.GetTexture2d();
            var reference = CpuImage.Load(Fixture("red_disc_box_512.png"))!;
            Assert.Equal((reference.Width, reference.Height), (stored.Width, stored.Height));
            int rim = 0, off = 0, worst = 0;
            string worstPixel = "";
            for (int y = 0; y < reference.Height; y++)
                for (int x = 0; x < reference.Width; x++)
                {
                    Color e = reference.GetPixel(x, y), a = stored.GetPixel(x, y);
                    // A pixel belongs to the rim if it is partly clear in either picture, so a rim
                    // lost in the import still counts.
                    bool partlyClear = e.A8 is > 0 and < 255 || a.A8 is > 0 and < 255;
                    if (partlyClear) rim++;
                    // A clear pixel's colour is nobody's business.
                    int d = Math.Abs(e.A8 - a.A8);
                    // Colours are compared only where both pixels have some alpha. With reference
                    // 255,0,0,128 and stored 250,0,0,127, alpha differs by 1 and red by 5, so d is
                    // 5 and the pixel counts as off.
                    if (e.A8 > 0 && a.A8 > 0) d = Math.Max(d, Math.Max(Math.Abs(e.R8 - a.R8), Math.Max(Math.Abs(e.G8 - a.G8), Math.Abs(e.B8 - a.B8))));
                    if (d > 3) off++;
                    if (d > worst) (worst, worstPixel) = (d, $"({x}, {y}) stored {a.R8},{a.G8},{a.B8},{a.A8}, reference {e.R8},{e.G8},{e.B8},{e.A8}");
                }
            // Without this an empty layer and an empty reference would agree and pass.
            Assert.True(rim > 500, $"only {rim} rim pixels: is the disc there?");
            Assert.True(off == 0, $"{off} of {rim} rim pixels are more than 3 off the box reference; worst {worst} at {worstPixel}");

            // Over white, red of any opacity keeps full red: less is the clear pixels' black showing.
            RenderTarget? composite = null;
            // The result comes through the callback, so frames are run until it has arrived.
            p.Scene.Compositor.Composite(p.Scene.Layers.GetLayers(), 512, 512, c => composite = c);
            ClientScene.RunUntil(() => composite != null);
            var shown = Graphics.ReadPixels(composite!);
            int reddish = 0, dark = 0, darkest = 255;
            for (int y = 0; y < 512; y++)
                for (int x = 0; x < 512; x++)
                {
                    var c = shown.GetPixel(x, y);
                    // Red of opacity a over white gives red 255 and green 255 × (1 − a). Low green
                    // therefore marks the disc, and red below 253 can't come from pure red at any
                    // opacity.
                    if (c.G8 < 250) reddish++;
                    if (c.R8 < 253) dark++;
                    darkest = Math.Min(darkest, c.R8);
                }
            Assert.True(reddish > 40_000, $"only {reddish} pixels show the disc");
            Assert.True(dark == 0, $"{dark} pixels over white are darker than red allows; the darkest has red {darkest}");
        });
    }

    public static TheoryData<string, int, int> Stretches => new()
    {
        { "larger", 330, 270 },
        { "smaller", 130, 90 },
        { "wider and lower", 310, 120 },
        { "narrower and taller", 110, 290 },
    };

    /// <summary>
    /// Width and height change by different factors in each case, so the disc becomes an ellipse.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stretches))]
    public void A_stretched_layer_has_smooth_edges_and_keeps_the_colour_of_its_partly_clear_pixels(string name, int width, int height)
    {
        // The name only labels the case in the test's display.
        _ = name;
        gpu.Run(() =>
        {
            var p = new Painter();
            var s = p.Scene;
            // A hard-edged red disc off the middle on clear black, on a 200 × 200 layer.
            const int Side = 200;
            const float Cx = 80, Cy = 110, R = 50;
            var disc = new CpuImage(Side, Side);
            // Distances are taken from pixel centres, hence the 0.5. Every pixel is fully red or
            // fully clear, so any partly clear one found later was made by the stretch.
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                    if (MathF.Pow(x + 0.5f - Cx, 2) + MathF.Pow(y + 0.5f - Cy, 2) < R * R) disc.SetPixel(x, y, red);
            var layer = s.Layers.CreateNewLayer(s.CanvasView, Side, Side);
            layer.DrawPicture(disc);
            s.LayerCommands.LayersPanel!.AddLayerUI(layer);
            // The new layer is selected before the tool opens in layer mode, and the later lookup
            // goes by this layer's id.
            s.LayerCommands.LayersPanel.SelectLayerForce(layer.Id);
            Frames.Run(2);

            var tool = s.Resize!.Tool;
            tool.Open(ResizeTool.Mode.Layer);
            tool.Box.SetWidth(width);
            tool.Box.SetHeight(height);
            tool.Accept();
            Frames.Run(2);

            var stretched = s.Layers.GetLayerByID(layer.Id)!;
            var img = stretched.GetTexture2d();
            Assert.Equal((width, height), (img.Width, img.Height));
            int partlyClear = 0, offColour = 0;
            double mass = 0, mx = 0, my = 0;
            string firstOff = "";
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = img.GetPixel(x, y);
                    // Clear pixels have no visible colour to check and would add nothing to the
                    // weighted sums.
                    if (c.A8 == 0) continue;
                    if (c.A8 < 255) partlyClear++;
                    if (255 - c.R8 > 2 || c.G8 > 2 || c.B8 > 2)
                    {
                        // The counter is still 0 only at the first bad pixel, so the message names
                        // that one.
                        if (offColour++ == 0) firstOff = $"({x}, {y}): {c.R8},{c.G8},{c.B8},{c.A8}";
                    }
                    // The sums weight each pixel centre by its alpha, so mx / mass and my / mass
                    // give the disc's centre. At 330 × 270 it should be at 80 × 330 / 200 = 132
                    // and 110 × 270 / 200 = 148.5, within half a pixel.
                    mass += c.A;
                    mx += c.A * (x + 0.5);
                    my += c.A * (y + 0.5);
                }
            // Each row and column across the ellipse meets its edge twice.
            double edge = Math.PI * (R * width / Side + R * height / Side);
            // At 330 × 270 the radii are 82.5 and 67.5, so edge is about 471 and more than 235
            // partly clear pixels are needed. A nearest-pixel stretch would leave none.
            Assert.True(partlyClear > edge / 2, $"{partlyClear} partly clear pixels along an edge of about {edge:0} pixels: the stretch is blocky");
            Assert.True(offColour == 0, $"{offColour} pixels lost the red, the first at {firstOff}");
            // The disc stays where it was, in proportion.
            Assert.Equal(Cx * width / Side, mx / mass, 0.5);
            Assert.Equal(Cy * height / Side, my / mass, 0.5);
        });
    }
}

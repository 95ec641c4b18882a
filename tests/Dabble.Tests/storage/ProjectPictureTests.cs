using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.storage;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.storage;

/// <summary>A project folder written on disk, opened by the app and flattened, against its reference picture.</summary>
[Collection("GPU")]
public class ProjectPictureTests(GpuThread gpu)
{
    static CpuImage Picture(int w, int h, Func<int, int, Color> at)
    {
        var img = new CpuImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) img.SetPixel(x, y, at(x, y));
        return img;
    }

    [Fact]
    public void A_loaded_project_flattens_every_layer_at_its_own_size_offset_and_visibility()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            const string folder = "314873071";
            var dir = Directory.CreateDirectory(Path.Combine(data.Dir, folder)).FullName;
            void Layer(string file, CpuImage img) => File.WriteAllBytes(Path.Combine(dir, file + ".png"), img.EncodePng());

            // Sky over a green strip along the bottom.
            Layer("Background", Picture(128, 96, (x, y) => y < 16 ? new Color(0.2f, 0.6f, 0.2f, 1) : new Color(0.75f, 0.85f, 1, 1)));
            // Opaque orange above, half-transparent below: upside down it would look different.
            Layer("Sun", Picture(40, 30, (x, y) => new Color(1, 0.55f, 0.1f, y >= 15 ? 1 : 0.5f)));
            // Hangs over the left edge; the dark column tells its left from its right.
            Layer("Edge", Picture(30, 20, (x, y) => x is >= 20 and < 24 ? new Color(0.2f, 0, 0.3f, 1) : new Color(0.6f, 0.2f, 0.7f, 0.6f)));
            Layer("Hidden", Picture(128, 96, (x, y) => new Color(1, 0, 0, 1)));

            // Offsets count from the canvas's top-left corner, y down.
            static JsonObject Entry(string name, bool visible, int w, int h, float ox, float oy) => new()
            {
                ["name"] = name, ["filename"] = name, ["visible"] = visible,
                ["width"] = w, ["height"] = h, ["offset_x"] = ox, ["offset_y"] = oy,
            };
            var json = new JsonObject
            {
                ["image_title"] = "Pictures", ["image_desc"] = "", ["nsfw"] = false, ["folder_name"] = folder,
                ["width"] = 128, ["height"] = 96, ["selected_layer"] = 1,
                ["layers"] = new JsonArray(
                    Entry("Background", true, 128, 96, 0, 0),
                    Entry("Sun", true, 40, 30, 70, 10),
                    Entry("Edge", true, 30, 20, -10, 60),
                    Entry("Hidden", false, 128, 96, 0, 0)),
            };
            File.WriteAllText(Path.Combine(dir, folder + ".json"), json.ToJsonString());

            Load(p, new ProjectRecord(json));
            Assert.Equal(new[] { "Background", "Sun", "Edge", "Hidden" }, p.Scene.Layers.GetLayers().Select(l => l.Props.Name));

            var flat = p.Flatten();
            ReferencePicture.AssertMatches(flat, "loaded_project_flattened");

            // The flattened picture a save writes is made on the CPU from the layers read back: it
            // must be the picture the GPU composite shows, pixel for pixel.
            var saved = SaveNew(p, "Pictures");
            var written = CpuImage.Load(Path.Combine(data.ProjectDir(saved), saved.FolderName + ".png"));
            Assert.NotNull(written);
            Assert.Equal((flat.Width, flat.Height), (written.Width, written.Height));
            var worst = ReferencePicture.Compare(flat, written);
            Assert.True(worst.Worst <= 1, $"the saved flattened picture is {worst.Worst} levels off the composite at ({worst.WorstX}, {worst.WorstY})");
        });
    }
}

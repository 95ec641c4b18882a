using Dabble.Engine;
using Dabble.Testing;
using Xunit;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.Tests.layers;

[Collection("GPU")]
public class HistoryTests(GpuThread gpu)
{
    static bool Painted(Painter p, float y) => Painter.AlphaAt(p.Top, 250, (int)y) > 0.5f;

    [Fact]
    public void A_stroke_undone_and_redone_with_the_buttons_following()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var h = p.Scene.History!;
            Assert.False(h.CanUndo);
            // Snapshot images are made one ahead of use, never the whole pool up front.
            Assert.True(h.Entries.Count(c => c.RendTex != null) <= 1);

            p.StrokeAt(100);
            Assert.True(Painted(p, 100));
            Assert.True(h.CanUndo);
            Assert.True(h.Entries.Count(c => c.RendTex != null) <= 2);

            p.Key(KeyboardKey.Z, ctrl: true);
            Assert.False(Painted(p, 100));
            Assert.False(h.CanUndo);
            Assert.True(h.CanRedo);

            p.Scene.ReDoClicked();
            Assert.True(Painted(p, 100));
            Assert.False(h.CanRedo);
        });
    }

    [Fact]
    public void An_undo_right_after_a_long_stroke_takes_the_whole_stroke_including_its_queued_dabs()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var h = p.Scene.History!;
            p.Scene.Brushes.BrushSizeChanged(4);
            // A long stroke whose last dabs are still queued when the undo comes.
            p.Drag(p.Gui(10, 100), p.Gui(250, 100), 1);
            Painter.QueueRow(p.Top, 250, 500, 100);
            Assert.True(p.Top.BufferedPointCount > 0, "dabs are still queued");
            h.UnDoClicked();
            Frames.Run(20);
            Assert.All(new[] { 20, 250, 490 }, x => Assert.Equal(0f, Painter.AlphaAt(p.Top, x, 100)));
            h.ReDoClicked();
            Frames.Run(20);
            Assert.All(new[] { 20, 250, 490 }, x => Assert.True(Painter.AlphaAt(p.Top, x, 100) > 0.5f, $"x {x}"));
        });
    }

    [Fact]
    public void A_layer_left_right_after_a_long_stroke_is_remembered_with_the_whole_stroke()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var h = p.Scene.History!;
            var layer2 = p.Top;
            p.Scene.Brushes.BrushSizeChanged(4);
            p.Drag(p.Gui(10, 100), p.Gui(250, 100), 1);
            Painter.QueueRow(layer2, 250, 500, 100);
            Assert.True(layer2.BufferedPointCount > 0, "dabs are still queued");
            p.Scene.LayerCommands.LayersPanel!.SelectLayer(p.Background.Id);
            p.StrokeAt(300);
            Frames.Run(20);
            // Back over the background stroke to the image layer 2 had when it was left: the whole line.
            h.UnDoClicked();
            h.UnDoClicked();
            Frames.Run(4);
            Assert.All(new[] { 20, 250, 490 }, x => Assert.True(Painter.AlphaAt(layer2, x, 100) > 0.5f, $"x {x}"));
        });
    }

    [Fact]
    public void Fifteen_strokes_allow_thirteen_undos_back_to_the_image_before_stroke_three()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var rows = Enumerable.Range(0, 15).Select(i => 20f + i * 30).ToArray();
            foreach (var y in rows) p.StrokeAt(y);
            int undos = 0;
            while (p.Scene.History!.CanUndo && undos < 20)
            {
                p.Key(KeyboardKey.Escape);
                undos++;
            }
            Assert.Equal(13, undos);
            Assert.True(Painted(p, rows[0]) && Painted(p, rows[1]));
            Assert.All(rows.Skip(2), y => Assert.False(Painted(p, y)));
        });
    }

    [Fact]
    public void A_stroke_after_an_undo_drops_the_redo_side()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.StrokeAt(100);
            p.Scene.UnDoClicked();
            p.StrokeAt(200);
            Assert.False(p.Scene.History!.CanRedo);
            p.Scene.ReDoClicked();
            Assert.False(Painted(p, 100));
            Assert.True(Painted(p, 200));
        });
    }

    [Fact]
    public void Undo_walks_back_across_layers_selecting_each_in_turn()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var layer2 = p.Top;
            p.StrokeAt(100);
            var h = p.Scene.History!;
            h.AboutToChangeLayers(layer2);
            p.Scene.AddLayerFromBtn();
            var layer3 = p.Top;
            p.StrokeAt(200);

            p.Scene.UnDoClicked();
            Assert.Equal(0f, Painter.AlphaAt(layer3, 250, 200));
            Assert.Equal(layer3.Id, p.Scene.Layers.GetSelectedLayerID());
            p.Scene.UnDoClicked();
            Assert.Equal(layer2.Id, p.Scene.Layers.GetSelectedLayerID());
            Assert.True(Painter.AlphaAt(layer2, 250, 100) > 0.5f);
            p.Scene.UnDoClicked();
            Assert.Equal(0f, Painter.AlphaAt(layer2, 250, 100));
        });
    }

    [Fact]
    public void Snapshots_of_a_deleted_layer_are_skipped()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var layer2 = p.Top;
            p.StrokeAt(100);
            p.Scene.History!.AboutToChangeLayers(layer2);
            p.Scene.AddLayerFromBtn();
            p.StrokeAt(200);
            p.Scene.Layers.DeleteSelectedLayer();
            p.Scene.Layers.SetSelectedLayer(layer2.Id);

            p.Scene.UnDoClicked();
            p.Scene.UnDoClicked();
            Assert.Equal(0f, Painter.AlphaAt(layer2, 250, 100));
            p.Scene.ReDoClicked();
            p.Scene.ReDoClicked();
            p.Scene.ReDoClicked();
            Assert.True(Painter.AlphaAt(layer2, 250, 100) > 0.5f);
        });
    }

    [Fact]
    public void A_layer_of_its_own_size_is_restored_pixel_for_pixel()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var small = p.Scene.Layers.CreateNewLayer(p.Scene.CanvasView, 100, 37);
            var img = new CpuImage(100, 37);
            for (int x = 0; x < 100; x++) img.SetPixel(x, x % 37, new Color(x / 100f, 0.5f, 1, 1));
            small.DrawTexture2DOverRenderTexture(img);
            var before = (byte[])small.GetTexture2d().Pixels.Clone();
            var h = p.Scene.History!;
            h.StoreChange(small);
            Assert.Equal((100, 37), (h.CurrChange!.RendTex!.Width, h.CurrChange.RendTex.Height));
            small.FillCanvas(Color.Clear);
            h.Undo(p.Scene.Layers, null);
            Assert.Equal(before, small.GetTexture2d().Pixels);
        });
    }
}

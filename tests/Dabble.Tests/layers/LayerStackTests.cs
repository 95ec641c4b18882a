/*
 * Exercises LayerStack directly, with no panel or history around it: layer ids and names,
 * selection, lookups, visibility, colour picking, the saved flag and disposal. NewStack builds a
 * fresh scene and a stack of empty layers, and the test bodies run inside gpu.Run. Index 0 is the
 * bottom layer, and the last layer made is the selected one. Sharing the "GPU" collection keeps
 * xUnit from running these tests in parallel with others in it.
 */
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.layers;
using Dabble.paint;
using Dabble.Testing;
using Dabble.view;
using Xunit;

namespace Dabble.Tests.layers;

[Collection("GPU")]
public class LayerStackTests(GpuThread gpu)
{
    sealed class Owner : Component { }

    /// <summary>
    /// Clears the scene before making the owner. Creating a layer also selects it, so the loop
    /// stacks upwards and leaves the last layer selected.
    /// </summary>
    static (LayerStack stack, CanvasView view) NewStack(int layers)
    {
        SceneManager.CreateEmpty();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var stack = new LayerStack(owner, 64, 32);
        var view = new CanvasView();
        for (int i = 0; i < layers; i++) stack.CreateNewLayerAfterSelected(view);
        return (stack, view);
    }

    [Fact]
    public void New_layers_get_rising_ids_count_names_and_insert_above_the_selection()
    {
        gpu.Run(() =>
        {
            var (stack, view) = NewStack(3);
            Assert.Equal(new[] { int.MinValue, int.MinValue + 1, int.MinValue + 2 }, stack.GetLayers().Select(l => l.Id));
            Assert.Equal(new[] { "Layer 1", "Layer 2", "Layer 3" }, stack.GetLayersNames());

            // With index 1 of three selected, the new layer takes index 2 and pushes "Layer 3" up
            // to index 3. Its name comes from the count, not from its place.
            stack.SetSelectedLayer(stack.GetLayers()[1].Id);
            var added = stack.CreateNewLayerAfterSelected(view);
            Assert.Equal(2, stack.GetLayers().IndexOf(added));
            Assert.Equal("Layer 4", added.Props.Name);
            Assert.Equal(added.Id, stack.GetSelectedLayerID());
            stack.Dispose();
        });
    }

    /// <summary>
    /// After the delete the selection keeps its index where it can: removing index 1 leaves "Layer
    /// 3" there, while removing index 2 falls back to index 1, "Layer 2".
    /// </summary>
    [Theory]
    [InlineData(2, "Layer 2")] // deleting the selected top layer selects the one below
    [InlineData(1, "Layer 3")] // deleting the selected middle layer selects the one above
    public void Deleting_the_selected_layer_selects_its_neighbour(int selected, string expected)
    {
        gpu.Run(() =>
        {
            var (stack, _) = NewStack(3);
            stack.SetSelectedLayer(stack.GetLayers()[selected].Id);
            stack.DeleteSelectedLayer();
            Assert.Equal(2, stack.GetLayers().Count);
            Assert.Equal(expected, stack.GetSelectedLayer()!.Props.Name);
            stack.Dispose();
        });
    }

    [Fact]
    public void Lookups_of_unknown_ids_answer_none_and_log()
    {
        gpu.Run(() =>
        {
            var (stack, _) = NewStack(1);
            var errors = new List<string>();
            void Collect(string line, bool isError) { if (isError) errors.Add(line); }
            // The handler comes off in the finally block, so a failed assert can't leave it
            // collecting lines from later tests.
            Log.LineLogged += Collect;
            try
            {
                Assert.Null(stack.GetLayerByID(12345));
                Assert.Equal(-1, stack.GetLayerIndexByID(12345));
            }
            finally { Log.LineLogged -= Collect; }
            Assert.Equal(2, errors.Count(e => e == "ERROR: couldn't find layer with ID: 12345"));
            stack.Dispose();
        });
    }

    [Fact]
    public void Colour_picking_blends_visible_layers_and_visible_lists_match()
    {
        gpu.Run(() =>
        {
            var (stack, _) = NewStack(2);
            stack.GetLayers()[0].FillCanvas(Color.White);
            Assert.Equal(Color.White, stack.GetColorAtPt(new Vector2(3, 3)));

            // Hiding the bottom layer and giving only the top one 0.4 shows that the opacity list
            // skips hidden layers and stays in step with the texture list.
            stack.GetLayers()[1].Props = stack.GetLayers()[1].Props with { Opacity = 0.4f };
            stack.GetLayers()[0].Props = stack.GetLayers()[0].Props with { Visible = false };
            Assert.Single(stack.GetLayersTexturesAsArrayVisible());
            Assert.Equal(new[] { 0.4f }, stack.GetLayersTexturesOpacityVisible());

            stack.GetLayers()[1].Props = stack.GetLayers()[1].Props with { Visible = false };
            Assert.Equal(Color.Clear, stack.GetColorAtPt(new Vector2(3, 3)));
            Assert.Null(stack.GetHighestVisibleLayer());
            stack.Dispose();
        });
    }

    [Fact]
    public void The_stack_is_unsaved_once_any_layer_records_a_dab()
    {
        gpu.Run(() =>
        {
            var (stack, _) = NewStack(2);
            // Starting from saved means the later false can come only from the dab, which goes to
            // one of the two layers.
            stack.SetSaved();
            Assert.True(stack.IsSaved());
            stack.GetLayers()[1].Stroke.DrawDabs([new Dab(new Vector2(1, 1), 2, Color.White, 1, BrushTip.Square, false, false)]);
            Assert.False(stack.IsSaved());
            stack.Dispose();
            Assert.Empty(stack.GetLayers());
        });
    }
}

/*
 * Drives the layers panel together with the scene, history, options panel, navigator and dialogs,
 * through a Painter that stands for the user. A test builds a Painter, which starts with
 * "Background" under a selected, empty "Layer 2", then acts by direct calls or by simulated clicks
 * and keys. It then compares the panel's rows with the layer stack, or reads pixels to see whether
 * a stroke survived. Interface and picture updates can need frames to pass, so Frames.Run often
 * stands between an action and its check.
 */
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.layers;
using Dabble.paint;
using Dabble.Testing;
using Dabble.Tests.tools;
using Dabble.ui;
using Xunit;

namespace Dabble.Tests.layers;

[Collection("GPU")]
public class LayersPanelTests(GpuThread gpu)
{
    static LayersPanel Panel(Painter p) => p.Scene.LayerCommands.LayersPanel!;

    /// <summary>Row titles as the list shows them, top to bottom.</summary>
    static string[] RowsTopDown(Painter p) =>
        Panel(p).Content!.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<LayerRow>()).OfType<LayerRow>()
            .Select(r => r.Title.Text).ToArray();

    /// <summary>
    /// The stack lists layers from the bottom up, so it is reversed here to compare directly with
    /// RowsTopDown. Equal results mean that the panel and the stack agree on order and names.
    /// </summary>
    static string[] StackTopDown(Painter p) => p.Scene.Layers.GetLayers().Select(l => l.Props.Name).Reverse().ToArray();

    /// <summary>
    /// Single throws when no row or more than one row carries the layer's id, so each use also
    /// checks that the layer has exactly one row.
    /// </summary>
    static LayerRow Row(Painter p, LayerSurface layer) => Panel(p).Rows.Single(r => r.Id == layer.Id);

    /// <summary>
    /// Reads one pixel of the flattened picture. That picture is not ready at once after a change,
    /// so eight frames run first; reading sooner could return the state before the change.
    /// </summary>
    static Color Flat(Painter p, int x, int y)
    {
        Frames.Run(8);
        return Graphics.ReadPixels(p.Scene.Flattened!).GetPixel(x, y);
    }

    [Fact]
    public void A_new_drawing_lists_the_selected_empty_layer_above_the_background()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            Assert.Equal(["Layer 2", "Background"], RowsTopDown(p));
            var theme = Theme.Of(Panel(p).SceneObject)!;
            // The third highlighted theme colour marks the selected row and the primary background
            // colour an unselected one. Later tests use the same colour to tell which row the list
            // shows as selected.
            Assert.Equal(theme.BackgroundColorsHighlighted[2], Row(p, p.Top).BtnBg.Colors.Normal);
            Assert.Equal(theme.ColorBGPrimary, Row(p, p.Background).BtnBg.Colors.Normal);
            Assert.Equal("Layer 2", Panel(p).TxtLayerNameAboveCanvas!.Text);
            // Each row shows its layer's own GPU image, so it follows every stroke.
            Assert.Same(p.Top.Target, Row(p, p.Top).Thumbnail.Texture);
        });
    }

    [Fact]
    public void Rows_are_added_directly_above_the_selected_layer_and_follow_deletes_and_duplicates()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Scene.AddLayerFromBtn();
            // The stack is now Background, Layer 2, Layer 3 from the bottom. Selecting index 1
            // puts the next layer between Layer 2 and Layer 3, which tells "above the selection"
            // apart from "on top".
            Panel(p).SelectLayer(p.Scene.Layers.GetLayers()[1].Id);
            Panel(p).AddLayerFromBtn();
            Assert.Equal(["Layer 3", "Layer 4", "Layer 2", "Background"], RowsTopDown(p));
            Assert.Equal(StackTopDown(p), RowsTopDown(p));
            Assert.Equal("Layer 4", p.Scene.Layers.GetSelectedLayer()!.Props.Name);

            p.Scene.LayerCommands.DuplicateLayerFromBtn();
            Assert.Equal(["Layer 3", "Layer 4 Cpy", "Layer 4", "Layer 2", "Background"], RowsTopDown(p));

            // Deletes without the question box. The duplicate was selected when it was made, so
            // the copy at index 3 is what goes, and Layer 3 slides down from index 4 into its
            // place.
            p.Scene.LayerCommands.ActuallyDeleteLayer();
            Assert.Equal(["Layer 3", "Layer 4", "Layer 2", "Background"], RowsTopDown(p));
            Assert.Equal(StackTopDown(p), RowsTopDown(p));
            // The stack moved its selection to the layer now at the deleted one's place; the rows agree.
            var selected = p.Scene.Layers.GetSelectedLayer()!;
            Assert.Equal("Layer 3", selected.Props.Name);
            Assert.True(Row(p, selected).BtnBg.Colors.Normal == Theme.Of(Panel(p).SceneObject)!.BackgroundColorsHighlighted[2]);
        });
    }

    /// <summary>
    /// Rows count from the top and layers from the bottom, so the position is row_count - 2 -
    /// index, held at 0 or above. The count already includes the new row: index 0 of 3 gives 1, and
    /// index 2 of 5 gives 1. An index of -1, where no layer was found, goes to the top, as does one
    /// past the end. The method takes the count first, unlike the test data.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, 0)]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 0)]
    [InlineData(0, 5, 3)]
    [InlineData(2, 5, 1)]
    [InlineData(3, 5, 0)]
    [InlineData(9, 5, 0)]
    public void A_new_row_goes_directly_above_the_row_of_the_layer_it_was_made_over(int index, int row_count, int position) =>
        Assert.Equal(position, LayersPanel.RowSiblingPosition(row_count, index));

    [Fact]
    public void Selecting_rows_records_nothing_and_shows_the_selected_layer()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.StrokeAt(100);
            var h = p.Scene.History!;
            Panel(p).SelectLayer(p.Top.Id);
            Row(p, p.Background).OnBGClick();
            // The single step is the stroke. Neither the call on the panel nor the click on a row
            // has added one.
            Assert.Equal(1, h.StepCount);
            Assert.Equal(p.Background.Id, p.Scene.Layers.GetSelectedLayerID());
            Assert.Equal("Background", Panel(p).TxtLayerNameAboveCanvas!.Text);
        });
    }

    [Fact]
    public void Strokes_on_two_layers_undo_and_redo_through_the_buttons_with_the_rows_following()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var layer2 = p.Top;
            // This stroke lands on Layer 2 and the one at 300 on the Background, because a stroke
            // goes to the selected layer. Together they take three undos: the second stroke, the
            // change of layer, then the first stroke.
            p.StrokeAt(100);
            Row(p, p.Background).OnBGClick();
            p.StrokeAt(300);
            var h = p.Scene.History!;
            Assert.True(h.BtnUndo!.ActiveSelf);
            Assert.False(h.BtnRedo!.ActiveSelf);
            // The Background is opaque white, so its alpha can't show a stroke; darkness is
            // measured instead, with 0 for white. Layer 2 starts transparent, so there the alpha
            // is enough.
            float Dark(LayerSurface l, int y) => 1 - l.GetTexture2d().GetPixel(250, y).R;

            h.UnDoClicked();
            Assert.Equal(Color.White, p.Background.GetTexture2d().GetPixel(250, 300));
            Assert.True(h.BtnRedo.ActiveSelf);
            // The next undo goes back to the first layer and shows it selected in the list.
            h.UnDoClicked();
            Assert.Equal(layer2.Id, p.Scene.Layers.GetSelectedLayerID());
            Assert.True(Row(p, layer2).BtnBg.Colors.Normal == Theme.Of(Panel(p).SceneObject)!.BackgroundColorsHighlighted[2]);
            h.UnDoClicked();
            Assert.Equal(0f, Painter.AlphaAt(layer2, 250, 100));
            Assert.False(h.BtnUndo.ActiveSelf);

            // Redo walks the same three steps forwards: the stroke on Layer 2, the change of
            // layer, then the stroke on the Background.
            h.ReDoClicked();
            Assert.True(Painter.AlphaAt(layer2, 250, 100) > 0.5f);
            h.ReDoClicked();
            h.ReDoClicked();
            Assert.True(Dark(p.Background, 300) > 0.5f);
            Assert.False(h.BtnRedo.ActiveSelf);
            Assert.True(Flat(p, 250, 300).R < 0.5f && Flat(p, 250, 100).R < 0.5f);
        });
    }

    [Fact]
    public void Strokes_made_before_a_duplicate_come_back_on_redo()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var layer2 = p.Top;
            p.StrokeAt(100);
            var copy = p.Scene.LayerCommands.DuplicateLayerFromBtn()!;
            // The copy is selected once made, so this stroke goes to it and not to Layer 2. After
            // the redo the copy must hold both strokes: the one it was copied with and this one.
            p.StrokeAt(300);
            var h = p.Scene.History!;
            while (h.CanUndo) h.UnDoClicked();
            Assert.Equal(0f, Painter.AlphaAt(layer2, 250, 100));
            // Undoing everything passes the duplication itself, so the copy has left the stack and
            // the redo has to build it again.
            Assert.DoesNotContain(p.Scene.Layers.GetLayers(), l => l.Id == copy.Id);
            while (h.CanRedo) h.ReDoClicked();
            // The copy is made again, with its id, from what the history kept.
            var again = p.Scene.Layers.GetLayers().Single(l => l.Id == copy.Id);
            Assert.True(Painter.AlphaAt(layer2, 250, 100) > 0.5f);
            Assert.True(Painter.AlphaAt(again, 250, 100) > 0.5f && Painter.AlphaAt(again, 250, 300) > 0.5f);
        });
    }

    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Escape, false)]
    [InlineData(Raylib_cs.KeyboardKey.Z, true)]
    public void Keys_pressed_while_the_question_box_is_up_do_not_undo_behind_it(Raylib_cs.KeyboardKey key, bool ctrl)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // This stroke is the probe for the whole test: while its alpha stays above 0.5, no
            // undo has run.
            p.StrokeAt(100);
            p.Click("LayersButton");
            p.Click("DeleteLayer");
            Assert.True(Current.Parts.Dialogs.Confirmation!.IsOpen);
            p.Key(key, ctrl);
            Assert.True(Painter.AlphaAt(p.Top, 250, 100) > 0.5f);
            // Escape sends the question away unanswered; Ctrl+Z leaves it for the user.
            var dialog = Current.Parts.Dialogs.Confirmation!;
            Assert.Equal(key != Raylib_cs.KeyboardKey.Escape, dialog.IsOpen);
            if (dialog.IsOpen) p.Click(Dabble.tools.ConfirmationDialog.BtnNoName);
            // The layers panel is still open: Escape closes it first.
            if (key == Raylib_cs.KeyboardKey.Escape) p.Key(key, ctrl);
            Assert.True(Painter.AlphaAt(p.Top, 250, 100) > 0.5f);
            // With the box gone the undo keys work again.
            p.Key(Raylib_cs.KeyboardKey.Z, ctrl: true);
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 250, 100));
        });
    }

    [Fact]
    public void Keys_typed_into_a_layer_name_do_not_undo()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.StrokeAt(100);
            Panel(p).Open();
            Frames.Run(1);
            Row(p, p.Top).Title.ActivateInputField();
            // The same shortcut is pressed again at the end, once the field has lost focus, and
            // then it does undo. That shows it was the focus that held it back here.
            p.Key(Raylib_cs.KeyboardKey.Z, ctrl: true);
            Assert.True(Painter.AlphaAt(p.Top, 250, 100) > 0.5f);
            // Escape ends the editing (restoring the name) and is not an undo.
            p.Key(Raylib_cs.KeyboardKey.Escape);
            Assert.False(Row(p, p.Top).Title.IsFocused);
            Assert.True(Painter.AlphaAt(p.Top, 250, 100) > 0.5f);
            p.Key(Raylib_cs.KeyboardKey.Z, ctrl: true);
            Assert.Equal(0f, Painter.AlphaAt(p.Top, 250, 100));
        });
    }

    [Fact]
    public void Hiding_the_selected_layer_shows_the_hidden_icon_until_a_visible_layer_is_selected()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // Toggles the selected layer, which is Layer 2 in a new drawing. The panel's icon
            // speaks for the selected layer and the row's icon for its own layer, so only the
            // panel's is expected to change with the selection.
            Panel(p).VisibleToggle();
            Assert.False(p.Top.Props.Visible);
            Assert.True(Panel(p).IconHidden!.SceneObject.ActiveSelf);
            Assert.True(Row(p, p.Top).IconHidden.SceneObject.ActiveSelf);
            Panel(p).SelectLayer(p.Background.Id);
            Assert.False(Panel(p).IconHidden!.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void The_options_panel_shows_and_sets_opacity_in_percent_and_renames_the_row()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var options = Current.Parts.Layers.Options!;
            Row(p, p.Top).LayerOptionsToggle();
            Assert.True(options.IsOpen);
            Assert.Equal("100%", options.TxtOpacity.Text);
            // The slider runs in percent while the layer stores a fraction, so 37 becomes 0.37.
            // The comparison is to four decimals because the value is a float.
            options.SliderOpacity.Value = 37;
            Assert.Equal(0.37f, p.Top.Props.Opacity, 4);
            Assert.Equal("37%", options.TxtOpacity.Text);
            options.ToggleTransparentPixels.IsOn = true;
            Assert.True(p.Top.Props.Locked);
            // Setting the text does not rename the layer by itself; ChangeLayerName takes it over
            // and passes it on to the row.
            options.TxtLayerName.Text = "Ink";
            options.ChangeLayerName();
            Assert.Equal("Ink", p.Top.Props.Name);
            Assert.Equal("Ink", Row(p, p.Top).Title.Text);
            // A blank name is refused in either field; the layer keeps its name.
            options.TxtLayerName.Text = "   ";
            options.ChangeLayerName();
            Row(p, p.Top).Title.Text = "";
            Row(p, p.Top).ChangeName();
            Assert.Equal("Ink", p.Top.Props.Name);
            // Refusing a blank name also puts the old one back in both fields, so neither keeps
            // showing a name the layer doesn't have.
            Assert.Equal(("Ink", "Ink"), (options.TxtLayerName.Text, Row(p, p.Top).Title.Text));
            options.Close();
            Assert.False(options.IsOpen);
        });
    }

    [Fact]
    public void A_single_visible_layer_at_half_opacity_gives_a_half_transparent_picture()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // Hiding Layer 2 leaves only the white Background. The options then open from the
            // Background's row, so the slider acts on that layer, and half of 255 gives an alpha
            // near 128.
            Row(p, p.Top).VisibleToggle();
            Row(p, p.Background).LayerOptionsToggle();
            Current.Parts.Layers.Options!.SliderOpacity.Value = 50;
            var c = Flat(p, 200, 200);
            Assert.InRange(c.A8, 127, 129);
        });
    }

    /// <summary>
    /// Layer 2 is red on its left half at opacity 0.5 over the white background; each change
    /// must reach the flattened picture (what the navigator shows and a save keeps).
    /// </summary>
    [Theory]
    [InlineData("delete", 100, 255, 255)]
    [InlineData("hide", 100, 255, 255)]
    [InlineData("opacity", 100, 255, 255)]
    // The copy keeps the source's 50 %: two half-red layers over white.
    [InlineData("duplicate", 100, 255, 64)]
    [InlineData("flip", 400, 255, 128)]
    [InlineData("reorder", 100, 255, 255)]
    public void Every_layer_change_refreshes_the_flattened_picture(string change, int x, int red, int green)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var img = new CpuImage(512, 512);
            for (int y = 0; y < 512; y++)
                for (int i = 0; i < 256; i++) img.SetPixel(i, y, new Color(1, 0, 0, 1));
            p.Top.DrawPicture(img);
            p.Top.Props = p.Top.Props with { Opacity = 0.5f };
            p.Scene.UpdateThumbnail();
            // Checks the starting point: red at half opacity over white leaves green at about 255
            // × 0.5 = 128. Without this, a picture that never showed the red could pass the cases
            // that expect white.
            Assert.InRange(Flat(p, 100, 200).G8, 126, 130);
            switch (change)
            {
                case "delete": p.Scene.LayerCommands.ActuallyDeleteLayer(); break;
                case "hide": Row(p, p.Top).VisibleToggle(); break;
                case "opacity":
                    Row(p, p.Top).LayerOptionsToggle();
                    // At opacity 0 the red adds nothing, so the result is the same white as for a
                    // hidden or deleted layer.
                    Current.Parts.Layers.Options!.SliderOpacity.Value = 0;
                    break;
                // Each red layer halves the green beneath it: 255 becomes 128, then 64.
                case "duplicate": p.Scene.LayerCommands.DuplicateLayerFromBtn(); break;
                // The flip moves the red from the left half to the right, which is why this case
                // reads x = 400 while the others read x = 100.
                case "flip": Panel(p).FlipLayerFromBtn(false); break;
                case "reorder":
                    // Turning the two rows round puts the opaque white Background over the red
                    // layer, so green returns to 255. The stack takes its new order from the rows,
                    // and the panel is then told of the change.
                    var rows = Panel(p).Rows;
                    rows.Reverse();
                    p.Scene.Layers.RearrangeLayersBasedOnUI(rows.Select(r => r.Layer));
                    Panel(p).LayerModified(rows[0].Id);
                    break;
            }
            var c = Flat(p, x, 200);
            // The margin of 2 allows for rounding to 8-bit channels.
            Assert.InRange(c.R8, red - 2, red + 2);
            Assert.InRange(c.G8, green - 2, green + 2);
        });
    }

    [Fact]
    public void Deleting_asks_first_and_the_last_layer_is_refused_with_an_alert()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var dialog = Current.Parts.Dialogs.Confirmation!;
            Panel(p).DeleteLayerFromBtn();
            Assert.True(dialog.IsOpen);
            // The question says what is true: Undo brings a deleted layer back.
            Assert.Equal("Delete this layer? Undo brings it back.", dialog.Text!.Text);
            // Asking alone removes nothing; the layer goes only when Confirmed is called.
            Assert.Equal(2, p.Scene.Layers.GetLayers().Count);
            var rowsBefore = RowsTopDown(p);
            dialog.Confirmed();
            Assert.Equal(["Background"], RowsTopDown(p));
            p.Scene.History!.Undo();
            Assert.Equal(rowsBefore, RowsTopDown(p));
            p.Scene.History!.Redo();
            Assert.Equal(["Background"], RowsTopDown(p));

            // The redo has left the Background as the only layer, so the same button now brings up
            // an alert. There is nothing to choose, so the No button is hidden, and closing the
            // box leaves the layer in place.
            Panel(p).DeleteLayerFromBtn();
            Assert.True(dialog.IsOpen);
            Assert.Equal("You can't delete your last layer, you need to have at least one", dialog.Text!.Text);
            Assert.False(dialog.BtnNo!.SceneObject.ActiveSelf);
            dialog.GenericNo();
            Assert.Single(p.Scene.Layers.GetLayers());
        });
    }

    [Fact]
    public void A_loaded_project_gets_one_row_per_layer_with_its_name_visibility_and_selection()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var images = Enumerable.Range(0, 3).Select(_ => new CpuImage(300, 200)).ToList();
            // Layers are given from the bottom up, so "Ink" becomes the top row. A third value of
            // 0 means the full 300 by 200, while 100 gives a layer of 100 by 50.
            var formats = new[] { ("Paper", true, 0), ("Sketch", false, 0), ("Ink", true, 100) }
                .Select(f => new Dabble.storage.ProjectStore.LayerFormat { Name = f.Item1, Visible = f.Item2, Width = f.Item3 == 0 ? 300 : f.Item3, Height = f.Item3 == 0 ? 200 : 50 })
                .ToList();
            p.Scene.Projects.OnFileLoaded(new Dabble.storage.ProjectRecord(), 300, 200, 1, images,
                formats.Select(f => f.Name).ToList(), formats.Select(f => f.Visible).ToList(), formats);
            Assert.Equal(["Ink", "Sketch", "Paper"], RowsTopDown(p));
            Assert.Equal(StackTopDown(p), RowsTopDown(p));
            var sketch = p.Scene.Layers.GetLayers()[1];
            Assert.True(Row(p, sketch).IconHidden.SceneObject.ActiveSelf);
            Assert.Equal(sketch.Id, p.Scene.Layers.GetSelectedLayerID());
            Assert.True(Row(p, sketch).BtnBg.Colors.Normal == Theme.Of(Panel(p).SceneObject)!.BackgroundColorsHighlighted[2]);
            // The small top layer's thumbnail keeps its own shape.
            var size = Row(p, p.Top).Thumbnail.Rect.SizeDelta;
            // 100 by 50 gives 2, whereas the canvas shape would give 1.5, so the thumbnail must be
            // following the layer's own size.
            Assert.Equal(2f, size.X / size.Y, 3);
        });
    }

    [Fact]
    public void A_row_follows_its_layers_new_picture_until_the_row_is_gone()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var kept = Row(p, p.Background);
            var gone = Row(p, p.Top);
            // Remembered before the row goes, as the value that its thumbnail must still hold
            // after the layer is stretched.
            var shownWhenGone = gone.Thumbnail.Texture;
            // The layer lives on while its row goes, as when the rows are made again.
            Panel(p).DeleteLayerUI(p.Top.Id);
            Frames.Run(1);
            p.Background.Stretch(200, 100);
            p.Top.Stretch(200, 100);
            // Stretching gives a layer a new picture. The remaining row must show that very
            // object, while the removed row must no longer react to its layer.
            Assert.Same(p.Background.Target, kept.Thumbnail.Texture);
            Assert.Same(shownWhenGone, gone.Thumbnail.Texture);
        });
    }

    [Fact]
    public void A_new_drawing_starts_the_rows_over_and_sizes_the_navigator_for_its_shape()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // A third layer makes sure that the new drawing really starts the rows over, since the
            // default pair alone would look the same before and after.
            p.Scene.AddLayerFromBtn();
            // A picture of the old canvas still being made when the new one arrives is not kept.
            p.Scene.UpdateThumbnail();
            Frames.Run(1);
            p.Scene.Projects.New(500, 1000, true);
            Frames.Run(1);
            Assert.Equal(["Layer 2", "Background"], RowsTopDown(p));
            // RowsTopDown passes over inactive rows, so the panel's own list is counted too, in
            // case an old row lingers there.
            Assert.Equal(2, Panel(p).Rows.Count);
            var nav = Current.Parts.Layers.Navigator!;
            // 500 by 1000 fits as 100 by 200, keeping the 1:2 shape.
            Assert.Equal(new System.Numerics.Vector2(100, 200), nav.Rect.SizeDelta);
            Frames.Run(8);
            var flat = p.Scene.Flattened!;
            Assert.Equal((500, 1000), (flat.Width, flat.Height));
            Assert.Same(flat, nav.ImageRaw.Texture);
        });
    }

    [Fact]
    public void A_wide_first_layer_gets_a_wide_checkerboard_and_thumbnail()
    {
        gpu.Run(() =>
        {
            var p = new Painter(new Dabble.scene.DrawingRequest(600, 300));
            var board = Panel(p).TexTransparentBgThumbnail!;
            // The 600 by 300 canvas is scaled so that its longer side is 64, which makes the
            // shorter one 32. Pixel 0 is white and pixel 4 is grey along both axes, so the pattern
            // changes across as well as down.
            Assert.Equal((64, 32), (board.Width, board.Height));
            Assert.Equal(Color.White, board.GetPixel(0, 0));
            Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 1), board.GetPixel(4, 0));
            Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 1), board.GetPixel(0, 4));
            var size = Row(p, p.Top).Thumbnail.Rect.SizeDelta;
            Assert.Equal(2f, size.X / size.Y, 3);
        });
    }

    [Fact]
    public void The_undo_button_stays_in_its_place_when_the_redo_button_hides()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.StrokeAt(100);
            p.StrokeAt(300);
            p.Click("Undo");
            // Both places are measured after one undo, while both buttons show. Later checks
            // compare against these, since the redo button is hidden by then.
            var undo = ToolDriver.Widget("Undo").Rect.ScreenRect;
            var redo = ToolDriver.Widget("Redo").Rect.ScreenRect;
            // The last redo hides its button; a second tap at the same place must not undo.
            p.Click("Redo");
            Assert.False(ToolDriver.Shown("Redo"));
            Assert.Equal(undo, ToolDriver.Widget("Undo").Rect.ScreenRect);
            // Taps where the redo button was. Had the undo button moved into the gap, this tap
            // would take away the stroke at 300.
            p.Tap(redo.Center);
            Assert.True(Painter.AlphaAt(p.Top, 250, 300) > 0.5f);
        });
    }

    [Fact]
    public void The_navigator_waits_beside_the_open_layers_panel_and_comes_back_when_it_closes()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            Rect Navigator() => ToolDriver.Widget("Navigator").Rect.ScreenRect;
            p.Click("LayersButton");
            var panel = ToolDriver.Widget("LayersPanel").Rect.ScreenRect;
            p.Click("NavigatorToggle");
            Assert.False(Navigator().Overlaps(panel), $"{Navigator()} lies under {panel}");
            // Not overlapping could also mean that the navigator went far away, so its right edge
            // must come within 20 units of the panel's left edge or beyond it.
            Assert.True(Navigator().XMax > panel.X - 20, "it waits next to the panel");

            p.Click("LayersClose");
            // The panel's rectangle was taken while it was open, so it can still be compared now
            // that the panel is closed. This home position must be restored exactly after a second
            // round of opening and closing.
            var home = Navigator();
            Assert.True(home.Overlaps(panel), "back in its own place, where the panel was");
            p.Click("LayersButton");
            Assert.False(Navigator().Overlaps(panel));
            p.Click("LayersClose");
            Assert.Equal(home, Navigator());
        });
    }

    [Fact]
    public void The_selected_row_keeps_its_colour_under_the_pointer()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Click("LayersButton");
            Color Shown(LayerRow row)
            {
                p.Input.Mouse = row.Rect.ScreenRect.Center with { X = row.Rect.ScreenRect.X + 12 };
                Frames.Run(2);
                return row.BtnBg.TargetGraphic!.StateTint;
            }
            var selected = Shown(Row(p, p.Top));
            var hovered_other = Shown(Row(p, p.Background));
            // Moves the pointer off the rows so that the selected row's resting tint can be
            // compared with the one it had under the pointer. The last assert makes sure that a
            // hovered row doesn't pass for the selected one.
            p.Input.Mouse = new System.Numerics.Vector2(600, 500);
            Frames.Run(2);
            Assert.Equal(Row(p, p.Top).BtnBg.TargetGraphic!.StateTint, selected);
            Assert.NotEqual(selected, hovered_other);
        });
    }

    [Fact]
    public void A_press_held_on_a_name_lifts_the_row_and_a_quick_tap_on_it_renames()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.Click("LayersButton");
            var background = Row(p, p.Background);
            // A quick tap does two things at once: it starts editing the name and selects the
            // row's layer.
            p.Tap(background.Title.Rect.ScreenRect.Center);
            Assert.True(background.Title.IsFocused);
            Assert.Equal(p.Background.Id, p.Scene.Layers.GetSelectedLayerID());

            var name = background.Title.Rect.ScreenRect.Center;
            p.Input.Mouse = name;
            p.Input.Left = true;
            // The hold is timed by the real clock and not by a number of frames, so frames run
            // until 0.7 seconds have passed. By then the press must have become a drag and ended
            // the editing.
            var until = Time.RealtimeSinceStartup + 0.7;
            while (Time.RealtimeSinceStartup < until) Frames.Run(1);
            Assert.True(background.Dragging);
            Assert.False(background.Title.IsFocused);
            // Moves the pointer up by 90 units in ten steps with a frame after each, so the drag
            // is followed as it happens. That carries the Background above Layer 2.
            for (int i = 1; i <= 10; i++)
            {
                p.Input.Mouse = name with { Y = name.Y - 9 * i };
                Frames.Run(1);
            }
            p.Input.Left = false;
            Frames.Run(3);
            Assert.Equal(["Background", "Layer 2"], RowsTopDown(p));
            Assert.Equal(["Background", "Layer 2"], StackTopDown(p));
            // The move is one step.
            p.Scene.UnDoClicked();
            Assert.Equal(["Layer 2", "Background"], RowsTopDown(p));
            Assert.Equal(["Layer 2", "Background"], StackTopDown(p));
        });
    }

    [Fact]
    public void The_name_above_the_canvas_hides_while_a_panel_covers_part_of_it()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // The long name makes the pill wide enough to reach under the options panel. The
            // overlap is asserted before the alpha, so the hiding is tested against a real
            // collision.
            Panel(p).SetLayerNameByID(p.Top.Id, "A rather long name for the sky layer");
            p.Click("LayersButton");
            var pill = ToolDriver.Widget("LayerNamePill");
            float Alpha() => pill.GetComponent<CanvasGroup>()!.Alpha;
            // The layers panel is already open here and the name still shows, so an open panel
            // alone is not enough to hide it.
            Assert.Equal(1, Alpha());
            p.Click("LayerOptions");
            Assert.True(pill.Rect.ScreenRect.Overlaps(ToolDriver.Widget("LayerOptionsPanel").Rect.ScreenRect));
            Assert.Equal(0, Alpha());
            p.Click("LayerOptionsClose");
            Assert.Equal(1, Alpha());
        });
    }
}

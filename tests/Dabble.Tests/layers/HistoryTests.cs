/*
 * Drives a painting scene through edits, undo and redo, and compares the layers exactly before and
 * after. Most tests build a Painter inside gpu.Run and act through its mouse, keys and panels; a
 * few call the history and the layer's stroke directly to control what happens between two frames.
 * State sums up the layer stack as text, hashed pixels included, so two moments can be compared as
 * strings. Strokes are drawn over frames and history tiles are packed aside, so tests run frames,
 * call Settle or wait on Packed before they measure.
 */
using System.Security.Cryptography;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.layers;
using Dabble.Testing;
using Xunit;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Dabble.Tests.layers;

[Collection("GPU")]
public class HistoryTests(GpuThread gpu)
{
    /// <summary>
    /// Probes one pixel, in column 250, which the strokes made here cross on their way from about x
    /// 60 to 450.
    /// </summary>
    static bool Painted(Painter p, float y) => Painter.AlphaAt(p.Top, 250, (int)y) > 0.5f;

    static LayersPanel Panel(Painter p) => p.Scene.LayerCommands.LayersPanel!;

    /// <summary>
    /// Everything an edit can change, exactly: each layer bottom up with its id, size, offset,
    /// properties and a hash of its pixels as the GPU stores them.
    /// </summary>
    static string State(Painter p)
    {
        // A frame is run first so that work still waiting for one is in the pixels that are read.
        Frames.Run(1);
        return string.Join("\n", p.Scene.Layers.GetLayers().Select(l =>
        {
            var t = l.Target;
            var bytes = new byte[t.Width * t.Height * Graphics.BytesPerPixel(t)];
            Graphics.ReadRegion(t, new PixelRect(0, 0, t.Width, t.Height), bytes);
            return $"{l.Id} {l.Props.Name} {t.Width}x{t.Height}+{l.OffsetX},{l.OffsetY} o{l.Props.Opacity} v{l.Props.Visible} k{l.Props.Locked} {Convert.ToHexString(SHA256.HashData(bytes))[..16]}";
        }));
    }

    /// <summary>Panel rows, bottom up, as names: they must follow the stack after every undo and redo.</summary>
    static string Rows(Painter p) => string.Join(",", Panel(p).Rows.Select(r => r.Title.Text));

    /// <summary>
    /// Carries out one named edit through the calls that the panels and buttons offer. An unknown
    /// name throws, so a misspelt word in a sequence fails instead of passing as an edit.
    /// </summary>
    static void Edit(Painter p, string action)
    {
        // The row below follows from the step count: 40 with no steps, 77 after one, up to 447
        // after eleven, and then from the top again.
        var s = p.Scene;
        // Each stroke along its own line, so no two leave the same picture.
        int y = 40 + 37 * (s.History!.StepCount % 12);
        switch (action)
        {
            case "stroke": p.Drag(p.Gui(60, y), p.Gui(450, y + 20), 8); break;
            case "add": Panel(p).AddLayerFromBtn(); break;
            case "flipH": s.LayerCommands.FlipTextureHorizontally(); break;
            case "flipV": s.LayerCommands.FlipTextureVertically(); break;
            case "dup": s.LayerCommands.DuplicateLayerFromBtn(); break;
            case "delete": s.LayerCommands.ActuallyDeleteLayer(); break;
            case "down":
                {
                    // As a drag of the selected row one place down the list ends.
                    var panel = Panel(p);
                    var row = panel.Rows.Single(r => r.Id == s.Layers.GetSelectedLayerID());
                    // The panel is opened and given a frame before its row is dragged, and closed
                    // again so that later strokes find the canvas free.
                    panel.Open();
                    Frames.Run(1);
                    panel.StartDraggingLayer(row);
                    panel.BlankSpaceIndex = panel.OriginalIndex + 1;
                    panel.DoneDraggingLayer(row);
                    panel.Close();
                    break;
                }
            case "import":
                {
                    // A picture of its own size, not the canvas's, at the canvas's top-left corner.
                    var img = new CpuImage(400, 450);
                    for (int i = 0; i < 400; i++) img.SetPixel(i, i, new Color(0.2f, 0.6f, 0.9f, 1));
                    string path = Path.Combine(Path.GetTempPath(), "dabble-history-import.png");
                    File.WriteAllBytes(path, img.EncodePng());
                    // A null result means that the picture was loaded; otherwise the assertion
                    // fails here and not in a later comparison.
                    Assert.Null(s.LayerCommands.LoadImageToNewLayer(path));
                    break;
                }
            case "hide": Panel(p).VisibleToggle(); break;
            case "opacity" or "lock":
                {
                    // The options work on the layer whose row opened them, so the selected layer's
                    // row is looked up first.
                    var row = Panel(p).Rows.Single(r => r.Id == s.Layers.GetSelectedLayerID());
                    var options = Panel(p).Options!;
                    row.LayerOptionsToggle();
                    Frames.Run(1);
                    if (action == "lock") options.ToggleTransparentPixels.IsOn = !options.ToggleTransparentPixels.IsOn;
                    else
                    {
                        // A press, a drag through several values, then the release: one step.
                        var slider = options.SliderOpacity;
                        var press = new PointerEventData { Position = slider.Rect.ScreenRect.Center };
                        slider.OnPointerDown(press);
                        foreach (var v in new[] { 80f, 55f, 30f }) slider.Value = v;
                        slider.OnPointerUp(press);
                    }
                    options.Close();
                    break;
                }
            case "select0": Panel(p).SelectLayer(s.Layers.GetLayers()[0].Id); break;
            case "rename":
                {
                    var row = Panel(p).Rows.Single(r => r.Id == s.Layers.GetSelectedLayerID());
                    // The text is set without its event, which leaves ChangeName as the one call
                    // that renames. The step count in the name makes it differ from the name
                    // before.
                    row.Title.SetTextWithoutNotify("Sky " + s.History.StepCount);
                    row.ChangeName();
                    break;
                }
            default: throw new ArgumentException(action);
        }
        Frames.Run(2);
    }

    /// <summary>
    /// Each line is a list of words parted by spaces: undo, redo or an action that Edit knows. A
    /// line must not undo more often than it has edited, because the undo count indexes the list of
    /// states.
    /// </summary>
    public static TheoryData<string> Sequences => new()
    {
        // Stroke B survives an undo and redo, a new layer, and undoing and redoing across both.
        "stroke stroke undo redo add stroke undo undo redo redo",
        // A flip is a step: undoing it keeps the stroke before it.
        "stroke flipH undo redo undo undo redo redo",
        "stroke flipV stroke flipH undo undo undo redo redo redo",
        "stroke dup stroke delete stroke undo undo undo undo redo redo redo redo",
        "add stroke down stroke undo undo undo redo redo redo",
        "stroke select0 stroke hide stroke rename undo undo undo undo undo redo redo redo redo redo",
        "stroke hide select0 stroke undo undo undo redo redo redo",
        "stroke delete undo stroke undo undo redo redo",
        "stroke opacity lock stroke undo undo undo redo redo redo",
        "import stroke flipV delete undo undo undo undo redo redo redo redo",
        "stroke dup flipH dup delete delete undo undo undo undo undo redo redo redo redo redo",
    };

    /// <summary>
    /// Each undo brings back exactly the state before the edit it takes back, each redo exactly the
    /// state after it, pixel for pixel and property for property, and the panel's rows follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Undo_and_redo_bring_back_exactly_the_states_the_edits_left(string sequence)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var h = p.Scene.History!;
            p.Scene.Brushes.BrushSizeChanged(12);
            // states[i]: after i edits; `at`: how many edits are in effect.
            var states = new List<string> { State(p) };
            var rows = new List<string> { Rows(p) };
            int at = 0;
            foreach (var action in sequence.Split(' '))
            {
                if (action == "undo")
                {
                    h.UnDoClicked();
                    at--;
                }
                else if (action == "redo")
                {
                    h.ReDoClicked();
                    at++;
                }
                else if (action.StartsWith("select", StringComparison.Ordinal))
                {
                    // Not an edit: nothing is recorded.
                    Edit(p, action);
                    // The position and the stored states stay as they are, since a selection adds
                    // no step and State does not include it.
                    continue;
                }
                else
                {
                    Edit(p, action);
                    at++;
                    // An edit after an undo cuts off the states that could have been redone. After
                    // "stroke undo add" the position goes 1, 0, 1; the stroke's state at index 1
                    // is removed and the new layer's state takes its place.
                    states.RemoveRange(at, states.Count - at);
                    rows.RemoveRange(at, rows.Count - at);
                    states.Add(State(p));
                    rows.Add(Rows(p));
                    // An edit that changed nothing would let the undo after it pass without
                    // proving anything.
                    Assert.NotEqual(states[at - 1], states[at]);
                    continue;
                }
                // Reached after undo and redo alone, as the other branches continue: the scene
                // must equal the state stored for the new position.
                Assert.Equal(states[at], State(p));
                Assert.Equal(rows[at], Rows(p));
            }
            // Undo is on offer while at least one edit is in effect, redo while stored states lie
            // beyond the position.
            Assert.Equal(at > 0, h.CanUndo);
            Assert.Equal(at < states.Count - 1, h.CanRedo);
        });
    }

    [Fact]
    public void A_stroke_undone_and_redone_with_the_buttons_following()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var h = p.Scene.History!;
            Assert.False(h.CanUndo);
            // The button is hidden, not just disabled, while there is nothing to undo.
            Assert.False(h.BtnUndo!.ActiveSelf);
            p.StrokeAt(100);
            Assert.True(Painted(p, 100));
            Assert.True(h.BtnUndo.ActiveSelf);
            // Either Ctrl key undoes.
            p.Input.Keys.Add(KeyboardKey.RightControl);
            p.Key(KeyboardKey.Z);
            Assert.False(Painted(p, 100));
            Assert.False(h.BtnUndo.ActiveSelf);
            Assert.True(h.BtnRedo!.ActiveSelf);
            p.Input.Keys.Add(KeyboardKey.RightControl);
            p.Key(KeyboardKey.Y);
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
            // Puts dabs for x 250 to 500 straight into the queue with no frame after them, so the
            // undo below comes while they wait.
            Painter.QueueRow(p.Top, 250, 500, 100);
            Assert.True(p.Top.Stroke.QueuedCount > 0, "dabs are still queued");
            h.UnDoClicked();
            // Twenty frames give any dab left in the queue the time to show up after the undo.
            Frames.Run(20);
            // One place in the part drawn by the drag, one where the two parts meet and one in the
            // part that was queued.
            Assert.All(new[] { 20, 250, 490 }, x => Assert.Equal(0f, Painter.AlphaAt(p.Top, x, 100)));
            h.ReDoClicked();
            Frames.Run(20);
            Assert.All(new[] { 20, 250, 490 }, x => Assert.True(Painter.AlphaAt(p.Top, x, 100) > 0.5f, $"x {x}"));
        });
    }

    [Fact]
    public void A_stroke_keeps_only_the_tiles_it_touched_and_a_press_that_paints_nothing_is_no_step()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var h = p.Scene.History!;
            p.Scene.Brushes.BrushSizeChanged(10);
            // Along canvas row 100, x 60 to 450: tile row 1, tile columns 0 to 7, at 8 bytes a pixel at most.
            p.StrokeAt(100);
            // The size is read once the packing has finished, so the figure does not depend on how
            // far it had got.
            h.Packed.Wait();
            Assert.Equal(1, h.StepCount);
            Assert.InRange(h.Bytes, 1, 8 * Dabble.paint.TileGrid.Size * Dabble.paint.TileGrid.Size * 8);
            // Off the canvas nothing is painted.
            p.Drag(p.Gui(-200, -200), p.Gui(-150, -150), 2);
            // Were the press outside the canvas a step, the count after this stroke would be 3.
            p.StrokeAt(200);
            Assert.Equal(2, h.StepCount);
        });
    }

    [Fact]
    public void More_than_fourteen_strokes_are_kept_while_they_fit_in_the_budget()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            // Sixteen rows from 20 to 455, 29 px apart, so the strokes stay clear of each other.
            var rows = Enumerable.Range(0, 16).Select(i => 20f + i * 29).ToArray();
            foreach (var y in rows) p.StrokeAt(y);
            int undos = 0;
            // The limit of 30 ends the loop even if CanUndo were to stay true.
            while (p.Scene.History!.CanUndo && undos < 30)
            {
                p.Key(KeyboardKey.Z, ctrl: true);
                undos++;
            }
            Assert.Equal(rows.Length, undos);
            Assert.All(rows, y => Assert.False(Painted(p, y)));
        });
    }

    [Fact]
    public void A_stroke_after_an_undo_drops_the_redo_side()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.StrokeAt(100);
            // This leaves the stroke at 100 waiting to be redone, and the stroke at 200 must drop
            // it.
            p.Scene.UnDoClicked();
            p.StrokeAt(200);
            Assert.False(p.Scene.History!.CanRedo);
            // Redo is called although it is not on offer, to show that the call then leaves the
            // picture alone.
            p.Scene.ReDoClicked();
            Assert.False(Painted(p, 100));
            Assert.True(Painted(p, 200));
        });
    }

    [Fact]
    public void Undo_walks_back_across_layers_selecting_each_in_the_panel()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            var layer2 = p.Top;
            p.StrokeAt(100);
            p.Scene.AddLayerFromBtn();
            var layer3 = p.Top;
            p.StrokeAt(200);
            // Selecting is not a step. It moves away from the layer of the latest stroke, so the
            // first undo has to bring that layer's selection back by itself.
            Panel(p).SelectLayer(layer2.Id);

            p.Scene.UnDoClicked();
            Assert.Equal(0f, Painter.AlphaAt(layer3, 250, 200));
            Assert.Equal(layer3.Id, p.Scene.Layers.GetSelectedLayerID());
            Assert.Equal(layer3.Props.Name, Panel(p).TxtLayerNameAboveCanvas!.Text);
            // The second undo takes back the adding of the layer, and the third the stroke on the
            // layer below.
            p.Scene.UnDoClicked();
            Assert.DoesNotContain(p.Scene.Layers.GetLayers(), l => l.Id == layer3.Id);
            p.Scene.UnDoClicked();
            Assert.Equal(layer2.Id, p.Scene.Layers.GetSelectedLayerID());
            Assert.Equal(0f, Painter.AlphaAt(layer2, 250, 100));
        });
    }

    static bool AnyOpen(Painter p)
    {
        var b = p.Scene.Brushes;
        return Panel(p).IsOpen || b.BrushTypePanel!.IsOpen || b.ColorPicker!.IsOpen || b.BrushSizePanel!.IsOpen;
    }

    /// <summary>Escape closes what is open and never undoes, with a panel open or not.</summary>
    [Theory]
    [InlineData("LayersButton")]
    [InlineData("BrushTypeButton")]
    [InlineData("BrushColorButton")]
    [InlineData(null)]
    public void Escape_closes_an_open_panel_and_never_undoes(string? panelButton)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.StrokeAt(100);
            // Without a button no panel is opened, and the test goes straight to Escape over a
            // free canvas.
            if (panelButton != null)
            {
                Dabble.Tests.tools.ToolDriver.Click(p, panelButton);
                Assert.True(AnyOpen(p));
                p.Key(KeyboardKey.Escape);
                Assert.False(AnyOpen(p));
                Assert.True(Painted(p, 100));
            }
            p.Key(KeyboardKey.Escape);
            p.Key(KeyboardKey.Escape);
            Assert.True(Painted(p, 100));
            Assert.True(p.Scene.History!.CanUndo);
        });
    }

    /// <summary>
    /// Undo and redo keys during a stroke wait for it: the stroke, sharing tiles with the one before,
    /// stays whole, is one step of its own, is taken back alone and comes back whole.
    /// </summary>
    [Theory]
    [InlineData("Z")]
    [InlineData("Z Y")]
    [InlineData("Y Z")]
    public void Undo_or_redo_keys_during_a_stroke_leave_it_whole_and_undoable_alone(string keysDuringStroke)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            p.StrokeAt(100);
            p.StrokeAt(200);
            // The count before the stroke is kept, so that the stroke can be shown to add exactly
            // one step.
            int steps = p.Scene.History!.StepCount;
            var keys = keysDuringStroke.Split(' ').Select(Enum.Parse<KeyboardKey>).ToList();
            var from = p.Gui(60, 230);
            var to = p.Gui(450, 230);
            p.Input.Mouse = from;
            p.Input.Left = true;
            Frames.Run(1);
            // Twenty moves, one a frame: the first key is pressed at move 5 and the second, if
            // there is one, at move 10, so strokes go on well after the last key.
            for (int i = 1; i <= 20; i++)
            {
                p.Input.Mouse = System.Numerics.Vector2.Lerp(from, to, i / 20f);
                // Each key with Ctrl, in a frame of its own, while the button is held.
                if (i % 5 == 0 && i / 5 <= keys.Count) p.Input.Keys.UnionWith([KeyboardKey.LeftControl, keys[i / 5 - 1]]);
                Frames.Run(1);
                // Cleared after the frame so that a key is down for one frame and not for the rest
                // of the drag.
                p.Input.Keys.Clear();
            }
            p.Input.Left = false;
            Frames.Run(4);
            // The keys pressed on the way must leave no trace: one step more than before, and all
            // three strokes painted.
            Assert.Equal(steps + 1, p.Scene.History.StepCount);
            Assert.True(Painted(p, 100) && Painted(p, 200) && Painted(p, 230));
            var whole = State(p);

            // Nothing waits to be redone: the stroke's tiles stay as they are.
            p.Key(KeyboardKey.Y, ctrl: true);
            Assert.Equal(whole, State(p));
            p.Key(KeyboardKey.Z, ctrl: true);
            // The strokes at 200 and 230 share tiles, so an undo that restored too old a tile
            // would damage the one at 200.
            Assert.True(Painted(p, 100) && Painted(p, 200));
            Assert.All(new[] { 60, 150, 250, 440 }, x => Assert.Equal(0f, Painter.AlphaAt(p.Top, x, 230)));
            p.Key(KeyboardKey.Y, ctrl: true);
            Assert.Equal(whole, State(p));
        });
    }

    /// <summary>Frames until the navigator's picture is done: it holds work targets while it is made.</summary>
    static void Settle(Painter p)
    {
        Frames.Run(4);
        // Gives up after 60 further frames, so a picture that does not settle shows as a wrong
        // count in the test and not as an endless loop.
        for (int i = 0; i < 60 && (p.Scene.Compositor.Running || !p.Scene.Layers.Projection.Settled); i++) Frames.Run(1);
    }

    [Fact]
    public void Deleted_layers_free_their_render_targets_and_undo_makes_them_again()
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            Settle(p);
            // LiveCount is static and covers the whole process, so the test compares with this
            // starting figure and not with fixed numbers.
            int start = RenderTarget.LiveCount;
            for (int i = 0; i < 5; i++) p.Scene.AddLayerFromBtn();
            p.StrokeAt(100);
            Settle(p);
            // One target for each added layer; the stroke leaves none behind once things have
            // settled.
            Assert.Equal(start + 5, RenderTarget.LiveCount);
            for (int i = 0; i < 5; i++) p.Scene.LayerCommands.ActuallyDeleteLayer();
            Settle(p);
            // The deleted layers can still be undone here, so what the history keeps of them must
            // not be a live target.
            Assert.Equal(start, RenderTarget.LiveCount);
            // Undoing the deletes makes the layers again; the painted one, deleted first, comes back
            // last from its tiles, stroke and all.
            p.Scene.UnDoClicked();
            Settle(p);
            Assert.Equal(start + 1, RenderTarget.LiveCount);
            for (int i = 0; i < 4; i++) p.Scene.UnDoClicked();
            Settle(p);
            Assert.Equal(start + 5, RenderTarget.LiveCount);
            Assert.True(Painted(p, 100));
            // A new canvas keeps none of the old one's targets.
            p.Scene.Projects.New(512, 512, true);
            Settle(p);
            Assert.Equal(start, RenderTarget.LiveCount);
        });
    }

    const int TileSide = Dabble.paint.TileGrid.Size;

    /// <summary>
    /// Both counters keep running, so a cost is the difference between two readings taken around
    /// the work.
    /// </summary>
    static int GpuCalls() => Graphics.PassCount + Graphics.TransferCount;

    [Theory]
    [InlineData(20)]
    [InlineData(300)]
    public void A_strokes_end_and_its_undo_and_redo_cost_a_few_GPU_calls_however_many_tiles_it_touched(int size)
    {
        gpu.Run(() =>
        {
            var p = new Painter();
            Settle(p);
            var h = p.Scene.History!;
            var layer = p.Top;
            string before = State(p);
            // The stroke is driven by hand in the order it needs: the history is told of the layer
            // before the stroke begins, so it can keep what was there before.
            h.StrokeStarting(layer);
            layer.Stroke.BeginStroke();
            // Across the canvas: 16 tiles at size 20, 48 at 300.
            layer.Stroke.DrawDabs(Enumerable.Range(0, 40).Select(i => new Dabble.paint.Dab(new System.Numerics.Vector2(20 + i * 12, 250), size, new Color(0.2f, 0.4f, 0.6f, 1), 1, Dabble.paint.BrushTip.HardRound, false, false)).ToArray());
            layer.Stroke.DrawQueuedNow();
            // Counting starts after the queued dabs are drawn, so the figure covers the end of the
            // stroke and not its painting.
            int calls = GpuCalls();
            layer.Stroke.EndStroke();
            // The bound is the same for both sizes. One call for each of 16 tiles would already
            // break it, and the lower bound shows that the counters do move.
            Assert.InRange(GpuCalls() - calls, 1, 8);
            var bounds = h.StrokeCanvasRect()!.Value;
            // At size 20 the dabs reach from y 240 to 260, across a tile edge, which gives two
            // rows of eight tiles.
            Assert.True(bounds.Width * bounds.Height >= 16 * TileSide * TileSide, $"the stroke covers {bounds}");
            string painted = State(p);
            Assert.NotEqual(before, painted);
            // Read afresh because State has read pixels back in the meantime, which adds to the
            // count.
            calls = GpuCalls();
            h.Undo();
            Assert.InRange(GpuCalls() - calls, 1, 10);
            Assert.Equal(before, State(p));
            calls = GpuCalls();
            h.Redo();
            Assert.InRange(GpuCalls() - calls, 1, 10);
            Assert.Equal(painted, State(p));
        });
    }

    [Fact]
    public void Past_the_budget_the_oldest_tiles_go_to_a_spill_file_removed_with_the_history_and_every_step_still_undoes_exactly()
    {
        gpu.Run(() =>
        {
            var folder = Path.Combine(Path.GetTempPath(), "dabble-spill-" + Guid.NewGuid().ToString("N")[..8]);
            var spill = new HistorySpill(folder);
            var p = new Painter();
            var h = p.Scene.History!;
            // Set before the first stroke, so the history writes to the spill made here and the
            // test knows the path of its file.
            h.MakeSpill = () => spill;
            // Nothing fits: every step but the newest spills, and only the fourteen newest are kept.
            h.BudgetBytes = 1;
            var states = new List<string> { State(p) };
            // Two strokes more than the history keeps under this budget, so the two oldest steps
            // drop out.
            for (int i = 0; i < History.MinSteps + 2; i++)
            {
                p.StrokeAt(20 + i * 29);
                states.Add(State(p));
            }
            h.Packed.Wait();
            Assert.Equal(History.MinSteps, h.StepCount);
            Assert.True(h.SpilledBytes > 0, "tiles were spilled");
            Assert.True(File.Exists(spill.FilePath));
            for (int k = 1; k <= History.MinSteps; k++)
            {
                h.Undo();
                // The last item is the state before any undo, so after one undo the match is the
                // second from the end, after two the third.
                Assert.Equal(states[^(k + 1)], State(p));
            }
            // Undo runs out with the first two strokes still painted, because their steps were
            // dropped.
            Assert.False(h.CanUndo);
            // The redos run without a check between them; the final state alone shows that the
            // spilled tiles came back in order.
            for (int k = 0; k < History.MinSteps; k++) h.Redo();
            Assert.Equal(states[^1], State(p));
            // Disposing removes the spill file but not its folder, which the test deletes itself.
            h.Dispose();
            Assert.False(File.Exists(spill.FilePath));
            Directory.Delete(folder, true);
        });
    }

    [Fact]
    public void A_large_strokes_end_is_spread_over_frames_shown_with_its_stroke_and_undoes_exactly_even_midway()
    {
        gpu.Run(() =>
        {
            var p = new Painter(new Dabble.scene.DrawingRequest(2048, 2048));
            Settle(p);
            var h = p.Scene.History!;
            var layer = p.Top;
            string before = State(p);
            // No frame runs between the dabs and the end of the stroke, so the caller gets it with
            // the merge still under way. A dab of size 2200 has a radius of 1100, enough to reach
            // the canvas corners, about 1,029 from the nearest centre.
            void Stroke()
            {
                h.StrokeStarting(layer);
                layer.Stroke.BeginStroke();
                // Over every one of the canvas's 1,024 tiles: twice what one frame merges.
                layer.Stroke.DrawDabs(Enumerable.Range(0, 12).Select(i => new Dabble.paint.Dab(new System.Numerics.Vector2(100 + i * 170, 1024), 2200, new Color(0.7f, 0.3f, 0.1f, 0.8f), 1, Dabble.paint.BrushTip.HardRound, false, false)).ToArray());
                layer.Stroke.DrawQueuedNow();
                layer.Stroke.EndStroke();
                Assert.True(layer.Stroke.Merging, "the end goes on in the next frame");
                Assert.True(layer.Stroke.Live, "the layer is shown with what is left laid over it");
            }
            Stroke();
            // Two frames must be enough to finish the merge.
            Frames.Run(2);
            Assert.False(layer.Stroke.Merging);
            // Kept as the result of a merge that ran its full course, to compare with the
            // interrupted one below.
            string after = State(p);
            Assert.NotEqual(before, after);
            h.Undo();
            Assert.Equal(before, State(p));
            // Again, undone and redone before its end is through: the whole stroke goes and comes back.
            Stroke();
            // Comes with no frame since the stroke ended, so the undo has to settle the unfinished
            // merge itself before it puts the old tiles back.
            h.Undo();
            Assert.False(layer.Stroke.Merging);
            Assert.Equal(before, State(p));
            // The redo must give the same pixels as the stroke that merged undisturbed, the tiles
            // not yet merged at the undo included.
            h.Redo();
            Assert.Equal(after, State(p));
        });
    }
}

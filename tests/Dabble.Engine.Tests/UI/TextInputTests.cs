/*
 * Drives text fields with simulated clicks, typing and keys, and checks their text, caret, focus
 * and end-of-edit events. Most tests get a scene, a field and a list of ended edits from Field,
 * then click the field, since keys reach it only while it has focus. The Tab test builds its own
 * dialog and adds a KeyWatcher to see what other components observe during the same key presses.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Raylib_cs;
using Xunit;

namespace Dabble.Engine.Tests.UI;

[Collection("GPU")]
public class TextInputTests(GpuThread gpu)
{
    /// <summary>
    /// The list in the result is filled by EditEnded, so it grows during the test and shows both
    /// how often editing ended and with which text.
    /// </summary>
    static (WidgetScene w, TextInput input, List<string> ends) Field(InputContentType type = InputContentType.Standard)
    {
        var w = new WidgetScene();
        var input = WidgetFactory.CreateTextInput(w.Canvas, "Name", "Layer name");
        input.Rect.SetTopLeft(100, 100, 300, 36);
        input.ContentType = type;
        var ends = new List<string>();
        input.EditEnded += ends.Add;
        WidgetScene.Frame();
        return (w, input, ends);
    }

    [Fact]
    public void Typing_and_editing_keys_change_the_text_at_the_caret()
    {
        gpu.Run(() =>
        {
            var (w, input, _) = Field();
            w.Click(input.SceneObject);
            Assert.True(UiSystem.TextInputFocused);
            w.Type("Hello");
            w.Type(" world");
            Assert.Equal("Hello world", input.Text);
            w.Key(KeyboardKey.Backspace);
            Assert.Equal("Hello worl", input.Text);
            w.Key(KeyboardKey.Home);
            // Deletes the H after the caret, so typing J at the start gives Jello worl.
            w.Key(KeyboardKey.Delete);
            w.Type("J");
            Assert.Equal("Jello worl", input.Text);
            // The caret goes from 1 to 3, and the dash gives Jel-lo worl. Left puts the caret
            // before the dash, so Backspace removes the l and leaves Je-lo worl.
            w.Key(KeyboardKey.Right);
            w.Key(KeyboardKey.Right);
            w.Type("-");
            w.Key(KeyboardKey.Left);
            w.Key(KeyboardKey.Backspace);
            w.Key(KeyboardKey.End);
            w.Type("d");
            Assert.Equal("Je-lo world", input.Text);
            Assert.Equal(input.Text.Length, input.CaretPosition);
        });
    }

    [Fact]
    public void Enter_and_a_press_elsewhere_end_editing_and_Escape_restores_the_text()
    {
        gpu.Run(() =>
        {
            var (w, input, ends) = Field();
            input.Text = "Layer 2";
            w.Click(input.SceneObject);
            // The first press selects everything, so typing replaces it.
            Assert.True(input.AllSelected);
            w.Type("Sky");
            w.Key(KeyboardKey.Enter);
            Assert.False(UiSystem.TextInputFocused);
            Assert.Equal(["Sky"], ends);

            w.Click(input.SceneObject);
            // Clicking in selects everything again; End drops the selection, so the typing is
            // added to Sky rather than replacing it.
            w.Key(KeyboardKey.End);
            w.Type(" blue");
            w.Click(w.Box("Elsewhere", 600, 600, 50, 50).SceneObject);
            Assert.Equal(["Sky", "Sky blue"], ends);

            w.Click(input.SceneObject);
            w.Type("oops");
            // Escape brings back the text from when this edit began, not the first text, and still
            // raises EditEnded, with the restored text. That is the third entry.
            w.Key(KeyboardKey.Escape);
            Assert.Equal("Sky blue", input.Text);
            Assert.Equal(["Sky", "Sky blue", "Sky blue"], ends);
            Assert.False(input.IsFocused);
        });
    }

    /// <summary>A component's step that notes the keys it sees and whether a field had the keyboard then, as a dialog's would.</summary>
    sealed class KeyWatcher : Component
    {
        public readonly List<(KeyboardKey key, bool fieldFocused)> Seen = new();

        protected internal override void Update()
        {
            // Focus is noted at the moment this step sees the key, which shows whether the field
            // had already given up the keyboard.
            foreach (var key in new[] { KeyboardKey.Enter, KeyboardKey.Escape, KeyboardKey.Tab })
                if (Dabble.Engine.Devices.Input.GetKeyDown(key)) Seen.Add((key, UiSystem.TextInputFocused));
        }
    }

    [Fact]
    public void Tab_applies_the_field_and_moves_on_within_its_group_and_Enter_or_Escape_reach_the_dialog_in_the_same_press()
    {
        gpu.Run(() =>
        {
            var w = new WidgetScene();
            // Two fields in a dialog and one outside it: Tab goes round the dialog's only.
            var dialog = w.Box("Dialog", 50, 50, 500, 300).SceneObject;
            // Only the parent decides the Tab group here: two fields are made under the dialog and
            // the third under the canvas.
            TextInput Make(SceneObject parent, string name, float y)
            {
                var f = WidgetFactory.CreateTextInput(parent, name, "");
                f.Rect.SetTopLeft(100, y, 200, 36);
                return f;
            }
            var width = Make(dialog, "Width", 100);
            var height = Make(dialog, "Height", 150);
            Make(w.Canvas, "Outside", 500);
            var watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();
            var ends = new List<string>();
            width.EditEnded += t => ends.Add("width " + t);
            height.EditEnded += t => ends.Add("height " + t);
            WidgetScene.Frame();

            w.Click(width.SceneObject);
            w.Type("640");
            w.Key(KeyboardKey.Tab);
            Assert.Equal(["width 640"], ends);
            Assert.True(height.IsFocused);
            w.Type("480");
            w.Key(KeyboardKey.Tab);
            Assert.True(width.IsFocused, "Tab goes round to the group's first field");
            // Shift goes straight into the held keys, so the Tab that follows counts as Shift+Tab.
            // From the first field, going back wraps round to the last.
            w.Input.Keys.Add(KeyboardKey.LeftShift);
            w.Key(KeyboardKey.Tab);
            Assert.True(height.IsFocused, "Shift+Tab goes back");

            // The press that ends editing is the dialog's too: one Enter confirms, one Escape cancels.
            w.Key(KeyboardKey.Enter);
            // Typing replaces the selected 640 with 1, and Escape must bring 640 back.
            w.Click(width.SceneObject);
            w.Type("1");
            w.Key(KeyboardKey.Escape);
            Assert.Equal("640", width.Text);
            Assert.Contains((KeyboardKey.Enter, false), watcher.Seen);
            Assert.Contains((KeyboardKey.Escape, false), watcher.Seen);
            // Tab is exempt because focus passes straight to another field. Enter and Escape must
            // be seen only once no field has focus, or a dialog could not act on the same press.
            Assert.DoesNotContain(watcher.Seen, s => s.fieldFocused && s.key != KeyboardKey.Tab);
        });
    }

    [Fact]
    public void Keys_reach_only_the_focused_field()
    {
        gpu.Run(() =>
        {
            var (w, input, _) = Field();
            // The field was never clicked, so the characters have nowhere to go.
            w.Type("ignored");
            Assert.Equal("", input.Text);
            Assert.False(UiSystem.TextInputFocused);
        });
    }

    /// <summary>
    /// Integer keeps a minus only at the start, so -12a3-4 becomes -1234. Decimal turns a comma
    /// into a point and drops a second separator, so 3,14.5x becomes 3.145. A limit of 0 means no
    /// limit; a limit of 4 cuts abcdef to abcd.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Integer, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.Decimal, 0, "3,14.5x", "3.145")]
    [InlineData(InputContentType.Standard, 0, "Any text 1.5!", "Any text 1.5!")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    public void The_field_keeps_only_what_its_content_type_accepts(InputContentType type, int limit, string typed, string expected)
    {
        var text = gpu.Run(() =>
        {
            var (w, input, _) = Field(type);
            input.CharacterLimit = limit;
            w.Click(input.SceneObject);
            w.Type(typed);
            return input.Text;
        });
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_at_the_caret()
    {
        gpu.Run(() =>
        {
            var (w, input, _) = Field();
            Raylib.SetClipboardText("pasted");
            input.Text = "[]";
            w.Click(input.SceneObject);
            // End clears the selection made by the click, which the paste would otherwise replace;
            // Left then puts the caret between the brackets.
            w.Key(KeyboardKey.End);
            w.Key(KeyboardKey.Left);
            w.Key(KeyboardKey.V, ctrl: true);
            Assert.Equal("[pasted]", input.Text);
        });
    }

    [Fact]
    public void A_password_field_shows_dots_and_the_caret_follows_the_text()
    {
        gpu.Run(() =>
        {
            var (w, input, _) = Field(InputContentType.Password);
            w.Click(input.SceneObject);
            w.Type("secret");
            Assert.Equal("secret", input.Text);
            Assert.Equal("••••••", input.TextComponent!.Text);
            WidgetScene.Frame();
            var caret = input.Caret!.Rect.ScreenRect;
            var bounds = input.TextComponent.GetTextBounds();
            // The caret must stand at the right edge of the dots as drawn. Measuring the real text
            // instead would misplace it, because letters and dots differ in width.
            Assert.Equal(bounds.XMax, caret.X, 1);
        });
    }
}

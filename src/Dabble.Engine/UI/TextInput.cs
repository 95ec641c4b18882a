using System.Text;
using Dabble.Engine.Core;
using Dabble.Engine.Devices;
using Raylib_cs;

namespace Dabble.Engine.UI;

/// <summary>
/// An editable text field. A press gives it the keyboard (selecting everything the first time);
/// typing, Backspace, Delete, arrows, Home, End and Ctrl+V/C/X/A edit it; Enter (single line), Tab
/// (which gives the keyboard to the next field of its group, Shift+Tab the one before) or a press
/// elsewhere ends editing and runs <see cref="EditEnded"/>; Escape restores the text it had and ends
/// editing. The keys are read before any component's step (<see cref="UiSystem.ProcessKeyboard"/>),
/// so the Enter or Escape that ends editing also reaches the dialog, which confirms or cancels in
/// the same press. The shown text goes into <see cref="TextComponent"/>; the caret and the
/// selection are graphics placed over it.
/// </summary>
public sealed class TextInput : Selectable
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;
    // The caret stops blinking, shown, this long after the last edit or move, as desktop fields do:
    // an open dialog left alone then draws nothing.
    const double BlinkSeconds = 10;
    static readonly KeyboardKey[] repeatingKeys =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    string text = "";
    int caret;
    bool allSelected;
    string textAtFocus = "";
    // The caret blinks on real time, so it keeps blinking while the loop rests between blinks.
    double blinkStart;

    bool Blinking => Time.Seconds - blinkStart < BlinkSeconds;
    float scrollX;
    readonly Dictionary<KeyboardKey, float> heldFor = new();

    public Label? TextComponent { get; set; }
    public Label? Placeholder { get; set; }
    public Image? Caret { get; set; }
    public Image? SelectionHighlight { get; set; }
    /// <summary>Shown while the field has the keyboard.</summary>
    public Graphic? FocusOutline { get; set; }
    public InputContentType ContentType { get; set; }
    /// <summary>Enter starts a new line instead of ending editing.</summary>
    public bool MultiLine { get; set; }
    /// <summary>Longest text the keyboard may produce; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool SelectAllOnFocus { get; set; } = true;

    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>The text as the field shows it (dots for a password).</summary>
    public string ShownText => ContentType == InputContentType.Password ? new string('\u2022', text.Length) : text;

    public bool IsFocused => UiSystem.FocusedInput == this;

    /// <summary>True while the whole text is selected, so typing replaces it.</summary>
    public bool AllSelected => allSelected;

    public int CaretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, text.Length); allSelected = false; blinkStart = Time.Seconds; }
    }

    void SetText(string value, bool notify)
    {
        if (value == text) return;
        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        if (notify) ValueChanged?.Invoke(text);
    }

    public void ActivateInputField()
    {
        if (IsFocused) return;
        UiSystem.FocusedInput?.DeactivateInputField();
        UiSystem.FocusedInput = this;
        textAtFocus = text;
        caret = text.Length;
        allSelected = SelectAllOnFocus && text.Length > 0;
        blinkStart = Time.Seconds;
        heldFor.Clear();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        UiSystem.FocusedInput = null;
        allSelected = false;
        EditEnded?.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        if (!IsFocused) ActivateInputField();
        else if (TextComponent != null) CaretPosition = TextComponent.GetIndexAt(e.Position);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        base.Update();
        if (IsFocused && !IsInteractable()) DeactivateInputField();
        if (IsFocused)
        {
            if (Blinking) FrameRequests.RequestIn(0.5 - BlinkPhase % 0.5);
        }
        RefreshVisuals();
    }

    internal void HandleKeyboard()
    {
        if (Input.Ctrl)
        {
            if (Input.GetKeyDown(KeyboardKey.V)) Insert(Clipboard());
            if (Input.GetKeyDown(KeyboardKey.A)) allSelected = text.Length > 0;
            if ((Input.GetKeyDown(KeyboardKey.C) || Input.GetKeyDown(KeyboardKey.X)) && allSelected && ContentType != InputContentType.Password)
            {
                if (Screen.WindowOpen) Raylib.SetClipboardText(text);
                if (Input.GetKeyDown(KeyboardKey.X)) Replace("", 0);
            }
        }
        if (Input.TypedText.Length > 0) Insert(Input.TypedText);

        if (Repeats(KeyboardKey.Backspace))
        {
            if (allSelected) Replace("", 0);
            else if (caret > 0) Replace(text.Remove(caret - 1, 1), caret - 1);
        }
        if (Repeats(KeyboardKey.Delete))
        {
            if (allSelected) Replace("", 0);
            else if (caret < text.Length) Replace(text.Remove(caret, 1), caret);
        }
        if (Repeats(KeyboardKey.Left)) CaretPosition = allSelected ? 0 : caret - 1;
        if (Repeats(KeyboardKey.Right)) CaretPosition = allSelected ? text.Length : caret + 1;
        if (Input.GetKeyDown(KeyboardKey.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(KeyboardKey.End)) CaretPosition = text.Length;

        if (Input.GetKeyDown(KeyboardKey.Enter) || Input.GetKeyDown(KeyboardKey.KpEnter))
        {
            if (MultiLine) Insert("\n");
            else DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyboardKey.Escape))
        {
            SetText(textAtFocus, notify: true);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyboardKey.Tab))
        {
            var next = NextInGroup(Input.Shift ? -1 : 1);
            DeactivateInputField();
            next?.ActivateInputField();
        }
    }

    /// <summary>The next shown field (or the one before) of the smallest group of fields around this one, round and round.</summary>
    TextInput? NextInGroup(int step)
    {
        for (var group = SceneObject.Parent; group != null; group = group.Parent)
        {
            var fields = group.GetComponentsInChildren<TextInput>().Where(f => f.IsActiveAndEnabled && f.IsInteractable()).ToList();
            if (fields.Count < 2) continue;
            return fields[(fields.IndexOf(this) + step + fields.Count) % fields.Count];
        }
        return null;
    }

    /// <summary>True on the frame a key goes down, then repeatedly while it is held.</summary>
    bool Repeats(KeyboardKey key)
    {
        if (Input.GetKeyDown(key)) { heldFor[key] = 0; return true; }
        if (!Input.GetKey(key) || !repeatingKeys.Contains(key)) { heldFor.Remove(key); return false; }
        float held = heldFor.GetValueOrDefault(key) + Time.DeltaTime;
        heldFor[key] = held >= RepeatDelay ? RepeatDelay - RepeatInterval : held;
        return held >= RepeatDelay;
    }

    static string Clipboard() => Screen.WindowOpen ? Raylib.GetClipboardText_() ?? "" : "";

    /// <summary>Inserts typed or pasted text at the caret, keeping only what the field accepts.</summary>
    void Insert(string typed)
    {
        var current = new StringBuilder(allSelected ? "" : text);
        int at = allSelected ? 0 : caret;
        bool accepted = false;
        foreach (char raw in typed)
        {
            char c = raw;
            if (c == '\r') continue;
            if (c == '\n' && !MultiLine) c = ' ';
            if (ContentType == InputContentType.Decimal && c == ',') c = '.';
            if (!Accepts(c, current.ToString(), at)) continue;
            current.Insert(at, c);
            at++;
            accepted = true;
        }
        if (accepted) Replace(current.ToString(), at);
    }

    bool Accepts(char c, string current, int at)
    {
        if (CharacterLimit > 0 && current.Length >= CharacterLimit) return false;
        if (char.IsControl(c) && c != '\n') return false;
        bool digit = c is >= '0' and <= '9';
        bool minus = c == '-' && at == 0 && !current.Contains('-');
        // Nothing goes in front of a leading minus.
        if (at == 0 && current.StartsWith('-')) return false;
        return ContentType switch
        {
            InputContentType.Integer => digit || minus,
            InputContentType.Decimal => digit || minus || c == '.' && !current.Contains('.'),
            _ => true,
        };
    }

    void Replace(string newText, int newCaret)
    {
        allSelected = false;
        SetText(newText, notify: true);
        caret = Math.Clamp(newCaret, 0, text.Length);
        blinkStart = Time.Seconds;
    }

    /// <summary>Seconds into the caret's one-second blink: shown in the first half.</summary>
    double BlinkPhase => (Time.Seconds - blinkStart) % 1;

    void RefreshVisuals()
    {
        bool focused = IsFocused;
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = ShownText;
            KeepCaretInView(focused);
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        if (FocusOutline != null) FocusOutline.Enabled = focused;
        if (Caret != null)
        {
            bool on = focused && !allSelected && TextComponent != null && (BlinkPhase < 0.5 || !Blinking);
            Caret.Enabled = on;
            if (on)
            {
                var r = TextComponent!.GetCaretRect(caret);
                float width = MathF.Max(1, MathF.Round(1.5f * Rect.WorldScale));
                LayoutSizes.SetScreenRect(Caret.SceneObject, new Rect(MathF.Round(r.X), r.Y, width, r.Height));
            }
        }
        if (SelectionHighlight != null)
        {
            bool on = focused && allSelected && TextComponent != null;
            SelectionHighlight.Enabled = on;
            if (on) LayoutSizes.SetScreenRect(SelectionHighlight.SceneObject, TextComponent!.GetTextBounds());
        }
    }

    /// <summary>Scrolls a long single line sideways so the caret stays inside the text area.</summary>
    void KeepCaretInView(bool focused)
    {
        var label = TextComponent!;
        if (MultiLine || !focused) scrollX = 0;
        else
        {
            var area = label.Rect.ScreenRect;
            label.DrawOffset = System.Numerics.Vector2.Zero;
            float caretX = label.GetCaretRect(caret).X;
            if (caretX - scrollX > area.XMax - 1) scrollX = caretX - area.XMax + 1;
            if (caretX - scrollX < area.X) scrollX = caretX - area.X;
            scrollX = MathF.Max(0, scrollX);
        }
        label.DrawOffset = new System.Numerics.Vector2(-scrollX, 0);
    }
}

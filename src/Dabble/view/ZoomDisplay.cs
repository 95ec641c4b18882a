/*
 * Shows a message in a text field, holds it for DisplayTime seconds, then lowers its opacity until
 * the object is deactivated. Open starts or restarts that cycle, Update advances it through Timer
 * and Alpha, and Hide ends it. A press on the field sets Editing, which halts the countdown until
 * TextEdited runs, parses the text and raises ZoomChanged.
 */
using System.Globalization;
using System.Numerics;
using Dabble.Engine;

namespace Dabble.view;

/// <summary>
/// The zoom percentage shown after each zoom: it stays a second, fades out, and takes a typed
/// percentage while shown.
/// </summary>
public sealed class ZoomDisplay : Component, IPointerDownHandler
{
    /// <summary>
    /// Carries a percentage, not a scale: finite and at least 1, so "150%" gives 150.
    /// </summary>
    public event Action<float>? ZoomChanged;

    public TextInput? Text { get; set; }
    public float DisplayTime { get; set; } = 1;
    public float FadeSpeed { get; set; } = 2;
    public float Timer { get; set; }
    public bool Visible { get; set; }
    public float Alpha { get; set; } = 1;
    public bool Editing { get; set; }
    public CanvasGroup? Group { get; set; }

    protected override void Start()
    {
        Text?.EditEnded += TextEdited;
        // An Open that came before Start has set Visible, and its message must stay up.
        if (!Visible) Hide();
    }

    /// <summary>Makes the display: a small field centred near the bottom of the window.</summary>
    public static ZoomDisplay Create(SceneObject parent)
    {
        var input = WidgetFactory.CreateTextInput(parent, "ZoomDisplay", "", 150, 40);
        input.Rect.SetAnchored(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(150, 40));
        input.Rect.Pivot = new Vector2(0.5f, 1);
        input.ContentType = InputContentType.Standard;
        if (input.TextComponent != null) input.TextComponent.Alignment = TextAnchor.MiddleCenter;
        var display = input.AddComponent<ZoomDisplay>();
        display.Text = input;
        display.Group = input.AddComponent<CanvasGroup>();
        return display;
    }

    public void Open(string message)
    {
        Text?.SetTextWithoutNotify(message);
        Visible = true;
        Timer = 0;
        Alpha = 1;
        SceneObject.SetActive(true);
        if (Group != null) Group.Alpha = 1;
    }

    protected override void Update()
    {
        if (!Visible || Editing) return;
        FrameLoop.RequestFrame();
        Timer += Time.DeltaTime;
        if (Timer <= DisplayTime) return;
        // With the defaults, alpha drops from 1 to 0 in half a second, so the field goes about 1.5
        // s after Open.
        Alpha -= FadeSpeed * Time.DeltaTime;
        if (Alpha <= 0) Hide();
        else if (Group != null) Group.Alpha = Alpha;
    }

    void Hide()
    {
        Alpha = 0;
        Visible = false;
        if (Group != null) Group.Alpha = 0;
        SceneObject.SetActive(false);
    }

    void TextEdited(string typed)
    {
        Log.Debug("text finished being edited!");
        // Cleared before parsing, so rejected text also lets the countdown resume.
        Editing = false;
        // "150%" and "150% (fit)" are what the field shows; accept them back as typed.
        string number = typed.Split('%')[0].Trim();
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float zoom) || !float.IsFinite(zoom)) return;
        // Zero and negative entries become 1 percent.
        if (zoom < 1) zoom = 1;
        ZoomChanged?.Invoke(zoom);
    }

    public void OnPointerDown(PointerEventData e)
    {
        Log.Debug("Input field clicked!!!");
        Editing = true;
        // A press during the fade brings back full opacity, and the full display time runs again
        // after the edit.
        Timer = 0;
        Alpha = 1;
        if (Group != null) Group.Alpha = 1;
    }
}

using Dabble.Engine;
using Dabble.menu;

namespace Dabble.tools;

/// <summary>
/// The message strip on top of everything: a message stays for a few seconds, then fades out.
/// Success messages sit on green, errors on red; a custom colour or time lasts for one message.
/// </summary>
public sealed class FeedBackText : Component
{
    static FeedBackText? feedback;

    public static float display_time_default = 3;
    /// <summary>Background of success messages.</summary>
    public static readonly Color color_succ = new(0.11f, 0.49f, 0.2f, 1);
    /// <summary>Background of error messages.</summary>
    public static readonly Color color_err = new(0.86f, 0.21f, 0.27f, 1);

    public Label? text;
    public float display_time = display_time_default;
    public float fade_speed = 3;
    public float timer;
    public bool visible;
    public Color color_txt;
    public Color color_bg;
    public readonly Color color_bg_default = new(0, 0, 0, 0.9f);
    public Color color_line;
    public readonly Color color_line_default = new(0.808f, 0.808f, 0.808f, 1);
    public Image? bg;
    public Image? bottom_line;

    /// <summary>The name of the thin line under the message.</summary>
    public const string BOTTOM_LINE_NAME = "BottomLine";

    public static FeedBackText? GetFeedBackTextObj() => SceneInstance.Get(feedback, "FeedBackText");

    protected override void Awake()
    {
        feedback = this;
        color_txt = Color.white;
        color_bg = color_bg_default;
        color_line = color_line_default;
        SceneObject.SetActive(false);
        text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        if (text == null) Log.Error("somehow text is null!");
        bg = GetComponent<Image>() ?? SceneObject.GetComponentInChildren<Image>(includeInactive: true);
        if (bg == null) Log.Error("Could not find background for feedback text");
        bottom_line = SceneObject.FindDeep(BOTTOM_LINE_NAME)?.GetComponent<Image>();
    }

    public void Open(string message)
    {
        // In front of its siblings, and its layer in front of the rest of the screen.
        SceneObject.SetAsLastSibling();
        SceneObject.Parent?.SetAsLastSibling();
        Log.Info("Feedback should be on top of everything!!");
        SceneObject.SetActive(true);
        timer = 0;
        color_txt = color_txt with { a = 1 };
        color_bg = color_bg with { a = color_bg_default.a };
        color_line = color_line_default;
        visible = true;
        if (text != null)
        {
            text.Text = message;
            text.Color = color_txt;
        }
        ApplyColours();
    }

    public void Open(string message, bool green_background_not_red)
    {
        var c = green_background_not_red ? color_succ : color_err;
        color_bg = color_bg with { r = c.r, g = c.g, b = c.b };
        Open(message);
    }

    public void Open(string message, Color bg_color)
    {
        color_bg = bg_color;
        Open(message);
    }

    public void Open(string message, float display_time)
    {
        this.display_time = display_time;
        Open(message);
    }

    /// <summary>Starts the fade on the next frame.</summary>
    public void Close() => timer = display_time;

    /// <summary>The message now showing, for tests and logs.</summary>
    public string Message => text?.Text ?? "";

    protected override void Update()
    {
        if (!visible) return;
        timer += Time.deltaTime;
        // A fade once begun runs on: the display time it resets below must not hold the message up again.
        if (timer <= display_time && color_txt.a >= 1) return;
        float loss = fade_speed * Time.deltaTime;
        color_txt = color_txt with { a = color_txt.a - loss };
        // Custom colours and times last for one message only.
        color_bg = color_bg_default with { a = MathF.Max(0, color_bg.a - loss) };
        color_line = color_line with { a = MathF.Max(0, color_line.a - loss) };
        display_time = display_time_default;
        if (color_txt.a <= 0)
        {
            color_txt = color_txt with { a = 0 };
            visible = false;
            SceneObject.SetActive(false);
        }
        ApplyColours();
    }

    void ApplyColours()
    {
        if (text != null) text.Color = color_txt;
        if (bg != null) bg.Color = color_bg;
        if (bottom_line != null) bottom_line.Color = color_line;
    }

    protected override void OnDestroy()
    {
        if (feedback == this) feedback = null;
    }
}

using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.tools;

/// <summary>
/// The message strip on top of everything: a message stays for a few seconds, then fades out.
/// Success messages sit on green, errors on red; a custom colour or time lasts for one message.
/// </summary>
public sealed class MessageStrip : Component
{
    public const float DisplayTimeDefault = 3;
    /// <summary>Background of success messages.</summary>
    public static readonly Color ColorSucc = new(0.11f, 0.49f, 0.2f, 1);
    /// <summary>Background of error messages.</summary>
    public static readonly Color ColorErr = new(0.86f, 0.21f, 0.27f, 1);

    public Label? Text { get; set; }
    public float DisplayTime { get; set; } = DisplayTimeDefault;
    public float FadeSpeed { get; set; } = 3;
    public float Timer { get; set; }
    public bool Visible { get; set; }
    public Color ColorTxt { get; set; }
    public Color ColorBg { get; set; }
    public Color ColorBgDefault { get; } = new(0, 0, 0, 0.9f);
    public Color ColorLine { get; set; }
    public Color ColorLineDefault { get; } = new(0.808f, 0.808f, 0.808f, 1);
    public Image? Bg { get; set; }
    public Image? BottomLine { get; set; }

    /// <summary>The name of the thin line under the message.</summary>
    public const string BottomLineName = "BottomLine";

    protected override void Awake()
    {
        ColorTxt = Color.White;
        ColorBg = ColorBgDefault;
        ColorLine = ColorLineDefault;
        SceneObject.SetActive(false);
        Text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        if (Text == null) Log.Error("somehow text is null!");
        // Messages carry what users typed (a title, a path) and what the server answered: shown as they are.
        Text?.RichText = false;
        Bg = GetComponent<Image>() ?? SceneObject.GetComponentInChildren<Image>(includeInactive: true);
        if (Bg == null) Log.Error("Could not find background for feedback text");
        BottomLine = SceneObject.FindDeep(BottomLineName)?.GetComponent<Image>();
    }

    public void Open(string message)
    {
        // In front of its siblings, and its layer in front of the rest of the screen.
        SceneObject.SetAsLastSibling();
        SceneObject.Parent?.SetAsLastSibling();
        Log.Debug("Feedback should be on top of everything!!");
        SceneObject.SetActive(true);
        Timer = 0;
        ColorTxt = ColorTxt with { A = 1 };
        ColorBg = ColorBg with { A = ColorBgDefault.A };
        ColorLine = ColorLineDefault;
        Visible = true;
        if (Text != null)
        {
            Text.Text = message;
            Text.Color = ColorTxt;
        }
        ApplyColours();
    }

    public void Open(string message, bool greenBackgroundNotRed)
    {
        var c = greenBackgroundNotRed ? ColorSucc : ColorErr;
        ColorBg = ColorBg with { R = c.R, G = c.G, B = c.B };
        Open(message);
    }

    public void Open(string message, Color bgColor)
    {
        ColorBg = bgColor;
        Open(message);
    }

    public void Open(string message, float displayTime)
    {
        DisplayTime = displayTime;
        Open(message);
    }

    /// <summary>Starts the fade on the next frame.</summary>
    public void Close() => Timer = DisplayTime;

    /// <summary>The message now showing, for tests and logs.</summary>
    public string Message => Text?.Text ?? "";

    protected override void Update()
    {
        if (!Visible) return;
        // Shown, then fading: both count frame times.
        FrameRequests.Request();
        Timer += Time.DeltaTime;
        // A fade once begun runs on: the display time it resets below must not hold the message up again.
        if (Timer <= DisplayTime && ColorTxt.A >= 1) return;
        float loss = FadeSpeed * Time.DeltaTime;
        ColorTxt = ColorTxt with { A = ColorTxt.A - loss };
        // Custom colours and times last for one message only.
        ColorBg = ColorBgDefault with { A = MathF.Max(0, ColorBg.A - loss) };
        ColorLine = ColorLine with { A = MathF.Max(0, ColorLine.A - loss) };
        DisplayTime = DisplayTimeDefault;
        if (ColorTxt.A <= 0)
        {
            ColorTxt = ColorTxt with { A = 0 };
            Visible = false;
            SceneObject.SetActive(false);
        }
        ApplyColours();
    }

    void ApplyColours()
    {
        if (Text != null) Text.Color = ColorTxt;
        if (Bg != null) Bg.Color = ColorBg;
        if (BottomLine != null) BottomLine.Color = ColorLine;
    }

}

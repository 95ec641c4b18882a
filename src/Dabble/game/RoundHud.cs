using System.Numerics;
using Dabble.Engine;
using Dabble.ui;

namespace Dabble.game;

/// <summary>
/// The game's bar over the canvas: the topic, the time left and Finish. The clock counts the time
/// drawn, paused while a panel covers the canvas; its background warns at 5 minutes, 1 minute and
/// (blinking) 30 seconds left, never before the clock's first count. The round ends once, on time
/// or by Finish.
/// </summary>
public sealed class RoundHud : Component
{
    public static readonly Color ColorTime = new(0, 0, 0, 0.7f);
    public static readonly Color ColorWarning1 = new(0.5f, 0.5f, 0, 0.7f);
    public static readonly Color ColorWarning2 = new(0.5f, 0.25f, 0, 0.7f);
    public static readonly Color ColorWarning3 = new(0.5f, 0, 0, 0.7f);
    const float BlinkSpeed = 0.5f;
    const float MaxAlpha = 1;
    const float MinAlpha = 0.5f;

    public RoundClock Clock { get; private set; } = new(0);
    /// <summary>Whether a panel covers the canvas now; the clock waits meanwhile.</summary>
    public Func<bool> Covered { get; set; } = () => false;
    /// <summary>The round ends: true when its time ran out.</summary>
    public event Action<bool>? Finished;
    public bool Ended { get; private set; }

    public Image Background { get; private set; } = null!;
    public Label TopicText { get; private set; } = null!;
    public Label TimerText { get; private set; } = null!;
    public Button BtnFinish { get; private set; } = null!;
    public Color CurrentColor { get; private set; } = ColorTime;
    public bool Blinking { get; private set; }
    float alpha = ColorTime.A;
    bool fadingOut = true;

    /// <summary>Makes the bar under the tool bar for the game being drawn.</summary>
    public static RoundHud Create(SceneObject parent, float top, GameRound round)
    {
        var box = WidgetFactory.CreateImage(parent, "PanelGameConstraints", ColorTime, 560, 64, 10);
        box.Rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, top + 8), new Vector2(560, 64));
        var hud = box.AddComponent<RoundHud>();
        hud.Background = box;
        hud.TopicText = WidgetFactory.CreateLabel(box.SceneObject, "TxtTopic", "", 20, TextAnchor.MiddleLeft, 330, 56);
        hud.TopicText.Rect.SetTopLeft(14, 4, 330, 56);
        hud.TopicText.Color = Color.White;
        hud.TimerText = WidgetFactory.CreateLabel(box.SceneObject, "TxtTimer", "", 26, TextAnchor.MiddleCenter, 100, 56);
        hud.TimerText.Rect.SetTopLeft(344, 4, 100, 56);
        hud.TimerText.Color = Color.White;
        hud.BtnFinish = WidgetFactory.CreateButton(box.SceneObject, "BtnFinishGame", "Finish", 100, 40);
        hud.BtnFinish.Rect.SetTopLeft(450, 12, 100, 40);
        ThemedGUI.Bind(hud.BtnFinish.SceneObject, yes: true);
        hud.BtnFinish.Clicked += () => hud.End(false);
        hud.BtnFinish.StartsWork = true;
        hud.BtnFinish.WorkRunning = () => hud.Ended;
        hud.Setup(round);
        return hud;
    }

    /// <summary>Shows the round's topic and starts its clock from the time it had already taken.</summary>
    public void Setup(GameRound round)
    {
        float allowed = round.LimitS, elapsedS = round.TimeSpentS;
        Clock = new RoundClock(allowed, elapsedS);
        TopicText.Text = round.TopicText;
        TimerText.SceneObject.SetActive(Clock.Timed);
        TimerText.Text = "";
        // A round that had already run out when it was opened ends at once.
        if (Clock.Timed && elapsedS > allowed) Clock.Tick(0);
    }

    protected override void Update()
    {
        if (Ended) return;
        Clock.Paused = Covered();
        bool expired = Clock.Tick(Time.DeltaTime);
        if (Clock.Timed) FrameLoop.RequestFrame();
        TimerText.Text = Clock.LeftText;
        ApplyWarning();
        if (Blinking && !Clock.Paused) Blink(Time.DeltaTime);
        if (expired || Clock.Expired) End(true);
    }

    void ApplyWarning()
    {
        var wanted = Clock.Warning switch
        {
            RoundWarning.S30 => ColorWarning3,
            RoundWarning.Min1 => ColorWarning2,
            RoundWarning.Min5 => ColorWarning1,
            _ => ColorTime,
        };
        if (wanted != CurrentColor)
        {
            CurrentColor = wanted;
            alpha = wanted.A;
            Background.Color = wanted;
        }
        if (Clock.Warning == RoundWarning.S30) Blinking = true;
    }

    void Blink(float dt)
    {
        alpha += (fadingOut ? -1 : 1) * dt * BlinkSpeed;
        if (alpha < MinAlpha) (alpha, fadingOut) = (MinAlpha, false);
        if (alpha > MaxAlpha) (alpha, fadingOut) = (MaxAlpha, true);
        Background.Color = new Color(CurrentColor.R, CurrentColor.G, CurrentColor.B, alpha);
    }

    /// <summary>Ends the round once: on time (expired) or by Finish.</summary>
    public void End(bool expired)
    {
        if (Ended) return;
        Ended = true;
        BtnFinish.SceneObject.SetActive(false);
        Log.Info(expired ? "Game round: the time ran out after " + (int)Clock.ElapsedS + " s" : "Game round finished after " + (int)Clock.ElapsedS + " s");
        Finished?.Invoke(expired);
    }
}

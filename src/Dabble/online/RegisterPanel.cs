using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.online;

/// <summary>
/// Makes an account: e-mail, user name and password, checked here first and then by the server;
/// on success the sign-in panel opens with the new name filled in. The panel's own strip shows why
/// a registration failed, for a few seconds.
/// </summary>
public sealed class RegisterPanel(ServerClient client) : Panel
{
    public const string Registered = "You have Registered, and can now login!";
    const float FeedbackSeconds = 3;

    public TextInput? TxtEmail { get; set; }
    public TextInput? TxtUsername { get; set; }
    public TextInput? TxtPassword { get; set; }
    public Button? BtnSubmit { get; set; }
    /// <summary>The panel's own strip ("FeedbackTextBG") and its text.</summary>
    public Image? FeedbackBg { get; set; }
    public Label? FeedbackText { get; set; }
    public MessageStrip? Messages { get; set; }
    public SignInPanel? SignIn { get; set; }
    Panel? returnTo;
    Action? afterSignIn;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
        FeedbackBg?.SceneObject.SetActive(false);
    }

    /// <summary>Opens empty; Back returns to <paramref name="returnTo"/>, and a sign-in that follows runs <paramref name="afterSignIn"/>.</summary>
    public void Open(Panel? returnTo, Action? afterSignIn = null)
    {
        this.returnTo = returnTo;
        this.afterSignIn = afterSignIn;
        TxtPassword?.SetTextWithoutNotify("");
        FeedbackBg?.SceneObject.SetActive(false);
        base.Open();
        TxtEmail?.ActivateInputField();
    }

    public override void Open() => Open(null);

    public void Register()
    {
        string email = TxtEmail?.Text ?? "", userName = TxtUsername?.Text ?? "", password = TxtPassword?.Text ?? "";
        if (AccountChecks.Register(email, userName, password) is { } problem)
        {
            SetFeedback(problem, true);
            return;
        }
        if (BtnSubmit != null) BtnSubmit.Interactable = false;
        client.Register(email, userName, password, (error, _, _) => Replied(error, userName));
    }

    void Replied(string? error, string userName)
    {
        if (BtnSubmit != null) BtnSubmit.Interactable = true;
        if (error != null)
        {
            SetFeedback(error, true);
            return;
        }
        SceneObject.SetActive(false);
        SignIn?.Open(userName, returnTo, afterSignIn);
        Messages?.Open(Registered, true);
    }

    /// <summary>Shows a text on the panel's own strip, red for an error, and hides it after a few seconds.</summary>
    public void SetFeedback(string text, bool err)
    {
        if (FeedbackText != null) FeedbackText.Text = text;
        if (FeedbackBg != null)
        {
            FeedbackBg.Color = err ? MessageStrip.ColorErr : MessageStrip.ColorSucc;
            FeedbackBg.SceneObject.SetActive(true);
        }
        StopRoutine("HideFeedback");
        StartRoutine("HideFeedback", HideFeedback());
    }

    IEnumerator HideFeedback()
    {
        yield return new WaitForSecondsRealtime(FeedbackSeconds);
        FeedbackBg?.SceneObject.SetActive(false);
    }

    public void Back()
    {
        Close();
        returnTo?.Open();
    }
}

using Dabble.Engine.UI;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.online;

/// <summary>
/// Signs in with a user name and password, sent exactly as typed. A refusal shows the server's
/// text, which does not say whether the name exists; a server that cannot be reached says so.
/// </summary>
public sealed class SignInPanel(Account account, ServerClient client) : Panel
{
    public const string SignedIn = "You have logged In!";

    public TextInput? TxtUsername { get; set; }
    public TextInput? TxtPassword { get; set; }
    public Button? BtnLogin { get; set; }
    public MessageStrip? Messages { get; set; }
    Panel? returnTo;
    Action? afterSignIn;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    /// <summary>Opens with the name filled in and no password; Back returns to <paramref name="returnTo"/>.</summary>
    public void Open(string userName, Panel? returnTo = null, Action? afterSignIn = null)
    {
        this.returnTo = returnTo;
        this.afterSignIn = afterSignIn;
        TxtUsername?.SetTextWithoutNotify(userName);
        TxtPassword?.SetTextWithoutNotify("");
        base.Open();
        if (userName.Length > 0) TxtPassword?.ActivateInputField();
        else TxtUsername?.ActivateInputField();
    }

    public override void Open() => Open("");

    public void Login()
    {
        string userName = TxtUsername?.Text ?? "", password = TxtPassword?.Text ?? "";
        if (AccountChecks.SignIn(userName, password) is { } problem)
        {
            Messages?.Open(problem, false);
            return;
        }
        if (BtnLogin != null) BtnLogin.Interactable = false;
        client.Login(userName, password, (error, _, reply) =>
        {
            if (BtnLogin != null) BtnLogin.Interactable = true;
            if (error != null || string.IsNullOrEmpty(reply.Token))
            {
                Messages?.Open(error ?? "The server did not send a sign-in.", false);
                return;
            }
            // The sign-in reply carries no e-mail; the user info that follows fills it in.
            account.SignIn(reply.Token, JsonRead.Text(reply.Data?["user_name"]) ?? userName.Trim(), "");
            TxtPassword?.SetTextWithoutNotify("");
            Close();
            Messages?.Open(SignedIn, true);
            var next = afterSignIn;
            afterSignIn = null;
            next?.Invoke();
        });
    }

    public void Back()
    {
        Close();
        returnTo?.Open();
    }
}

using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.online;

/// <summary>Says why an account is needed and offers to register or sign in.</summary>
public sealed class SignInOrRegisterPanel : Panel
{
    public const string MustSignIn = "You Must Register and Login to be able to upload!";

    public Label? Message { get; set; }
    public RegisterPanel? Register { get; set; }
    public SignInPanel? SignIn { get; set; }
    // What follows a sign-in started from here (the upload that asked for it).
    Action? afterSignIn;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public void Open(string message, Action? afterSignIn = null)
    {
        this.afterSignIn = afterSignIn;
        if (Message != null) Message.Text = message;
        base.Open();
    }

    public override void Open() => Open(MustSignIn);

    public void OnRegister()
    {
        Close();
        Register?.Open(this, afterSignIn);
    }

    public void OnLogin()
    {
        Close();
        SignIn?.Open("", this, afterSignIn);
    }
}

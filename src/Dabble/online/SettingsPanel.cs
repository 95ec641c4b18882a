using System.Globalization;
using Dabble.Engine;
using Dabble.ui;

namespace Dabble.online;

/// <summary>
/// The account at a glance: signed out, the ways to sign in or register; signed in, the name,
/// e-mail and balances and a sign-out. The adult-content switch holds for the rest of the run.
/// </summary>
public sealed class SettingsPanel : Panel
{
    public SceneObject? LoginRegisterGroup { get; set; }
    public SceneObject? SignedInGroup { get; set; }
    public Label? UserNameText { get; set; }
    public Label? EmailText { get; set; }
    public Label? BalancesText { get; set; }
    public Toggle? ShowNsfw { get; set; }
    public SignInPanel? SignIn { get; set; }
    public RegisterPanel? Register { get; set; }

    // The account listened to; asking Account.Current again while the scene is torn down would read the store anew.
    Account? account;

    protected override void Awake()
    {
        account = Account.Current;
        account.Changed += Refresh;
    }

    protected override void OnDestroy() => account?.Changed -= Refresh;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    public override void Open()
    {
        Refresh();
        base.Open();
    }

    /// <summary>Shows the groups for the account's state and its details.</summary>
    public void Refresh()
    {
        var account = Account.Current;
        LoginRegisterGroup?.SetActive(!account.IsSignedIn);
        SignedInGroup?.SetActive(account.IsSignedIn);
        if (UserNameText != null) UserNameText.Text = "User name: " + account.UserName;
        if (EmailText != null) EmailText.Text = "Email: " + account.Email;
        if (BalancesText != null)
            BalancesText.Text = string.Create(CultureInfo.InvariantCulture, $"Gold: {account.Gold}    Gems: {account.Gems}    XP: {account.Xp}");
        ShowNsfw?.SetIsOnWithoutNotify(account.ShowNsfw);
    }

    public void LogIn()
    {
        Close();
        SignIn?.Open("", this);
    }

    public void OnRegister()
    {
        Close();
        Register?.Open(this);
    }

    public void LogOut()
    {
        Account.Current.SignOut();
        Refresh();
    }

    public void ToggleShowNsfw(bool on)
    {
        Account.Current.ShowNsfw = on;
        ShowNsfw?.SetIsOnWithoutNotify(on);
    }
}

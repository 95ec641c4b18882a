using System.Globalization;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.online;

/// <summary>
/// The account at a glance: signed out, the ways to sign in or register; signed in, the name,
/// e-mail and balances and a sign-out. The adult-content switch holds for the rest of the run.
/// </summary>
public sealed class SettingsPanel(Account account) : Panel
{
    public SceneObject? LoginRegisterGroup { get; set; }
    public SceneObject? SignedInGroup { get; set; }
    public Label? UserNameText { get; set; }
    public Label? EmailText { get; set; }
    public Label? BalancesText { get; set; }
    public Label? DrawerRewardsText { get; set; }
    public Toggle? ShowNsfw { get; set; }
    public SignInPanel? SignIn { get; set; }
    public RegisterPanel? Register { get; set; }

    protected override void Awake() => account.Changed += Refresh;

    protected override void OnDestroy() => account.Changed -= Refresh;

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
        LoginRegisterGroup?.SetActive(!account.IsSignedIn);
        SignedInGroup?.SetActive(account.IsSignedIn);
        if (UserNameText != null) UserNameText.Text = "User name: " + account.UserName;
        if (EmailText != null) EmailText.Text = "Email: " + account.Email;
        if (BalancesText != null)
            BalancesText.Text = string.Create(CultureInfo.InvariantCulture, $"Gold: {account.Gold}    Gems: {account.Gems}    XP: {account.Xp}");
        if (DrawerRewardsText != null)
            DrawerRewardsText.Text = string.Create(CultureInfo.InvariantCulture,
                $"Earned as drawer today: {account.DrawerGoldToday} of {account.DrawerGoldCap} gold");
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
        account.SignOut();
        Refresh();
    }

    public void ToggleShowNsfw(bool on)
    {
        account.ShowNsfw = on;
        ShowNsfw?.SetIsOnWithoutNotify(on);
    }
}

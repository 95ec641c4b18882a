using Dabble.Engine.Core;
using Dabble.Engine.Storage;

namespace Dabble.online;

/// <summary>
/// The signed-in user: token, name, e-mail, balances and the game's rolls. The session is kept in
/// the preferences store (a file only its owner can read), so it survives a restart; the balances
/// are asked of the server at sign-in and at the first use in a run. The token is never logged.
/// </summary>
public sealed class Account
{
    public const string KeyAuthToken = "auth_token";
    public const string KeyUserName = "user_name";
    public const string KeyEmail = "email";
    /// <summary>Where earlier versions kept the spins; the server keeps them now, and this key is no longer read or written.</summary>
    public const string KeySpinsLeft = "game1_spins_left";
    public const string KeyCatsSelected = "cats_selected";

    /// <summary>Raised after sign-in, sign-out and every refresh from the server.</summary>
    public event Action? Changed;

    /// <summary>The sign-in token; null when signed out.</summary>
    public string? Token { get; private set; }
    public string UserName { get; private set; } = "";
    public string Email { get; private set; } = "";
    public int Gold { get; private set; }
    public int Gems { get; private set; }
    public int Xp { get; private set; }
    /// <summary>Gold earned today from right guesses on the user's games, and the most a day pays, as the server last said.</summary>
    public int DrawerGoldToday { get; private set; }
    public int DrawerGoldCap { get; private set; }
    /// <summary>Topic rolls left in the game, as the server last said; 0 while signed out or until it answers.</summary>
    public int SpinsLeft { get; private set; }
    /// <summary>The topic ids of the last roll not yet started, joined with ","; empty when none.</summary>
    public string CatsSelectedIds { get; private set; } = "";
    /// <summary>Show adult content in the public galleries.</summary>
    public bool ShowNsfw { get; set; } = true;

    public bool IsSignedIn => Token != null;

    // A client whose requests outlive the scene they were made in (see StandingRequests).
    readonly ServerClient server;

    /// <summary>
    /// The account kept in the preferences store; made once at start-up and handed to what needs
    /// it. Its requests go through server, which must outlive the scenes.
    /// </summary>
    public Account(ServerClient server)
    {
        this.server = server;
        if (!Preferences.HasKey(KeyAuthToken)) return;
        Token = Preferences.GetString(KeyAuthToken);
        UserName = Preferences.GetString(KeyUserName);
        Email = Preferences.GetString(KeyEmail);
        LoadGameState();
        RefreshFromServer();
    }

    void LoadGameState()
    {
        CatsSelectedIds = Preferences.GetString(KeyCatsSelected);
    }

    /// <summary>The spins a roll, a start or a purchase left, as the server answered it.</summary>
    public void SpinsChanged(int spinsLeft)
    {
        SpinsLeft = spinsLeft;
        TellChanged();
    }

    /// <summary>The gold a purchase left, as the server answered it.</summary>
    public void GoldChanged(int gold)
    {
        Gold = gold;
        TellChanged();
    }

    void TellChanged()
    {
        Changed?.Invoke();
    }

    /// <summary>Keeps the session, loads this user's game rolls and asks the server for the balances.</summary>
    public void SignIn(string token, string userName, string email)
    {
        Token = token;
        UserName = userName;
        Email = email;
        Preferences.SetString(KeyAuthToken, token);
        Preferences.SetString(KeyUserName, userName);
        Preferences.SetString(KeyEmail, email);
        Preferences.Save();
        LoadGameState();
        Log.Info("Signed in as " + userName);
        TellChanged();
        RefreshFromServer();
    }

    /// <summary>Forgets the session here and revokes it on the server; the game's rolls stay for the next sign-in.</summary>
    public void SignOut()
    {
        if (Token is not { } token) return;
        ClearSession();
        RevokeOnServer(token);
        Log.Info("Signed out");
        TellChanged();
    }

    /// <summary>
    /// Asks the server to refuse the token from now on. The session here is gone already, so a
    /// server that cannot be reached only leaves the token to lapse there on its own.
    /// </summary>
    void RevokeOnServer(string token) => server.SignOut(token, (error, _, _) =>
    {
        if (error != null) Log.Info("The server could not be told of the sign-out: " + error);
    });

    void ClearSession()
    {
        Token = null;
        UserName = Email = "";
        Gold = Gems = Xp = 0;
        DrawerGoldToday = DrawerGoldCap = 0;
        SpinsLeft = 0;
        CatsSelectedIds = "";
        Preferences.DeleteKey(KeyAuthToken);
        Preferences.DeleteKey(KeyUserName);
        Preferences.DeleteKey(KeyEmail);
        Preferences.Save();
    }

    /// <summary>
    /// Asks the server for the e-mail, balances and adult-content switch. A token the server no
    /// longer accepts ends the session here too; a server that cannot be reached changes nothing.
    /// </summary>
    public void RefreshFromServer()
    {
        if (Token is not { } token) return;
        server.UserGetInfo(token, (error, _, reply) =>
        {
            if (token != Token) return;
            if (error != null)
            {
                if (reply.Code == 401)
                {
                    Log.Info("The server no longer accepts the stored sign-in; signed out");
                    ClearSession();
                    TellChanged();
                }
                return;
            }
            var data = reply.Data;
            Gold = JsonRead.Int(data?["gold"], Gold);
            Gems = JsonRead.Int(data?["gems"], Gems);
            Xp = JsonRead.Int(data?["XP"], Xp);
            DrawerGoldToday = JsonRead.Int(data?["drawer_gold_today"], DrawerGoldToday);
            DrawerGoldCap = JsonRead.Int(data?["drawer_gold_cap"], DrawerGoldCap);
            SpinsLeft = JsonRead.Int(data?["spins_left"], SpinsLeft);
            Email = JsonRead.Text(data?["email"]) ?? Email;
            ShowNsfw = JsonRead.Bool(data?["show_nsfw"], ShowNsfw);
            // The sign-in reply has no e-mail; the next start shows it before the server answers.
            Preferences.SetString(KeyEmail, Email);
            Preferences.Save();
            TellChanged();
        });
    }
}

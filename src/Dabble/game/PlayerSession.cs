using Dabble.Engine;

namespace Dabble.game;

/// <summary>Who plays: the signed-in account's token and name, as the sign-in keeps them in the preferences.</summary>
public static class PlayerSession
{
    public const string KeyAuthToken = "auth_token";
    public const string KeyUserName = "user_name";

    public static string? Token => Preferences.HasKey(KeyAuthToken) ? Preferences.GetString(KeyAuthToken) : null;
    public static string UserName => Preferences.GetString(KeyUserName);
    public static bool SignedIn => Token != null;
}

using Dabble.online;

namespace Dabble.game;

/// <summary>Who plays: the signed-in account's token and name.</summary>
public static class PlayerSession
{
    public static string? Token => Account.Current.Token;
    public static string UserName => Account.Current.UserName;
    public static bool SignedIn => Account.Current.IsSignedIn;
}

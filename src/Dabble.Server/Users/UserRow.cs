/*
 * Carries one account as read from the database. It is a snapshot: gold spent later changes the
 * table, not an instance already loaded.
 */
namespace Dabble.Server.Users;

internal class UserRow
{
    public long Id { get; init; }
    public string UserName { get; init; } = "";
    public string Email { get; init; } = "";
    public string PasswordHash { get; init; } = "";
    public long Gold { get; init; }
    public long Gems { get; init; }
    public long Xp { get; init; }
    public bool ShowNsfw { get; init; }

    /// <summary>Topic rolls left; a roll spends one.</summary>
    public long SpinsLeft { get; init; }
}

using Dabble.Server.Http;
using Dabble.Server.Security;

namespace Dabble.Server.Users;

/// <summary>Finds the user a request's token belongs to.</summary>
internal sealed class Authenticator(SessionStore sessions)
{
    /// <summary>The signed-in user, or a 401 refusal.</summary>
    public async Task<UserRow> RequireAsync(string? token)
    {
        if (string.IsNullOrWhiteSpace(token)) throw new ClientError(401, "Please sign in first.");
        return await FindAsync(token)
            ?? throw new ClientError(401, "Your sign-in is no longer valid. Please sign in again.");
    }

    /// <summary>
    /// For requests that also work signed out: an unknown token counts as signed out, which only
    /// ever shows less.
    /// </summary>
    public async Task<UserRow?> OptionalAsync(string? token) =>
        string.IsNullOrWhiteSpace(token) ? null : await FindAsync(token);

    private async Task<UserRow?> FindAsync(string token)
    {
        if (token.Length > SessionTokens.MaxLength) return null;
        return await sessions.UseAsync(SessionTokens.Hash(token));
    }
}

using Dabble.Server.Http;

namespace Dabble.Server.Users;

/// <summary>What a user name, e-mail and password must look like.</summary>
internal static class AccountRules
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 32;
    public const int MaxEmailLength = 254;

    // PBKDF2 cost grows with the password's length; a cap keeps one request cheap.
    public const int MaxPasswordLength = 1024;

    /// <summary>The trimmed user name; any printable characters are allowed.</summary>
    public static string UserName(string? raw)
    {
        var name = (raw ?? "").Trim();
        if (name.Length < MinNameLength || name.Length > MaxNameLength)
            throw new ClientError(400, $"The user name must have {MinNameLength} to {MaxNameLength} characters.");
        if (name.Any(char.IsControl))
            throw new ClientError(400, "The user name may not contain control characters.");
        return name;
    }

    public static string Email(string? raw)
    {
        var email = (raw ?? "").Trim();
        var at = email.IndexOf('@');
        var valid = email.Length <= MaxEmailLength
            && at > 0
            && at == email.LastIndexOf('@')
            && email.IndexOf('.', at) > at + 1
            && !email.EndsWith('.')
            && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
        if (!valid) throw new ClientError(400, "Please enter a valid e-mail address.");
        return email;
    }

    /// <summary>The password exactly as typed: surrounding spaces are part of it.</summary>
    public static string Password(string? raw, int minLength)
    {
        var password = raw ?? "";
        if (password.Length < minLength)
            throw new ClientError(400, $"The password must have at least {minLength} characters.");
        if (password.Length > MaxPasswordLength)
            throw new ClientError(400, $"The password may have at most {MaxPasswordLength} characters.");
        return password;
    }
}

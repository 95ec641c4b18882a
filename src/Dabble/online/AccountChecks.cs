/*
 * Tests input in a fixed order and returns at the first failure, so the order decides which
 * message the user sees. Register checks the email, then passes the other two values to SignIn,
 * which keeps their rules the same in both panels.
 */
namespace Dabble.online;

/// <summary>What the register and sign-in panels check before asking the server; each gives the first failure's text, or null.</summary>
public static class AccountChecks
{
    public const string EmailTooShort = "Error, email incorrect format(need 3+ characters)";
    public const string EmailNoAt = "Error: email must contain '@'";
    public const string EmailNoDot = "Error: email must contain '.'";
    public const string EmailEndsWithDot = "Error: email must not end with '.'";
    public const string UserNameTooShort = "Error, username incorrect format(need 3+ characters)";
    public const string PasswordTooShort = "Error, password incorrect format(need 3+ characters)";

    public static string? Register(string email, string userName, string password)
    {
        var trimmed = email.Trim();
        if (trimmed.Length < 3) return EmailTooShort;
        if (!email.Contains('@', StringComparison.Ordinal)) return EmailNoAt;
        if (!email.Contains('.', StringComparison.Ordinal)) return EmailNoDot;
        // A dot is known to exist here; "a@b." has its last dot at index 3 of length 4 and is
        // refused.
        if (email.LastIndexOf('.') == email.Length - 1) return EmailEndsWithDot;
        return SignIn(userName, password);
    }

    public static string? SignIn(string userName, string password)
    {
        // Surrounding spaces do not count, so three blanks have length 0 and fail.
        if (userName.Trim().Length < 3) return UserNameTooShort;
        if (password.Trim().Length < 3) return PasswordTooShort;
        return null;
    }
}

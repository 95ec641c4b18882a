using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Dabble.Server.Http;

namespace Dabble.Server.Users;

/// <summary>What a user name, e-mail and password must look like.</summary>
internal static partial class AccountRules
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 32;
    public const int MaxEmailLength = 254;

    // PBKDF2 cost grows with the password's length; a cap keeps one request cheap.
    public const int MaxPasswordLength = 1024;

    // Letters and marks that draw nothing, so a name holding one looks like another name.
    private static readonly HashSet<int> InvisibleLetters =
    [
        0x034F, 0x115F, 0x1160, 0x17B4, 0x17B5, 0x180B, 0x180C, 0x180D, 0x180F, 0x2800, 0x3164, 0xFFA0,
    ];

    /// <summary>
    /// The user name as stored: NFKC-normalised (full-width and other compatibility forms become
    /// the plain letters they stand for), trimmed, inner runs of spaces made one. Names with
    /// control, format or invisible characters are refused, so no two names look alike.
    /// </summary>
    public static string UserName(string? raw)
    {
        var name = NormalName(raw);
        if (name.Length < MinNameLength || name.Length > MaxNameLength)
            throw new ClientError(400, $"The user name must have {MinNameLength} to {MaxNameLength} characters.");
        if (name.Any(char.IsControl))
            throw new ClientError(400, "The user name may not contain control characters.");
        if (!IsVisible(name))
            throw new ClientError(400, "The user name may not contain invisible or formatting characters.");
        return name;
    }

    /// <summary>A typed name in the form <see cref="UserName"/> stores, for finding its account.</summary>
    public static string NormalName(string? raw)
    {
        var text = raw ?? "";
        try
        {
            text = text.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // Broken UTF-16 (a lone surrogate) has no normal form; IsVisible refuses it.
        }
        return Spaces().Replace(text.Trim(), " ");
    }

    /// <summary>Whether every character of the name draws something (spaces between words allowed).</summary>
    public static bool IsVisible(string name)
    {
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done) return false;
            rest = rest[used..];
            if (rune.Value == ' ') continue;
            var hidden = Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                    or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                    or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || InvisibleLetters.Contains(rune.Value)
                || rune.Value is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
            if (hidden) return false;
        }
        return true;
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
            && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format);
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

    [GeneratedRegex(" {2,}")]
    private static partial Regex Spaces();
}

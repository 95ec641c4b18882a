using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Dabble.Server.Security;

/// <summary>
/// PBKDF2-HMAC-SHA256 with a random 16-byte salt per password. A stored hash reads
/// "pbkdf2-sha256$iterations$salt$hash" (base64), so the round count can be raised later without
/// breaking old accounts.
/// </summary>
internal sealed class PasswordHasher(int iterations)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Checked against when the user name is unknown, so that a miss costs as long as a wrong password.
    private readonly Lazy<string> decoy = new(() => new PasswordHasher(iterations).Hash(Guid.NewGuid().ToString()));

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    // The round count comes from the stored hash, so any hasher checks any stored password.
    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
            return false;
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Derive(password, Convert.FromBase64String(parts[2]), rounds);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of one verification and always fails.</summary>
    public bool VerifyAgainstDecoy(string password)
    {
        Verify(password, decoy.Value);
        return false;
    }

    private static byte[] Derive(string password, byte[] salt, int rounds) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, HashBytes);
}

using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Dabble.Server.Security;

/// <summary>
/// Sign-in tokens: 256 random bits, URL-safe (they travel as a gallery path segment). Only their
/// SHA-256 is stored, so a copy of the database does not let anyone sign in.
/// </summary>
internal static class SessionTokens
{
    private const int TokenBytes = 32;

    // Real tokens are 43 characters; anything far longer is not worth hashing.
    public const int MaxLength = 256;

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}

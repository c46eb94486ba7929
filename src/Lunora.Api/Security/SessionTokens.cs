using System.Security.Cryptography;
using System.Text;

namespace Lunora.Api.Security;

/// <summary>
/// Session tokens: 32 random bytes, handed to the app as 64 lower-case hex digits. The server keeps only
/// their SHA-256, so a copy of the database does not let anyone act as a user.
/// </summary>
public static class SessionTokens
{
    public static (string Token, string Hash) Create()
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        return (token, HashOf(token));
    }

    public static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}

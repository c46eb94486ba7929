using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lunora.Api.Security;

/// <summary>
/// Passwords are kept as "pbkdf2-sha256$iterations$salt$hash" (salt and hash in Base64): a 16-byte
/// random salt and a 32-byte PBKDF2-HMAC-SHA256 key. The iteration count travels with each hash,
/// so raising the setting later keeps older hashes valid.
/// </summary>
public sealed class PasswordHasher
{
    private const string SCHEME = "pbkdf2-sha256";
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;
    public const int MIN_ITERATIONS = 10_000;

    private readonly int iterations;
    private readonly Lazy<string> unknownUserHash;

    public PasswordHasher(int iterations)
    {
        if (iterations < MIN_ITERATIONS)
            throw new StartupException($"Lunora:PasswordIterations must be at least {MIN_ITERATIONS}; it is {iterations}.");
        this.iterations = iterations;
        unknownUserHash = new Lazy<string>(() => Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(18))));
    }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        var hash = Derive(password, salt, iterations);
        return string.Join('$', SCHEME, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// True when <paramref name="password"/> matches <paramref name="stored"/>. A missing hash (unknown
    /// user) costs the same time as a real check, so timing does not tell which accounts exist.
    /// </summary>
    public bool Verify(string password, string? stored)
    {
        var matches = Matches(password, stored ?? unknownUserHash.Value);
        return stored != null && matches;
    }

    private static bool Matches(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != SCHEME) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1) return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            return CryptographicOperations.FixedTimeEquals(Derive(password, salt, count), expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static byte[] Derive(string password, byte[] salt, int count) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, count, HashAlgorithmName.SHA256, HASH_BYTES);
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lunora.Api.Security;

/// <summary>The timestamp and nonce of a login whose signature checked out.</summary>
public sealed record SignedLogin(long Timestamp, string Nonce);

/// <summary>
/// Checks the app's login signature: X-App-Signature must be the HMAC-SHA256, keyed with the shared
/// signing key, of username|password|X-App-Timestamp|X-App-Nonce, and the timestamp must lie within
/// five minutes of the server's clock (a distinct reply says when it does not, with the server's time). Whether the nonce was used before is the caller's second step.
/// </summary>
public sealed class LoginSignature(byte[] signingKey, TimeProvider time)
{
    public const int WINDOW_SECONDS = 300;
    private const int MIN_NONCE = 16;
    private const int MAX_NONCE = 128;

    public SignedLogin Check(string username, string password, IHeaderDictionary headers)
    {
        var timestampText = headers["X-App-Timestamp"].ToString().Trim();
        var nonce = headers["X-App-Nonce"].ToString().Trim();
        var signatureText = headers["X-App-Signature"].ToString().Trim();
        if (timestampText.Length == 0 || nonce.Length == 0 || signatureText.Length == 0)
            throw ApiProblem.Unauthorized("login signature is missing (X-App-Timestamp, X-App-Nonce, X-App-Signature)");

        if (!long.TryParse(timestampText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var timestamp))
            throw ApiProblem.Unauthorized("X-App-Timestamp must be Unix seconds");
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - timestamp) > WINDOW_SECONDS)
            throw ClockOff(now);

        if (nonce.Length is < MIN_NONCE or > MAX_NONCE)
            throw ApiProblem.Unauthorized($"X-App-Nonce must have {MIN_NONCE} to {MAX_NONCE} characters");

        byte[] signature;
        try
        {
            signature = Convert.FromHexString(signatureText);
        }
        catch (FormatException)
        {
            throw ApiProblem.Unauthorized("X-App-Signature must be hexadecimal");
        }

        var message = Encoding.UTF8.GetBytes(string.Join('|', username, password, timestamp.ToString(CultureInfo.InvariantCulture), nonce));
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(signingKey, message), signature))
            throw ApiProblem.Unauthorized("login signature does not match");

        return new SignedLogin(timestamp, nonce);
    }

    /// <summary>The device's clock is off, not the password: the reply says so, with the server's time.</summary>
    private static ApiProblem ClockOff(long now)
    {
        const string message = "login request has expired; check the device clock";
        return new ApiProblem(StatusCodes.Status401Unauthorized, message) { Reply = new Operations.ClockReply(false, message, "clock", now) };
    }

    /// <summary>
    /// The server's proof that it holds the signing key: the HMAC-SHA256 of "server|" and a nonce the asker
    /// chose, hexadecimal, so a launcher can tell its own server from another one on the same port. Null when
    /// the nonce is missing or outside the login's nonce lengths.
    /// </summary>
    public string? ProveKey(string? nonce)
    {
        nonce = nonce?.Trim();
        if (nonce is null || nonce.Length is < MIN_NONCE or > MAX_NONCE) return null;
        return Convert.ToHexStringLower(HMACSHA256.HashData(signingKey, Encoding.UTF8.GetBytes("server|" + nonce)));
    }

    /// <summary>When a nonce of this login may be forgotten: its timestamp can no longer pass the window.</summary>
    public static long NonceExpiry(SignedLogin login) => login.Timestamp + WINDOW_SECONDS + 1;
}

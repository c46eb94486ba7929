using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Lunora.Api.Testing;

/// <summary>The token header sets the app sends.</summary>
public enum HeaderSet
{
    None,
    Standard,
    Compatible,
    BearerOnly,
    AccessTokenOnly,
}

/// <summary>A reply as the app sees it: the status and the text (and the Retry-After of a 429).</summary>
public sealed record Reply(int Status, string Text, int RetryAfterSeconds = 0)
{
    /// <summary>
    /// Parses the text anew on each access and throws JsonException if it isn't JSON.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Text).RootElement;

    /// <summary>
    /// True only for a JSON true: a missing "ok", the number 1 or the string "true" all give false.
    /// </summary>
    public bool Ok => Json.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True;

    /// <summary>
    /// Throws if the reply has no "message"; a JSON null reads as an empty string.
    /// </summary>
    public string Message => Json.GetProperty("message").GetString() ?? "";
}

/// <summary>
/// Builds requests the way the app does: "&lt;base URL&gt;?path=&lt;operation&gt;", each header of a set added
/// as the app adds it (two spellings of Authorization included), a UTF-8 body with "Content-Type:
/// application/json", and the signed login with its timestamp, nonce and HMAC-SHA256 signature.
/// </summary>
public sealed class AppRequests(HttpClient http, string baseUrl, string signingKey)
{
    private const string NONCE_ALPHABET = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private static readonly Dictionary<HeaderSet, (string Name, bool Bearer)[]> HEADER_SETS = new()
    {
        [HeaderSet.None] = [],
        [HeaderSet.Standard] = [("Authorization", true), ("authorization", true), ("X-Authorization", true), ("X-Access-Token", false)],
        [HeaderSet.Compatible] =
        [
            ("Authorization", true), ("authorization", true), ("X-Authorization", true), ("X-Access-Token", false),
            ("HTTP_AUTHORIZATION", true), ("REDIRECT_HTTP_AUTHORIZATION", true),
        ],
        [HeaderSet.BearerOnly] = [("Authorization", true)],
        [HeaderSet.AccessTokenOnly] = [("X-Access-Token", false)],
    };

    public string Url(string operation) => baseUrl + "?path=" + operation;

    public Task<Reply> PostAsync(string operation, string body, HeaderSet headers = HeaderSet.None, string? token = null, params (string Name, string Value)[] extra) =>
        SendAsync(HttpMethod.Post, Url(operation), body, headers, token, extra);

    public Task<Reply> GetAsync(string operation, HeaderSet headers = HeaderSet.None, string? token = null, string query = "") =>
        SendAsync(HttpMethod.Get, Url(operation) + query, null, headers, token, []);

    /// <summary>The app's signed login; the parts of the signature can be replaced to test refusals.</summary>
    public Task<Reply> LoginAsync(string username, string password, long? timestamp = null, string? nonce = null, string? signature = null) =>
        SignedAsync("app/login", username, password, JsonSerializer.Serialize(new { username, password }), timestamp, nonce, signature);

    /// <summary>The app's change of a one-time password, signed with it as a login is.</summary>
    public Task<Reply> ChangePasswordAsync(string username, string password, string newPassword) =>
        SignedAsync("app/password/change", username, password, JsonSerializer.Serialize(new { username, password, new_password = newPassword }));

    private Task<Reply> SignedAsync(string operation, string username, string password, string body, long? timestamp = null, string? nonce = null, string? signature = null)
    {
        var time = timestamp ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var once = nonce ?? NewNonce();
        var signed = signature ?? Sign(username, password, time, once);
        return PostAsync(
            operation,
            body,
            HeaderSet.None,
            null,
            ("X-App-Timestamp", time.ToString(CultureInfo.InvariantCulture)),
            ("X-App-Nonce", once),
            ("X-App-Signature", signed));
    }

    public string Sign(string username, string password, long timestamp, string nonce)
    {
        var text = username + "|" + password + "|" + timestamp.ToString(CultureInfo.InvariantCulture) + "|" + nonce;
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), Encoding.UTF8.GetBytes(text)));
    }

    public static string NewNonce() => RandomNumberGenerator.GetString(NONCE_ALPHABET, 32);

    public async Task<Reply> SendAsync(HttpMethod method, string url, string? body, HeaderSet headers, string? token, (string Name, string Value)[] extra)
    {
        using var message = new HttpRequestMessage(method, url);
        foreach (var (name, bearer) in HEADER_SETS[headers])
            message.Headers.TryAddWithoutValidation(name, bearer ? "Bearer " + token : token);
        foreach (var (name, value) in extra) message.Headers.TryAddWithoutValidation(name, value);
        if (body != null)
        {
            message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            message.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        }

        using var response = await http.SendAsync(message);
        var retryAfter = (int)(response.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(), retryAfter);
    }
}

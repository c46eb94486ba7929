namespace Lunora.Api.Security;

/// <summary>
/// Finds the session token in whichever header the app put it: "Bearer …" in Authorization,
/// X-Authorization, HTTP_AUTHORIZATION or REDIRECT_HTTP_AUTHORIZATION, or bare in X-Access-Token.
/// The app sends the same header under two spellings, which arrive joined by a comma.
/// </summary>
public static class BearerToken
{
    private static readonly string[] BEARER_HEADERS = ["Authorization", "X-Authorization", "HTTP_AUTHORIZATION", "REDIRECT_HTTP_AUTHORIZATION"];
    private const string ACCESS_TOKEN_HEADER = "X-Access-Token";
    private const string SCHEME = "Bearer ";

    /// <summary>The first token found, trimmed; null when the request carries none.</summary>
    public static string? Read(IHeaderDictionary headers)
    {
        foreach (var name in BEARER_HEADERS)
        {
            foreach (var value in headers[name])
            {
                foreach (var part in (value ?? "").Split(','))
                {
                    var text = part.Trim();
                    if (!text.StartsWith(SCHEME, StringComparison.OrdinalIgnoreCase)) continue;
                    var token = text[SCHEME.Length..].Trim();
                    if (token.Length > 0) return token;
                }
            }
        }

        foreach (var value in headers[ACCESS_TOKEN_HEADER])
        {
            var token = (value ?? "").Trim();
            if (token.StartsWith(SCHEME, StringComparison.OrdinalIgnoreCase)) token = token[SCHEME.Length..].Trim();
            if (token.Length > 0) return token;
        }

        return null;
    }
}

using Lunora.Platform.Logging;

namespace Lunora.App.Server;

/// <summary>
/// Where the API server is and the key that signs logins. Both are settings ("ApiBaseUrl",
/// "LoginSigningKey"), never written in code; the key must equal the server's.
/// </summary>
public static class LunoraConfig
{
    public const string TOKEN_KEY = "Lunora_Token";
    public const string PROFILE_KEY = "Lunora_Profile";

    public const string API_BASE_URL_SETTING = "ApiBaseUrl";
    public const string LOGIN_KEY_SETTING = "LoginSigningKey";

    /// <summary>The API endpoint, e.g. https://clinic.example/api; empty when none is configured or it was refused.</summary>
    public static string API_BASE_URL { get; private set; } = "";

    /// <summary>True when an address was configured but refused as unsafe.</summary>
    public static bool BaseUrlRefused { get; private set; }

    /// <summary>The 64-character login signing key.</summary>
    public static string APP_LOGIN_SHA_KEY { get; private set; } = "";

    /// <summary>
    /// Takes the two settings. A base URL that would send passwords and tokens in the clear (http to
    /// anything but this machine) is refused: no request is made and the reason is returned and logged.
    /// </summary>
    public static string? Apply(string baseUrl, string signingKey)
    {
        APP_LOGIN_SHA_KEY = signingKey ?? "";
        API_BASE_URL = "";
        BaseUrlRefused = false;
        var url = (baseUrl ?? "").Trim();
        if (url.Length == 0) return Refuse("⚠️ No API server is configured (setting ApiBaseUrl); the app works as a guest only.");
        BaseUrlRefused = !IsSafeBaseUrl(url);
        if (BaseUrlRefused) return Refuse($"❌ API server address refused: {url} is not https (plain http is allowed only to this machine).");
        API_BASE_URL = url;
        if (APP_LOGIN_SHA_KEY.Length != 64) AppLog.Warning($"⚠️ The login signing key (setting LoginSigningKey) has {APP_LOGIN_SHA_KEY.Length} characters, not 64; logins will be refused.");
        return null;
    }

    public static bool IsSafeBaseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>The address of one operation: the base URL, "?path=" and the operation as it is.</summary>
    public static string UrlFor(string operation) => API_BASE_URL + "?path=" + operation;

    private static string Refuse(string reason)
    {
        AppLog.Warning(reason);
        return reason;
    }
}

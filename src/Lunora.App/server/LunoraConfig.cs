using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.App.Server;

/// <summary>
/// Where the API server is and the key that signs logins, taken from the app's settings ("ApiBaseUrl",
/// "LoginSigningKey") when the main page set is built; never written in code, and the key must equal the
/// server's. A base URL that would send passwords and tokens in the clear (http to anything but this
/// machine) is refused: no request is made and the reason is logged.
/// </summary>
public sealed class LunoraConfig
{
    public const string TOKEN_KEY = "Lunora_Token";
    public const string PROFILE_KEY = "Lunora_Profile";

    public const string API_BASE_URL_SETTING = "ApiBaseUrl";
    public const string LOGIN_KEY_SETTING = "LoginSigningKey";

    public LunoraConfig(string baseUrl, string signingKey)
    {
        APP_LOGIN_SHA_KEY = signingKey ?? "";
        var url = (baseUrl ?? "").Trim();
        if (url.Length == 0)
        {
            Refusal = Refuse("⚠️ No API server is configured (setting ApiBaseUrl); the app works as a guest only.");
            return;
        }

        BaseUrlRefused = !IsSafeBaseUrl(url);
        if (BaseUrlRefused)
        {
            Refusal = Refuse($"❌ API server address refused: {url} is not https (plain http is allowed only to this machine).");
            return;
        }

        API_BASE_URL = url;
        if (APP_LOGIN_SHA_KEY.Length != 64) AppLog.Warning($"⚠️ The login signing key (setting LoginSigningKey) has {APP_LOGIN_SHA_KEY.Length} characters, not 64; logins will be refused.");
    }

    /// <summary>The two settings as the app's configuration gives them.</summary>
    public static LunoraConfig From(AppServices services) =>
        new(services.Setting(API_BASE_URL_SETTING), services.Setting(LOGIN_KEY_SETTING));

    /// <summary>The API endpoint, e.g. https://clinic.example/api; empty when none is configured or it was refused.</summary>
    public string API_BASE_URL { get; } = "";

    /// <summary>True when an address was configured but refused as unsafe.</summary>
    public bool BaseUrlRefused { get; }

    /// <summary>Why no server is used (none configured, or the address refused); none when one is.</summary>
    public string? Refusal { get; }

    /// <summary>The 64-character login signing key.</summary>
    public string APP_LOGIN_SHA_KEY { get; }

    public static bool IsSafeBaseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>The address of one operation: the base URL, "?path=" and the operation as it is.</summary>
    public string UrlFor(string operation) => API_BASE_URL + "?path=" + operation;

    private static string Refuse(string reason)
    {
        AppLog.Warning(reason);
        return reason;
    }
}

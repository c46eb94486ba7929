using Lunora.Api.Security;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

public sealed record VersionData(
    string latest_version,
    string download_url,
    string ios_version,
    string android_version,
    string ios_link,
    string android_link);

public sealed record VersionReply(bool ok, string message, VersionData data);

/// <summary>
/// "app/version/check", by GET (values in the query) or POST (values in the body): the newest version
/// for the asking device ("Android" or "IOS") and both platforms' versions and store links. Asked with an
/// X-App-Nonce header, it is a signed version check: the reply's X-App-Signature header proves the server
/// holds the app's signing key.
/// </summary>
public sealed class VersionOperations(VersionStore versions, LoginSignature signature)
{
    public const string ANDROID = "android";
    public const string IOS = "ios";

    public async Task<object> Check(OperationContext op)
    {
        var device = HttpMethods.IsGet(op.Http.Request.Method)
            ? FirstNonBlank(op.Query["device"], op.Query["platform"])
            : FirstNonBlank(op.Body.OptionalText("device", 32), op.Body.OptionalText("platform", 32));
        var platform = string.Equals(device?.Trim(), IOS, StringComparison.OrdinalIgnoreCase) ? IOS : ANDROID;

        if (signature.ProveKey(op.Http.Request.Headers["X-App-Nonce"].ToString()) is { } proof)
            op.Http.Response.Headers["X-App-Signature"] = proof;

        var published = (await versions.AllAsync()).ToDictionary(v => v.Platform);
        var ios = published.GetValueOrDefault(IOS);
        var android = published.GetValueOrDefault(ANDROID);
        var mine = platform == IOS ? ios : android;
        var data = new VersionData(
            mine?.Version ?? "",
            mine?.Link ?? "",
            ios?.Version ?? "",
            android?.Version ?? "",
            ios?.Link ?? "",
            android?.Link ?? "");
        return new VersionReply(true, mine == null ? "no version published for " + platform : "", data);
    }

    private static string? FirstNonBlank(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
}

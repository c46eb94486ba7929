/*
 * Posts the username and email without authorization headers and reports once through onComplete:
 * false with null for a status outside 200–299, otherwise a response whose ok flag comes from the
 * reply body or, failing that, from a fallback.
 */
using System.Collections;
using Lunora.Platform.Logging;

namespace Lunora.App.Server;

/// <summary>The forgotten-password request; the server takes it from there.</summary>
public sealed partial class AppAuthManager
{
    private static readonly ApiCall ForgotPasswordCall = new("POST", "app/forgot-password", AuthHeaders.None);

    public IEnumerator ForgotPassword(string username, string email, Action<bool, ForgotPasswordResponse?> onComplete)
    {
        var body = ApiJson.Write(new ForgotPasswordRequest(username, email));
        ApiReply? sent = null;
        yield return api.Call(ForgotPasswordCall, body, null, r => sent = r);
        var request = sent!.Request;

        if (request.ResponseCode is < 200 or > 299)
        {
            AppLog.Error(string.Format("❌ forgot-password 失敗 - HTTP {0}: {1}", request.ResponseCode, request.Text));
            onComplete(false, null);
            yield break;
        }

        var reply = request.Text;
        if (!string.IsNullOrWhiteSpace(reply))
        {
            if (ApiJson.TryRead<ForgotPasswordResponse>(reply, out var parsed, out var error))
            {
                onComplete(parsed.ok, parsed);
                yield break;
            }

            // No exit here: an unreadable body goes on to the fallback below.
            AppLog.Warning("⚠️ 解析 forgot-password 回應失敗: " + error);
        }

        // A blank body counts as accepted, so an empty 204 gives ok = true; unreadable text passes
        // only if IsApiOk accepts it.
        var ok = IsApiOk(reply) || string.IsNullOrWhiteSpace(reply);
        onComplete(ok, new ForgotPasswordResponse { ok = ok });
    }
}

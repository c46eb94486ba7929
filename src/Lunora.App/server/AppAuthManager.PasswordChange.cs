using System.Collections;
using System.Globalization;
using Lunora.Platform.Logging;

namespace Lunora.App.Server;

/// <summary>
/// A one-time password the clinic set when it answered a forgotten-password request: the server refuses a login
/// with it (reason "password_change") until the user has chosen a password of their own.
/// </summary>
public sealed partial class AppAuthManager
{
    /// <summary>The login's refusal reason when its password is a one-time one.</summary>
    public const string PASSWORD_CHANGE_REASON = "password_change";

    /// <summary>After a login refused because its password is a one-time one: a new password is asked for first.</summary>
    public bool loginNeedsNewPassword { get; private set; }

    private static readonly ApiCall PasswordChangeCall = new("POST", "app/password/change", AuthHeaders.None);

    /// <summary>Replaces the one-time password with <paramref name="newPassword"/>, signed with the one-time password as a login is.</summary>
    public IEnumerator ChangeOneTimePassword(string username, string oneTimePassword, string newPassword, Action<bool> onComplete)
    {
        var timestamp = GetUnixTimestamp();
        var nonce = GenerateNonce();
        ApiReply? reply = null;
        yield return api.Call(PasswordChangeCall, ApiJson.Write(new PasswordChangeRequest(username, oneTimePassword, newPassword)), null, r => reply = r,
            ("X-App-Timestamp", timestamp.ToString(CultureInfo.InvariantCulture)), ("X-App-Nonce", nonce),
            ("X-App-Signature", GenerateSignature(username, oneTimePassword, timestamp, nonce)));
        var request = reply!.Request;
        var ok = IsOkReply(request);
        if (ok) AppLog.Info("✅ The one-time password is replaced.");
        else AppLog.Warning($"⚠️ The one-time password was not replaced - HTTP {request.ResponseCode}.");
        onComplete(ok);
    }

    /// <summary>True when a refused login's reply says its password is a one-time one.</summary>
    private static bool NeedsNewPassword(long status, string text) =>
        status == 403 && ApiJson.TryRead<LoginClockResponse>(text, out var refusal) && refusal.reason == PASSWORD_CHANGE_REASON;
}

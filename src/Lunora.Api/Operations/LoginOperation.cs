using Lunora.Api.Security;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

public sealed record LoginReply(bool ok, string token, long login_time, ProfileWire profile);

/// <summary>
/// A login refused because the password is a one-time one the clinic set: <c>reason</c> "password_change", so the
/// app asks for a new password and sends it to "app/password/change" before logging in with it.
/// </summary>
public sealed record ReasonReply(bool ok, string message, string reason);

/// <summary>"app/login": the signed login that starts the user's one session.</summary>
public sealed class LoginOperation(SignedPassword signedPassword, SessionStore sessions, TimeProvider time)
{
    public const string PASSWORD_CHANGE = "password_change";

    public async Task<object> Handle(OperationContext op)
    {
        var (user, _) = await signedPassword.CheckAsync(op);
        if (user.MustChangePassword != 0)
        {
            const string message = "a new password is needed before logging in";
            throw new ApiProblem(StatusCodes.Status403Forbidden, message) { Reply = new ReasonReply(false, message, PASSWORD_CHANGE) };
        }

        // The new token replaces the user's earlier one: the other device's next call is refused.
        var (token, tokenHash) = SessionTokens.Create();
        await sessions.StartAsync(user.Id, tokenHash);
        return new LoginReply(true, token, time.GetUtcNow().ToUnixTimeSeconds(), ProfileWire.From(user));
    }
}

using Lunora.Api.Security;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

public sealed record LoginReply(bool ok, string token, long login_time, ProfileWire profile);

/// <summary>"app/login": the signed login that starts the user's one session.</summary>
public sealed class LoginOperation(
    AttemptLimits limits, LoginSignature signature, SessionStore sessions, UserStore users, PasswordChecks passwords, TimeProvider time)
{
    private const int MAX_USERNAME = 128;
    private const int MAX_PASSWORD = 1024;

    public async Task<object> Handle(OperationContext op)
    {
        await limits.CountAsync(limits.LoginByAddress, op.ClientAddress, "");

        var username = op.Body.Text("username", MAX_USERNAME);
        var password = op.Body.Text("password", MAX_PASSWORD);
        var signed = signature.Check(username, password, op.Http.Request.Headers);
        if (!await sessions.TryUseNonceAsync(signed.Nonce, LoginSignature.NonceExpiry(signed)))
            throw ApiProblem.Unauthorized("login nonce was already used");

        // Wrong passwords lock out the address they come from, and the account as a whole only at a far higher
        // count and only where it never logged in; past either, no password is checked.
        var account = UserStore.NameKey(username);
        var charge = await limits.ChargeLoginAsync(op.ClientAddress, account);
        var user = await users.FindByNameAsync(username);
        bool matches;
        try
        {
            matches = await passwords.VerifyAsync(password, user?.PasswordHash, charge.KnownAddress, op.Http.RequestAborted);
        }
        catch
        {
            // Never checked (the server was busy, or the client went away): no failure to count.
            await limits.RefundAsync(charge);
            throw;
        }

        if (!matches || user == null) throw ApiProblem.Unauthorized("invalid username or password");
        await limits.SucceededAsync(charge, op.ClientAddress, account);
        if (!user.Active) throw new ApiProblem(StatusCodes.Status403Forbidden, "user is not active");

        // The new token replaces the user's earlier one: the other device's next call is refused.
        var (token, tokenHash) = SessionTokens.Create();
        await sessions.StartAsync(user.Id, tokenHash);
        return new LoginReply(true, token, time.GetUtcNow().ToUnixTimeSeconds(), ProfileWire.From(user));
    }
}

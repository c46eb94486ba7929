using Lunora.Api.Security;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>
/// A user name and password the app signed (the login signature, its nonce used once), checked under the login
/// attempt limits: the account when the password matches, a refusal otherwise. The login and the change of a
/// one-time password both start here.
/// </summary>
public sealed class SignedPassword(AttemptLimits limits, LoginSignature signature, SessionStore sessions, UserStore users, PasswordChecks passwords)
{
    public const int MAX_USERNAME = 128;
    public const int MAX_PASSWORD = 1024;

    /// <summary>
    /// The account whose name and password the request's body carries ("username", "password"), with that password;
    /// refused when it does not match or the account is disabled.
    /// </summary>
    public async Task<(UserRow User, string Password)> CheckAsync(OperationContext op)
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
        return (user, password);
    }
}

using Lunora.Api.Security;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>
/// "app/forgot-password": records the request for the clinical team, who reply by e-mail. The answer is
/// the same whether or not the account exists, so it tells nobody which user names are taken.
/// </summary>
public sealed class PasswordResetOperation(AttemptLimits limits, UserStore users, PasswordResetStore resets)
{
    private const string ACCEPTED = "request received; the clinic will contact you by e-mail";

    public async Task<object> Handle(OperationContext op)
    {
        await limits.CountAsync(limits.ResetByAddress, op.ClientAddress, "");

        var username = op.Body.Text("username", 128).Trim();
        var email = op.Body.Text("email", 254).Trim();
        if (username.Length == 0 || email.Length == 0) throw ApiProblem.BadRequest("'username' and 'email' are both needed");
        await limits.CountAsync(limits.ResetByAccount, op.ClientAddress, UserStore.NameKey(username));

        var user = await users.FindByNameAsync(username);
        await resets.AddAsync(username, email, user?.Id, op.ClientAddress);
        return new MessageReply(true, ACCEPTED);
    }
}

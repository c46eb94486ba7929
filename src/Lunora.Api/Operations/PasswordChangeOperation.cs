using Lunora.Api.Admin;
using Lunora.Api.Security;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>
/// "app/password/change": replaces the one-time password the clinic set with the patient's own. Signed as a login
/// is, with the one-time password, under the same limits; the new password is then the one to log in with.
/// </summary>
public sealed class PasswordChangeOperation(SignedPassword signedPassword, UserStore users, PasswordHasher hasher)
{
    public async Task<object> Handle(OperationContext op)
    {
        var (user, password) = await signedPassword.CheckAsync(op);
        var newPassword = op.Body.Text("new_password", SignedPassword.MAX_PASSWORD);
        if (user.MustChangePassword == 0) throw new ApiProblem(StatusCodes.Status409Conflict, "no password change is pending for this account");
        if (newPassword.Length < ClinicAdmin.MIN_PASSWORD)
            throw ApiProblem.BadRequest($"the new password needs at least {ClinicAdmin.MIN_PASSWORD} characters");
        if (newPassword == password) throw ApiProblem.BadRequest("the new password must differ from the one-time password");

        await users.SetPasswordHashAsync(user.Id, hasher.Hash(newPassword));
        return new MessageReply(true, "password changed");
    }
}

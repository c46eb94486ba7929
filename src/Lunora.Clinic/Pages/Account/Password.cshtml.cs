/*
 * Changes the signed-in person's password in one post: the account is loaded, the inputs are
 * checked in turn, and the first failure redraws the page with its error. Once StaffAccounts has
 * stored the password, the change is audited and a new session token goes into a fresh cookie,
 * because the old session ended with the change.
 */
using Lunora.Clinic.Audit;
using Lunora.Clinic.Staff;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages.Account;

/// <summary>A staff member's own new password; required after a one-time password. Other sessions end, this one starts anew.</summary>
public sealed class PasswordModel : ClinicPageModel
{
    public string? Error { get; private set; }

    public bool Required => User.HasClaim(c => c.Type == StaffCookie.MUST_CHANGE_PASSWORD_CLAIM);

    /// <summary>
    /// The base page sends anyone who must change their password to this page; without the override
    /// that redirect would hit this page too and loop.
    /// </summary>
    protected override bool OpenBeforeFirstSteps => true;

    public void OnGet()
    {
    }

    public async Task<IActionResult> OnPostAsync(string? current, string? password, string? repeat)
    {
        var store = Service<StaffStore>();
        if (await store.FindByIdAsync(StaffId) is not { } staff) return Forbid();
        if (!Service<Hosting.IClinicHost>().VerifyPassword(current ?? "", staff.PasswordHash))
        {
            Error = T["currentPasswordWrong"];
            return Page();
        }

        // A missing field counts as empty, so null and "" are equal here.
        if ((password ?? "") != (repeat ?? ""))
        {
            Error = T["passwordsDiffer"];
            return Page();
        }

        if (password == current)
        {
            Error = T["passwordSame"];
            return Page();
        }

        try
        {
            await Service<StaffAccounts>().SetPasswordAsync(staff, password ?? "", mustChange: false);
        }
        catch (StaffAccountException)
        {
            Error = T.Format("passwordTooShort", StaffAccounts.MIN_PASSWORD);
            return Page();
        }

        await RecordAsync(AuditActions.PASSWORD_CHANGED);
        // Every session of the account ended with the change; this browser signs in again at once.
        var token = await Service<StaffSessions>().StartAsync(staff.Id);
        // The authenticator step is worked out again from the account: it stays pending when one
        // is required and none is set up.
        await HttpContext.SignInAsync(StaffCookie.SCHEME, StaffCookie.Principal(staff.Id, staff.Username, staff.Role, false, staff.TotpRequired != 0 && !staff.HasTotp, token));
        Message = T["passwordChanged"];
        return Redirect(ClinicPortal.PATH);
    }
}

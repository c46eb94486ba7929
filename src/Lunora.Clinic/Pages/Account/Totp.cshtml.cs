using Lunora.Clinic.Audit;
using Lunora.Clinic.Staff;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages.Account;

/// <summary>
/// A staff member's own account: the password, and the authenticator app (a second factor at sign-in) set up by
/// showing a code of the new key. The new key travels in the form protected by the portal's keys.
/// </summary>
public sealed class TotpModel : ClinicPageModel
{
    public StaffRow Staff { get; private set; } = null!;

    public string Secret { get; private set; } = "";

    public string ProtectedSecret { get; private set; } = "";

    public string? Error { get; private set; }

    public bool Required => User.HasClaim(c => c.Type == StaffCookie.TOTP_SETUP_CLAIM);

    protected override bool OpenBeforeFirstSteps => true;

    private IDataProtector Keys => Service<IDataProtectionProvider>().CreateProtector("Lunora.Clinic.TotpEnrolment");

    public async Task<IActionResult> OnGetAsync()
    {
        if (await Service<StaffStore>().FindByIdAsync(StaffId) is not { } staff) return Forbid();
        Staff = staff;
        if (!staff.HasTotp) NewSecret();
        return Page();
    }

    public async Task<IActionResult> OnPostAsync(string? secret, string? code)
    {
        if (await Service<StaffStore>().FindByIdAsync(StaffId) is not { } staff) return Forbid();
        Staff = staff;
        string plain;
        try
        {
            plain = Keys.Unprotect(secret ?? "");
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            NewSecret();
            Error = T["signInExpired"];
            return Page();
        }

        if (!await Service<StaffSignIn>().EnrolAsync(staff, plain, code ?? ""))
        {
            Secret = plain;
            ProtectedSecret = secret!;
            Error = T["wrongCode"];
            return Page();
        }

        await RecordAsync(AuditActions.TOTP_SET_UP);
        // The session stays; its next check finds the authenticator set up.
        Message = T["totpSetUp"];
        return Redirect(ClinicPortal.PATH);
    }

    private void NewSecret()
    {
        Secret = StaffSignIn.NewSecret();
        ProtectedSecret = Keys.Protect(Secret);
    }
}

using Lunora.Clinic.Audit;
using Lunora.Clinic.Staff;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>Signing out ends the session on the server, so the cookie is worthless from now on, copied or not.</summary>
public sealed class SignOutModel : ClinicPageModel
{
    protected override bool OpenBeforeFirstSteps => true;

    public IActionResult OnGet() => Page();

    public async Task<IActionResult> OnPostAsync()
    {
        if (StaffCookie.SessionToken(User) is { } token) await Service<StaffSessions>().EndByTokenAsync(token);
        await RecordAsync(AuditActions.SIGN_OUT);
        await HttpContext.SignOutAsync(StaffCookie.SCHEME);
        return Redirect(ClinicPortal.PATH + "/signin");
    }
}

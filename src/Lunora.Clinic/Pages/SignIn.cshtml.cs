/*
 * Signs staff in over one or two posts. The password post either completes the sign-in, or returns
 * a pending ticket that the page must post back with the code to OnPostCodeAsync. Both paths
 * finish in SignInAsync, which starts a server session, issues the cookie and writes the audit
 * entry. Refused draws the page again for each failure.
 */
using Lunora.Clinic.Audit;
using Lunora.Clinic.Staff;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Lunora.Clinic.Pages;

/// <summary>Signing in: name and password, then the authenticator's code for staff who set one up.</summary>
public sealed class SignInModel : ClinicPageModel
{
    [BindProperty] public string Username { get; set; } = "";

    [BindProperty] public string Password { get; set; } = "";

    [BindProperty] public string Code { get; set; } = "";

    [BindProperty] public string Ticket { get; set; } = "";

    [BindProperty(SupportsGet = true)] public string? ReturnUrl { get; set; }

    /// <summary>True on the code step.</summary>
    public bool AskCode { get; private set; }

    public string? Error { get; private set; }

    protected override bool OpenBeforeFirstSteps => true;

    public IActionResult OnGet() => User.Identity?.IsAuthenticated == true ? Redirect(SafeReturn(ReturnUrl)) : Page();

    public async Task<IActionResult> OnPostAsync()
    {
        // Overlong input is refused as a wrong name or password before the sign-in service sees
        // it; a name of exactly 128 characters still passes.
        if (Username.Length > 128 || Password.Length > StaffAccounts.MAX_PASSWORD) return Refused(SignInOutcome.WrongNameOrPassword);
        var result = await Service<StaffSignIn>().WithPasswordAsync(Username, Password, ClientAddress);
        Password = "";
        if (result.Outcome == SignInOutcome.NeedsCode)
        {
            AskCode = true;
            Ticket = result.PendingTicket!;
            return Page();
        }

        return result.Outcome == SignInOutcome.SignedIn ? await SignInAsync(result.Staff!) : Refused(result.Outcome, result.RetryAfter);
    }

    public async Task<IActionResult> OnPostCodeAsync()
    {
        var result = await Service<StaffSignIn>().WithCodeAsync(Ticket, Code, ClientAddress);
        Code = "";
        if (result.Outcome == SignInOutcome.SignedIn) return await SignInAsync(result.Staff!);
        // After a wrong code or too many attempts the code step stays, with the posted ticket; any
        // other refusal goes back to name and password.
        AskCode = result.Outcome is SignInOutcome.WrongCode or SignInOutcome.TooManyAttempts;
        return Refused(result.Outcome, result.RetryAfter);
    }

    private async Task<IActionResult> SignInAsync(StaffRow staff)
    {
        // The session comes first because the cookie's principal carries its token.
        var token = await Service<StaffSessions>().StartAsync(staff.Id);
        var principal = StaffCookie.Principal(staff.Id, staff.Username, staff.Role, staff.MustChangePassword != 0, staff.TotpRequired != 0 && !staff.HasTotp, token);
        await HttpContext.SignInAsync(StaffCookie.SCHEME, principal, new AuthenticationProperties { IsPersistent = false });
        // Staff id and name are passed explicitly, since User does not change until the next
        // request brings the cookie.
        await Service<AuditTrail>().RecordAsync(staff.Id, staff.Username, AuditActions.SIGN_IN);
        return Redirect(SafeReturn(ReturnUrl));
    }

    private PageResult Refused(SignInOutcome outcome, TimeSpan? wait = null)
    {
        // The wait is rounded up to whole minutes and is at least 1: 61 seconds reads as 2, zero
        // as 1, and no wait given counts as one minute.
        Error = outcome switch
        {
            SignInOutcome.TooManyAttempts => T.Format("tooManyAttempts", Math.Max(1, (int)Math.Ceiling((wait ?? TimeSpan.FromMinutes(1)).TotalMinutes))),
            SignInOutcome.WrongCode => T["wrongCode"],
            SignInOutcome.Disabled => T["accountDisabled"],
            SignInOutcome.Expired => T["signInExpired"],
            _ => T["wrongNameOrPassword"],
        };
        Response.StatusCode = outcome == SignInOutcome.TooManyAttempts ? StatusCodes.Status429TooManyRequests : StatusCodes.Status200OK;
        return Page();
    }
}

using Lunora.Clinic.Audit;
using Lunora.Clinic.Staff;
using Lunora.Clinic.Web;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.Filters;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.DependencyInjection;

namespace Lunora.Clinic.Pages;

/// <summary>
/// What every portal page has: its texts in the chosen language, the staff member signed in, the audit trail,
/// and the steps a staff member must take first (a new password, an authenticator when required).
/// </summary>
public abstract class ClinicPageModel : PageModel
{
    public ClinicTexts T => ClinicLanguage.Texts(HttpContext);

    public long StaffId => StaffCookie.StaffId(User) ?? 0;

    public string StaffName => User.Identity?.Name ?? "";

    public bool IsAdmin => User.IsInRole(StaffRoles.ADMIN);

    /// <summary>What the page says after a change, carried over the redirect.</summary>
    [TempData]
    public string? Message { get; set; }

    protected string ClientAddress => HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    protected T Service<T>() where T : notnull => HttpContext.RequestServices.GetRequiredService<T>();

    protected Task RecordAsync(string action, long? patientId = null, string detail = "") =>
        Service<AuditTrail>().RecordAsync(StaffId, StaffName, action, patientId, detail);

    /// <summary>
    /// Does the page's work while its audit entry is written. The entry is committed (on disk) before the page is
    /// answered, so nothing is shown unrecorded, but the commit's wait for the disk runs beside the reading and drawing.
    /// </summary>
    protected async Task<T> RecordedAsync<T>(string action, long? patientId, string detail, Func<Task<T>> work)
    {
        var recording = RecordAsync(action, patientId, detail);
        try
        {
            return await work();
        }
        finally
        {
            await recording;
        }
    }

    /// <summary>Pages that stay open while a first step is pending: the step's own page and signing out.</summary>
    protected virtual bool OpenBeforeFirstSteps => false;

    public override async Task OnPageHandlerExecutionAsync(PageHandlerExecutingContext context, PageHandlerExecutionDelegate next)
    {
        if (User.Identity?.IsAuthenticated == true && !OpenBeforeFirstSteps)
        {
            if (User.HasClaim(c => c.Type == StaffCookie.MUST_CHANGE_PASSWORD_CLAIM))
            {
                context.Result = new RedirectResult(ClinicPortal.PATH + "/account/password");
                return;
            }

            if (User.HasClaim(c => c.Type == StaffCookie.TOTP_SETUP_CLAIM))
            {
                context.Result = new RedirectResult(ClinicPortal.PATH + "/account/totp");
                return;
            }
        }

        await next();
    }

    /// <summary>The page's own address with <paramref name="query"/>, for redirects after a form.</summary>
    protected IActionResult BackHere(string query = "") => Redirect(HttpContext.Request.Path + query);

    /// <summary>An address to go back to after signing in or switching language: only a path under the portal.</summary>
    public static string SafeReturn(string? returnUrl) =>
        returnUrl != null && returnUrl.StartsWith(ClinicPortal.PATH, StringComparison.Ordinal) && !returnUrl.StartsWith("//", StringComparison.Ordinal)
            && !returnUrl.Contains('\\') && Uri.IsWellFormedUriString(returnUrl, UriKind.Relative)
            ? returnUrl
            : ClinicPortal.PATH;
}

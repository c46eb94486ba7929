using System.Globalization;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Hosting;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>
/// The patients' forgotten-password requests the app sends in: each answered with a one-time password for its
/// account, shown here once to be given to the patient (the app asks for a new password at the next login), or
/// closed without a change.
/// </summary>
public sealed class ResetsModel : ClinicPageModel
{
    public IReadOnlyList<ResetRequest> Requests { get; private set; } = [];

    public bool OpenOnly { get; private set; } = true;

    /// <summary>The one-time password just set, shown on this answer only and kept nowhere.</summary>
    public (ResetRequest Request, string Password)? OneTime { get; private set; }

    public string? Error { get; private set; }

    public async Task OnGetAsync(string? show)
    {
        OpenOnly = show != "all";
        await LoadAsync();
        await RecordAsync(AuditActions.VIEW_RESET_REQUESTS);
    }

    public async Task<IActionResult> OnPostPasswordAsync(long id)
    {
        var host = Service<IClinicHost>();
        var request = (await host.ResetRequestsAsync(includeHandled: true)).FirstOrDefault(r => r.Id == id);
        if (request == null) return NotFound();
        try
        {
            OneTime = (request, await host.SetOneTimePasswordAsync(id, StaffName));
        }
        catch (RefusedException refused)
        {
            Error = T["notSaved"] + " " + refused.Message;
            await LoadAsync();
            return Page();
        }

        await RecordAsync(AuditActions.HANDLE_RESET_REQUEST, request.PatientId, "one-time password for request " + id.ToString(CultureInfo.InvariantCulture));
        await LoadAsync();
        return Page();
    }

    public async Task<IActionResult> OnPostCloseAsync(long id)
    {
        var host = Service<IClinicHost>();
        var request = (await host.ResetRequestsAsync(includeHandled: true)).FirstOrDefault(r => r.Id == id);
        if (request == null) return NotFound();
        try
        {
            await host.CloseResetRequestAsync(id, StaffName);
        }
        catch (RefusedException refused)
        {
            Error = T["notSaved"] + " " + refused.Message;
            await LoadAsync();
            return Page();
        }

        await RecordAsync(AuditActions.HANDLE_RESET_REQUEST, request.PatientId, "closed request " + id.ToString(CultureInfo.InvariantCulture));
        Message = T["resetClosed"];
        return BackHere();
    }

    private async Task LoadAsync() => Requests = await Service<IClinicHost>().ResetRequestsAsync(includeHandled: !OpenOnly);

    public static string When(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}

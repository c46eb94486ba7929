/*
 * Shows the audit trail a page at a time or exports it whole, and enters both uses in that same
 * trail.
 */
using Lunora.Clinic.Audit;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages.Admin;

/// <summary>The audit trail, newest first, for admins; all of it as CSV.</summary>
public sealed class AuditModel : ClinicPageModel
{
    [BindProperty(SupportsGet = true)] public int P { get; set; }

    public IReadOnlyList<AuditRow> Rows { get; private set; } = [];

    public bool HasMore { get; private set; }

    public async Task OnGetAsync()
    {
        var page = await Service<AuditTrail>().PageAsync(Math.Max(0, P));
        // A row beyond PAGE_SIZE only signals that a further page exists; Take drops it from the
        // display.
        HasMore = page.Count > AuditTrail.PAGE_SIZE;
        Rows = page.Take(AuditTrail.PAGE_SIZE).ToList();
        await RecordAsync(AuditActions.VIEW_AUDIT);
    }

    public async Task<IActionResult> OnGetCsvAsync()
    {
        // Recorded before the export is built, so one that fails halfway still leaves its entry.
        await RecordAsync(AuditActions.EXPORT_AUDIT);
        using var output = new MemoryStream();
        await Service<AuditTrail>().WriteCsvAsync(output);
        return File(output.ToArray(), "text/csv; charset=utf-8", $"lunora-audit-{DateTime.Today:yyyy-MM-dd}.csv");
    }
}

/*
 * Lists uploaded alerts by page, either the open ones or all, and lets staff acknowledge one.
 * AlertInbox reads and updates the alerts and reports the result as an InboxOutcome, which decides
 * between a 404, an audit entry and the message shown. Viewing is audited as well, with the filter
 * used.
 */
using System.Globalization;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Inbox;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>Every alert the app uploaded, newest first; a staff member acknowledges one with an optional note.</summary>
public sealed class AlertsModel : ClinicPageModel
{
    [BindProperty(SupportsGet = true)] public string Show { get; set; } = "open";

    [BindProperty(SupportsGet = true)] public int P { get; set; }

    public IReadOnlyList<AlertItem> Alerts { get; private set; } = [];

    public bool HasMore { get; private set; }

    /// <summary>
    /// Anything but "all" counts as open, so a mistyped address shows the open alerts.
    /// </summary>
    public bool OpenOnly => Show != "all";

    public async Task OnGetAsync()
    {
        var page = await Service<AlertInbox>().PageAsync(OpenOnly, Math.Max(0, P));
        // A row beyond PAGE_SIZE tells that there is a next page and is not shown.
        HasMore = page.Count > AlertInbox.PAGE_SIZE;
        Alerts = page.Take(AlertInbox.PAGE_SIZE).ToList();
        await RecordAsync(AuditActions.VIEW_ALERTS, detail: OpenOnly ? "open" : "all");
    }

    public async Task<IActionResult> OnPostAcknowledgeAsync(long id, string? note)
    {
        // Trimmed before measuring, so surrounding spaces do not count towards the limit and a
        // blank note is the same as none.
        note = (note ?? "").Trim();
        if (note.Length > AlertInbox.MAX_NOTE)
        {
            Message = T.Format("noteTooLong", AlertInbox.MAX_NOTE);
            return BackHere();
        }

        var outcome = await Service<AlertInbox>().AcknowledgeAsync(id, StaffId, note);
        if (outcome == InboxOutcome.NotFound) return NotFound();
        // Only the acknowledgement that took effect is audited; one that came too late just gets a
        // message.
        if (outcome == InboxOutcome.Done)
        {
            // The form sends only the alert's id, so the alert is read to file the entry under its
            // patient.
            var alert = await Service<AlertInbox>().FindAsync(id);
            await RecordAsync(AuditActions.ACKNOWLEDGE_ALERT, alert?.PatientId, "alert " + id.ToString(CultureInfo.InvariantCulture) + (note.Length > 0 ? " with a note" : ""));
        }

        Message = T[outcome == InboxOutcome.Done ? "alertAcknowledged" : "alertAlreadyAcknowledged"];
        return BackHere();
    }

    /// <summary>When the reading or test was taken; the upload time, marked so, when the app did not send it.</summary>
    public string When(AlertItem alert) =>
        alert.EventTime is { } taken && DateTime.TryParse(taken, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
            ? at.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : DateTimeOffset.FromUnixTimeSeconds(alert.CreatedAt).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " " + T["uploadTime"];
}

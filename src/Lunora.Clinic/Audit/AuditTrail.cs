/*
 * Keeps the clinic's audit trail: one insert adds an entry, and two queries read the entries back
 * for the pages and for export. An entry stores the staff name as passed in, while the patient's
 * name is joined from users at each read, so it follows the account as it is now. Times are whole
 * Unix seconds in the database and become UTC text only in the CSV. Both reads go by id, which
 * gives entries of the same second a fixed order.
 */
using CsvHelper;
using Dapper;
using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Audit;

/// <summary>What a staff member did, as the audit trail names it.</summary>
public static class AuditActions
{
    /// <summary>
    /// These values are stored in the rows and exported as they stand, so changing one leaves
    /// earlier entries under the old text.
    /// </summary>
    public const string SIGN_IN = "sign-in";
    public const string SIGN_IN_REFUSED = "sign-in-refused";
    public const string SIGN_OUT = "sign-out";
    public const string PASSWORD_CHANGED = "password-changed";
    public const string TOTP_SET_UP = "totp-set-up";
    public const string VIEW_PATIENTS = "view-patients";
    public const string VIEW_PATIENT = "view-patient";
    public const string DOWNLOAD_REPORT = "download-report";
    public const string EXPORT_RECORDS = "export-records";
    public const string VIEW_ALERTS = "view-alerts";
    public const string ACKNOWLEDGE_ALERT = "acknowledge-alert";
    public const string VIEW_QUESTIONS = "view-questions";
    public const string ANSWER_QUESTION = "answer-question";
    public const string VIEW_PLAN = "view-plan";
    public const string CHANGE_PLAN = "change-plan";
    public const string WITHDRAW_PLAN = "withdraw-plan";
    public const string RESTORE_PLAN = "restore-plan";
    public const string PRINT_PLAN = "print-plan";
    public const string CHANGE_PLAN_TEMPLATE = "change-plan-template";
    public const string VIEW_RESET_REQUESTS = "view-reset-requests";
    public const string HANDLE_RESET_REQUEST = "handle-reset-request";
    public const string VIEW_AUDIT = "view-audit";
    public const string EXPORT_AUDIT = "export-audit";
    public const string VIEW_STAFF = "view-staff";
    public const string CHANGE_STAFF = "change-staff";
    public const string CHANGE_CONTENT = "change-content";
}

public sealed class AuditRow
{
    public long Id { get; init; }

    /// <summary>
    /// Unix time in seconds, taken from the TimeProvider when the entry was recorded.
    /// </summary>
    public long At { get; init; }

    public string StaffName { get; init; } = "";

    public string Action { get; init; } = "";

    public long? PatientId { get; init; }

    /// <summary>
    /// Null when the entry concerns no patient, or when no users row has its patient id.
    /// </summary>
    public string? PatientName { get; init; }

    public string Detail { get; init; } = "";
}

[CsvRecord]
public sealed partial class AuditCsvRow
{
    [CsvColumn("id")] public long Id { get; set; }
    [CsvColumn("time_utc")] public string Time { get; set; } = "";
    [CsvColumn("staff")] public string Staff { get; set; } = "";
    [CsvColumn("action")] public string Action { get; set; } = "";
    [CsvColumn("patient_id")] public long? PatientId { get; set; }
    [CsvColumn("patient")] public string Patient { get; set; } = "";
    [CsvColumn("detail")] public string Detail { get; set; } = "";
}

/// <summary>
/// The append-only trail of every view of a patient's records and every change, with who and when. The database
/// refuses to change or remove an entry. It holds what was done to which record, never the patients' texts.
/// </summary>
public sealed class AuditTrail(IClinicHost host, TimeProvider time)
{
    /// <summary>
    /// Entries to a page; PageAsync returns up to one more than this.
    /// </summary>
    public const int PAGE_SIZE = 100;

    /// <summary>
    /// The entry is committed once the task completes, and a failed insert throws to the caller.
    /// </summary>
    public async Task RecordAsync(long? staffId, string staffName, string action, long? patientId = null, string detail = "") =>
        await host.Database.ExecuteAsync(
            "INSERT INTO audit_events (at, staff_id, staff_name, action, patient_id, detail) VALUES (@at, @staffId, @staffName, @action, @patientId, @detail)",
            new { at = time.GetUtcNow().ToUnixTimeSeconds(), staffId, staffName, action, patientId, detail });

    /// <summary>The newest entries first, a page at a time, of everyone or of one patient.</summary>
    public async Task<IReadOnlyList<AuditRow>> PageAsync(int page, long? patientId = null)
    {
        // Only fixed text goes into the SQL here; the id itself is bound as a parameter.
        var filter = patientId == null ? "" : "WHERE a.patient_id = @patientId";
        // Pages count from 0, and a negative one is read as 0. The extra row tells the caller that
        // a further page exists: page 2 skips 200 entries and reads up to 101. The offset is
        // computed as a long because a large page number times 100 would overflow an int.
        return (await host.Database.ReadAsync(c => c.QueryAsync<AuditRow>(
            $"""
            SELECT a.id, a.at, a.staff_name, a.action, a.patient_id, u.username AS patient_name, a.detail
            FROM audit_events a LEFT JOIN users u ON u.id = a.patient_id
            {filter}
            ORDER BY a.id DESC {SqlLimit.Of(PAGE_SIZE + 1)} OFFSET @offset
            """,
            new { patientId, offset = (long)Math.Max(0, page) * PAGE_SIZE }))).AsList();
    }

    /// <summary>Every entry, oldest first, as CSV (UTF-8 with a byte-order mark).</summary>
    public async Task WriteCsvAsync(Stream output)
    {
        // The left join keeps entries without a patient, which an inner join would drop.
        var rows = await host.Database.ReadAsync(c => c.QueryAsync<AuditRow>(
            """
            SELECT a.id, a.at, a.staff_name, a.action, a.patient_id, u.username AS patient_name, a.detail
            FROM audit_events a LEFT JOIN users u ON u.id = a.patient_id ORDER BY a.id
            """));
        // The whole CSV is built in memory first, so nothing reaches the output if writing a row
        // fails, and the output gets only asynchronous writes.
        using var buffer = new MemoryStream();
        // A stored time of 0 would read 1970-01-01T00:00:00Z; the Z holds because
        // FromUnixTimeSeconds gives a zero offset.
        Lunora.App.Insights.Report.RecordsCsv.Write(rows.Select(r => new AuditCsvRow
        {
            Id = r.Id,
            Time = DateTimeOffset.FromUnixTimeSeconds(r.At).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
            Staff = r.StaffName,
            Action = r.Action,
            PatientId = r.PatientId,
            Patient = r.PatientName ?? "",
            Detail = r.Detail,
        }), buffer);
        // Writing leaves the position at the end, from where the copy would send nothing.
        buffer.Position = 0;
        await buffer.CopyToAsync(output);
    }
}

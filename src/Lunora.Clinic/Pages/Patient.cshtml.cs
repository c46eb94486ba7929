using System.Globalization;
using Lunora.App.Insights.Report;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Patients;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>One patient's records: charts with their tables, the diary calendar and counts, medicines, plan and engagement, and the report and CSV export.</summary>
public sealed class PatientModel : ClinicPageModel
{
    public PatientView View { get; private set; } = null!;

    public long OpenAlerts { get; private set; }

    public long OpenQuestions { get; private set; }

    public async Task<IActionResult> OnGetAsync(string id)
    {
        var pages = Service<PatientPages>();
        if (!TryReadId(id, out var patientId) || await pages.StatusAsync(patientId) is not { } status) return NotFound();
        return await RecordedAsync<IActionResult>(AuditActions.VIEW_PATIENT, patientId, "", async () =>
        {
            if (await pages.ViewAsync(patientId, status, T, DateTime.Today) is not { } view) return NotFound();
            View = view;
            OpenAlerts = status.OpenAlerts;
            OpenQuestions = status.OpenQuestions;
            return Page();
        });
    }

    /// <summary>The doctor's report of a period as a PDF, in the language asked for.</summary>
    public async Task<IActionResult> OnGetReportAsync(string id, string? period, string? lang)
    {
        if (await RecordsAsync(id) is not { } records) return NotFound();
        var chosen = PeriodOf(period);
        var (pdf, error) = await Service<PatientReports>().PdfAsync(records, chosen, lang == "en");
        if (pdf == null)
        {
            Message = error == "font" ? T["reportNoFont"] : T["reportFailed"];
            return Redirect($"{ClinicPortal.PATH}/patients/{records.Patient.Id}");
        }

        await RecordAsync(AuditActions.DOWNLOAD_REPORT, records.Patient.Id, chosen.ToString());
        return File(pdf, "application/pdf", Service<PatientReports>().PdfName(records.Patient));
    }

    /// <summary>One kind of record of a period as the app's CSV export writes it.</summary>
    public async Task<IActionResult> OnGetCsvAsync(string id, string? kind, string? period, string? lang)
    {
        if (await RecordsAsync(id) is not { } records) return NotFound();
        if (!Enum.TryParse<ExportKind>(kind, ignoreCase: true, out var chosenKind) || !Enum.IsDefined(chosenKind)) return NotFound();
        var chosen = PeriodOf(period);
        var reports = Service<PatientReports>();
        var csv = await reports.CsvAsync(records, chosenKind, chosen, lang == "en");
        await RecordAsync(AuditActions.EXPORT_RECORDS, records.Patient.Id, chosenKind + " " + chosen);
        return File(csv, "text/csv; charset=utf-8", reports.CsvName(chosenKind));
    }

    /// <summary>The records of the patient an address names; none for an id that is no number or no patient.</summary>
    private async Task<PatientRecords?> RecordsAsync(string id) =>
        TryReadId(id, out var patientId) ? await Service<PatientRecordsStore>().ReadAsync(patientId) : null;

    private static bool TryReadId(string id, out long patientId) =>
        long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out patientId) && patientId > 0;

    private static ReportPeriod PeriodOf(string? period) =>
        Enum.TryParse<ReportPeriod>(period, ignoreCase: true, out var p) && Enum.IsDefined(p) ? p : ReportPeriod.Last3Months;
}

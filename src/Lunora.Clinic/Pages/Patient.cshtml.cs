using System.Globalization;
using Lunora.App.Insights.Report;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Inbox;
using Lunora.Clinic.Patients;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>One patient's records: charts with their tables, the diary calendar and counts, medicines, plan and engagement, and the report and CSV export.</summary>
public sealed class PatientModel : ClinicPageModel
{
    public PatientView View { get; private set; } = null!;

    public IReadOnlyList<AlertItem> OpenAlerts { get; private set; } = [];

    public IReadOnlyList<QuestionItem> OpenQuestions { get; private set; } = [];

    public ChartImage? Fev1ChartImage { get; private set; }

    public ChartImage? ActChartImage { get; private set; }

    public async Task<IActionResult> OnGetAsync(string id)
    {
        // The page counts and draws the diary of the last 12 months at the most.
        if (await RecordsAsync(id, DateTime.Today.AddDays(1 - PatientView.Periods[^1].Days)) is not { } records) return NotFound();
        return await RecordedAsync<IActionResult>(AuditActions.VIEW_PATIENT, records.Patient.Id, "", async () =>
        {
            var alerts = Service<AlertInbox>().PageAsync(openOnly: true, 0, records.Patient.Id);
            var questions = Service<QuestionInbox>().PageAsync(openOnly: true, 0, records.Patient.Id);
            View = PatientView.Of(records, T, DateTime.Today);
            var charts = Service<PatientCharts>();
            if (View.Readings.Count > 0) Fev1ChartImage = charts.Image(View.Fev1Chart);
            if (View.Acts.Count > 0) ActChartImage = charts.Image(View.ActChart);
            OpenAlerts = await alerts;
            OpenQuestions = await questions;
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
    private async Task<PatientRecords?> RecordsAsync(string id, DateTime? diaryFrom = null) =>
        long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var patientId) && patientId > 0
            ? await Service<PatientRecordsStore>().ReadAsync(patientId, diaryFrom)
            : null;

    private static ReportPeriod PeriodOf(string? period) =>
        Enum.TryParse<ReportPeriod>(period, ignoreCase: true, out var p) && Enum.IsDefined(p) ? p : ReportPeriod.Last3Months;
}

using System.Globalization;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Hosting;
using Lunora.Clinic.Patients;
using Lunora.Clinic.Plans;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>
/// A patient's action plan in the editor: started from the plan in force, an earlier version or a clinic template,
/// previewed as the app shows it in both languages, saved as a new version (the app shows it at its next check),
/// an earlier version restored, or the plan withdrawn. The plan prints as a PDF.
/// </summary>
public sealed class PlanModel : ClinicPageModel
{
    /// <summary>Where the editor starts: the plan in force, a template's name, or "v" and a version's id.</summary>
    public const string FROM_CURRENT = "current";

    public PatientRow Patient { get; private set; } = null!;

    [BindProperty] public PlanForm Form { get; set; } = new();

    public PlanDraft Draft { get; private set; } = PlanDraft.Empty();

    public IReadOnlyList<PlanVersion> Versions { get; private set; } = [];

    /// <summary>What the form was started from, as the page names it; none for the patient's plan in force.</summary>
    public string? StartedFrom { get; private set; }

    public string? Error { get; private set; }

    public PlanEditorView Editor => new(Draft, T, T["planSave"]);

    public async Task<IActionResult> OnGetAsync(string id, string? from)
    {
        if (await PatientAsync(id) is not { } patient) return NotFound();
        Patient = patient;
        Versions = await Service<IClinicHost>().PlanVersionsAsync(patient.Id);
        if (PlanTemplates.IsName(from))
        {
            Draft = PlanDraft.Opened((await Service<PlanTemplates>().GetAsync(from!)).Plan);
            StartedFrom = T["template-" + from];
        }
        else if (from != null && from.StartsWith('v') && long.TryParse(from.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var versionId)
                 && Versions.FirstOrDefault(v => v.Id == versionId) is { } version)
        {
            Draft = PlanDraft.Opened(version.Plan);
            StartedFrom = T.Format("planVersionNumbered", version.Id);
        }
        else if (Versions.FirstOrDefault(v => v.InForce) is { } current)
        {
            Draft = PlanDraft.Opened(current.Plan);
        }

        await RecordAsync(AuditActions.VIEW_PLAN, patient.Id);
        return Page();
    }

    /// <summary>The form checked, and the app's page drawn from it.</summary>
    public async Task<IActionResult> OnPostPreviewAsync(string id)
    {
        if (await PatientAsync(id) is not { } patient) return NotFound();
        Patient = patient;
        Versions = await Service<IClinicHost>().PlanVersionsAsync(patient.Id);
        Draft = PlanDraft.Posted(Form, Service<IClinicHost>(), T);
        return Page();
    }

    /// <summary>Saves the form as a new version, unless a field is wrong: then the page says which, and nothing changes.</summary>
    public async Task<IActionResult> OnPostSaveAsync(string id)
    {
        if (await PatientAsync(id) is not { } patient) return NotFound();
        Patient = patient;
        var host = Service<IClinicHost>();
        Draft = PlanDraft.Posted(Form, host, T);
        if (Draft.Plan is not { } plan)
        {
            Error = T["planNotSaved"];
            Versions = await host.PlanVersionsAsync(patient.Id);
            return Page();
        }

        var version = await host.SetPlanAsync(patient.Id, plan, StaffName);
        await RecordAsync(AuditActions.CHANGE_PLAN, patient.Id, "version " + version.ToString(CultureInfo.InvariantCulture));
        Message = T.Format("planSavedVersion", version);
        return Redirect($"{ClinicPortal.PATH}/patients/{patient.Id}/plan");
    }

    /// <summary>An earlier version becomes the plan in force again, as a new version of its own.</summary>
    public async Task<IActionResult> OnPostRestoreAsync(string id, long version)
    {
        if (await PatientAsync(id) is not { } patient) return NotFound();
        var host = Service<IClinicHost>();
        if ((await host.PlanVersionsAsync(patient.Id)).FirstOrDefault(v => v.Id == version) is not { } restored) return NotFound();
        var again = await host.SetPlanAsync(patient.Id, restored.Plan, StaffName);
        await RecordAsync(AuditActions.RESTORE_PLAN, patient.Id, $"version {restored.Id} as version {again}");
        Message = T.Format("planRestored", restored.Id, again);
        return Redirect($"{ClinicPortal.PATH}/patients/{patient.Id}/plan");
    }

    /// <summary>The plan in force as an A4 PDF for the patient to print, in both languages.</summary>
    public async Task<IActionResult> OnGetPdfAsync(string id)
    {
        if (await PatientAsync(id) is not { } patient) return NotFound();
        if ((await Service<IClinicHost>().PlanVersionsAsync(patient.Id)).FirstOrDefault(v => v.InForce) is not { } version)
        {
            Message = T["planNoneInForce"];
            return Redirect($"{ClinicPortal.PATH}/patients/{patient.Id}/plan");
        }

        var (pdf, error) = PlanPdf.Write(patient.DisplayName, version, Service<TimeProvider>().GetLocalNow().Date);
        if (pdf == null)
        {
            Message = error == "font" ? T["reportNoFont"] : T["reportFailed"];
            return Redirect($"{ClinicPortal.PATH}/patients/{patient.Id}/plan");
        }

        await RecordAsync(AuditActions.PRINT_PLAN, patient.Id, "version " + version.Id.ToString(CultureInfo.InvariantCulture));
        return File(pdf, "application/pdf", PlanPdf.FileName(patient.Id, version));
    }

    public async Task<IActionResult> OnPostWithdrawAsync(string id)
    {
        if (await PatientAsync(id) is not { } patient) return NotFound();
        if (await Service<IClinicHost>().WithdrawPlanAsync(patient.Id)) await RecordAsync(AuditActions.WITHDRAW_PLAN, patient.Id);
        Message = T["planWithdrawn"];
        return Redirect($"{ClinicPortal.PATH}/patients/{patient.Id}/plan");
    }

    private async Task<PatientRow?> PatientAsync(string id) =>
        long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var patientId) && patientId > 0
            ? await Service<PatientRecordsStore>().FindAsync(patientId)
            : null;
}

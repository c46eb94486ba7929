using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Hosting;
using Lunora.Clinic.Patients;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>
/// A patient's action plan as the admin command's plan file: the medicine lists and zone texts, edited in the
/// browser and checked by the server before it becomes the plan in force; or withdrawn.
/// </summary>
public sealed class PlanModel : ClinicPageModel
{
    public const int MAX_PLAN = 64 * 1024;

    private static readonly string[] ServerOwned = ["id", "uid", "create_date", "edit_date"];

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public PatientRow Patient { get; private set; } = null!;

    [BindProperty] public string PlanJson { get; set; } = "";

    public bool HasPlan { get; private set; }

    public string? Error { get; private set; }

    public async Task<IActionResult> OnGetAsync(string id)
    {
        if (await RecordsAsync(id) is not { } records) return NotFound();
        Patient = records.Patient;
        HasPlan = records.PlanReply != null;
        PlanJson = records.PlanReply is { } reply ? Editable(reply) : "";
        await RecordAsync(AuditActions.VIEW_PLAN, Patient.Id);
        return Page();
    }

    public async Task<IActionResult> OnPostAsync(string id)
    {
        if (await RecordsAsync(id) is not { } records) return NotFound();
        Patient = records.Patient;
        HasPlan = records.PlanReply != null;
        if (PlanJson.Length > MAX_PLAN)
        {
            Error = T.Format("planTooLong", MAX_PLAN / 1024);
            return Page();
        }

        long planId;
        try
        {
            planId = await Service<IClinicHost>().SetPlanAsync(Patient.Id, PlanJson);
        }
        catch (RefusedException refused)
        {
            Error = T["planRefused"] + " " + refused.Message;
            return Page();
        }

        await RecordAsync(AuditActions.CHANGE_PLAN, Patient.Id, "plan " + planId.ToString(CultureInfo.InvariantCulture));
        Message = T["planSaved"];
        return Redirect($"{ClinicPortal.PATH}/patients/{Patient.Id}#plan");
    }

    public async Task<IActionResult> OnPostWithdrawAsync(string id)
    {
        if (await RecordsAsync(id) is not { } records) return NotFound();
        if (await Service<IClinicHost>().WithdrawPlanAsync(records.Patient.Id)) await RecordAsync(AuditActions.WITHDRAW_PLAN, records.Patient.Id);
        Message = T["planWithdrawn"];
        return Redirect($"{ClinicPortal.PATH}/patients/{records.Patient.Id}#plan");
    }

    /// <summary>The plan in force as its file would hold it: without the members the server sets itself.</summary>
    private static string Editable(string reply)
    {
        if (JsonNode.Parse(reply)?["data"] is not JsonObject data) return "";
        var plan = data.DeepClone().AsObject();
        foreach (var name in ServerOwned) plan.Remove(name);
        return plan.ToJsonString(Indented);
    }

    private async Task<PatientRecords?> RecordsAsync(string id) =>
        long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var patientId) && patientId > 0
            ? await Service<PatientRecordsStore>().ReadAsync(patientId)
            : null;
}

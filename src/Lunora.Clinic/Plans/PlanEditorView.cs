using Lunora.Clinic.Web;

namespace Lunora.Clinic.Plans;

/// <summary>
/// What the editor's form needs to draw a draft: its texts, the problem of each field, and the rows to show (the
/// kept ones and one empty row a list for adding, since the form works without script).
/// </summary>
public sealed class PlanEditorView(PlanDraft draft, ClinicTexts t, string saveLabel)
{
    public PlanDraft Draft => draft;

    public PlanForm Form => draft.Form;

    public ClinicTexts T => t;

    /// <summary>The label of the button that keeps the form: saving a patient's plan, or a template.</summary>
    public string SaveLabel => saveLabel;

    public string? ProblemOf(string field) => draft.Problems.FirstOrDefault(p => p.Field == field)?.Message;

    /// <summary>The medicines of a list and an empty row after them while the list has room.</summary>
    public static IReadOnlyList<MedicineForm> Rows(List<MedicineForm> medicines) =>
        medicines.Count < PlanChecks.MAX_MEDICINES ? [.. medicines, new MedicineForm()] : medicines;

    public IReadOnlyList<EmergencyNumberForm> EmergencyRows =>
        Form.Emergency.Count < PlanChecks.MAX_NUMBERS ? [.. Form.Emergency, new EmergencyNumberForm()] : Form.Emergency;

    /// <summary>The zones' names in the portal's language.</summary>
    public string ZoneName(int zone) => t[zone switch { 0 => "zoneGreen", 1 => "zoneYellow", _ => "zoneRed" }];
}

using Lunora.Clinic.Hosting;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Plans;

/// <summary>
/// A plan being edited: the form, what is wrong with it, and, when nothing is, the plan file the server would
/// store (checked as set-plan's are) with the app's page drawn from it in Chinese and in English.
/// </summary>
public sealed class PlanDraft
{
    private PlanDraft(PlanForm form, IReadOnlyList<PlanProblem> problems, string? plan, string? refusal)
    {
        Form = form;
        Problems = problems;
        Plan = plan;
        Refusal = refusal;
        Preview = plan == null ? [] : [PlanPreview.Draw(plan, isEng: false), PlanPreview.Draw(plan, isEng: true)];
    }

    public PlanForm Form { get; }

    public IReadOnlyList<PlanProblem> Problems { get; }

    /// <summary>The plan file as the server stores it; none while a field is wrong.</summary>
    public string? Plan { get; }

    /// <summary>Why the server would not take the plan, when it would not.</summary>
    public string? Refusal { get; }

    /// <summary>The app's page in Chinese, then in English; empty without a plan.</summary>
    public IReadOnlyList<PlanPage> Preview { get; }

    public bool CanSave => Plan != null;

    /// <summary>A form as posted: its rows kept, its fields checked, and its plan written and checked by the server.</summary>
    public static PlanDraft Posted(PlanForm posted, IClinicHost host, ClinicTexts t)
    {
        var form = posted.Kept();
        var problems = PlanChecks.Check(form, t);
        if (problems.Count > 0) return new PlanDraft(form, problems, null, null);
        try
        {
            return new PlanDraft(form, problems, host.CheckPlan(PlanFormat.Write(form)), null);
        }
        catch (RefusedException refused)
        {
            return new PlanDraft(form, problems, null, refusal: refused.Message);
        }
    }

    /// <summary>A stored plan (a version, or a template) opened in the editor, its page drawn as the app draws that plan.</summary>
    public static PlanDraft Opened(string plan) => new(PlanFormat.Read(plan), [], plan, null);

    /// <summary>An empty form, to be filled or started from a template.</summary>
    public static PlanDraft Empty() => new(new PlanForm(), [], null, null);
}

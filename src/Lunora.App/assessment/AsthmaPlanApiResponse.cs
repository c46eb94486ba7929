namespace Lunora.App.Assessment;

/// <summary>
/// The answer of both action-plan requests. Some servers send the plan's lists and zone texts at top level
/// instead of inside <see cref="data"/>; both shapes are read.
/// </summary>
public sealed class AsthmaPlanApiResponse
{
    public bool ok;
    public bool has_plan;

    /// <summary>In the check-update answer: the cached plan is out of date.</summary>
    public bool should_update;

    public string message = "";
    public AsthmaPlanData? data;

    public List<PlanMedication>? controller_medications;
    public List<PlanMedication>? reliever_medications;
    public List<PlanMedication>? green_medications;
    public List<PlanMedication>? yellow_medications;
    public List<PlanMedication>? red_medications;
    public string green_info = "";
    public string yellow_info = "";
    public string red_info = "";
}

/// <summary>One action plan: daily controller and reliever medicines, and what to take in each zone.</summary>
public sealed class AsthmaPlanData
{
    public int id;
    public int uid;
    public string create_date = "";

    /// <summary>Last change, as the server writes it; sent back in check-update.</summary>
    public string edit_date = "";

    public string notes = "";
    public List<PlanMedication>? controller_medications;
    public List<PlanMedication>? reliever_medications;
    public List<PlanMedication>? green_medications;
    public List<PlanMedication>? yellow_medications;
    public List<PlanMedication>? red_medications;

    // Zone explanations: info first, then description, then advice.
    public string green_info = "";
    public string yellow_info = "";
    public string red_info = "";
    public string green_description = "";
    public string yellow_description = "";
    public string red_description = "";
    public string green_advice = "";
    public string yellow_advice = "";
    public string red_advice = "";

    /// <summary>The five medicine lists, in plan order.</summary>
    public IEnumerable<List<PlanMedication>?> MedicineLists =>
        [controller_medications, reliever_medications, green_medications, yellow_medications, red_medications];

    public bool HasAnyMedicine => MedicineLists.Any(list => list is { Count: > 0 });
}

/// <summary>
/// One medicine of a plan. Servers fill either the first group of members or the older-named second group;
/// each shown value is resolved from them in a fixed order.
/// </summary>
public sealed class PlanMedication
{
    public int opt_id;
    public string category = "";
    public string name_zh = "";
    public string name_en = "";
    public float dosage;
    public string unit = "";
    public int daily_times;
    public string daily_times_unit = "";
    public int interval_hours;
    public int max_times_per_day;
    public string max_unit = "";
    public string notes = "";

    public int id;
    public int medication_id;
    public int category_code;
    public int medication_category;
    public string name = "";
    public string medication_name = "";
    public string medication_dosage = "";
    public int frequency;
    public int medication_frequency;
    public string note = "";
    public string medication_note = "";
    public string icon = "";
    public string icon_name = "";
    public string medication_icon = "";
}

/// <summary>The check-update body: the cached plan's id and edit date, in this order.</summary>
public sealed record AsthmaPlanCheckUpdateRequest(int id, string edit_date);

/// <summary>What each zone means and what to do, in both languages (the resource "AsthmaActionPlanLevelInfo").</summary>
public sealed class ActionPlanLevelInfoConfig
{
    public ActionPlanLocalizedText? green;
    public ActionPlanLocalizedText? yellow;
    public ActionPlanLocalizedText? red;
}

public sealed class ActionPlanLocalizedText
{
    public string zh = "";
    public string en = "";
}

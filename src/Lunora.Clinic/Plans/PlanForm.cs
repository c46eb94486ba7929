namespace Lunora.Clinic.Plans;

/// <summary>
/// An action plan as the clinic's editor holds it: the medicines taken every day, the three zones with their
/// signs, actions and medicines, the triggers to avoid and the emergency numbers, each text in both languages.
/// <see cref="PlanFormat"/> writes it as the plan file the app reads; <see cref="PlanChecks"/> says what is wrong.
/// </summary>
public sealed class PlanForm
{
    public const int ZONE_COUNT = 3;

    /// <summary>Medicines taken every day: the relievers go to the plan's reliever list, the rest to its controller list.</summary>
    public List<MedicineForm> Daily { get; set; } = [];

    /// <summary>Green, yellow and red.</summary>
    public List<ZoneForm> Zones { get; set; } = [new(), new(), new()];

    public string TriggersZh { get; set => field = Clean(value); } = "";

    public string TriggersEn { get; set => field = Clean(value); } = "";

    public List<EmergencyNumberForm> Emergency { get; set; } = [];

    /// <summary>The lists of medicines with where each sits on the form: "daily", "zone0", "zone1", "zone2".</summary>
    public IEnumerable<(string Place, List<MedicineForm> Medicines)> MedicineLists =>
        [("daily", Daily), .. Zones.Select((z, i) => ($"zone{i}", z.Medicines))];

    /// <summary>The form as posted: rows left blank or ticked for removal go, and there are always three zones.</summary>
    public PlanForm Kept()
    {
        var zones = Zones.Take(ZONE_COUNT).Select(z => z.Kept()).ToList();
        while (zones.Count < ZONE_COUNT) zones.Add(new ZoneForm());
        return new PlanForm
        {
            Daily = MedicineForm.Kept(Daily),
            Zones = zones,
            TriggersZh = TriggersZh,
            TriggersEn = TriggersEn,
            Emergency = [.. Emergency.Where(e => !e.Remove && !e.IsBlank)],
        };
    }

    /// <summary>Line ends as one "\n", no spaces around; what every text of the form is kept as.</summary>
    internal static string Clean(string? text) => (text ?? "").Replace("\r\n", "\n").Replace('\r', '\n').Trim();
}

/// <summary>One zone: how the patient knows they are in it, what to do, and its medicines.</summary>
public sealed class ZoneForm
{
    public string SignsZh { get; set => field = PlanForm.Clean(value); } = "";

    public string SignsEn { get; set => field = PlanForm.Clean(value); } = "";

    public string ActionsZh { get; set => field = PlanForm.Clean(value); } = "";

    public string ActionsEn { get; set => field = PlanForm.Clean(value); } = "";

    public List<MedicineForm> Medicines { get; set; } = [];

    internal ZoneForm Kept() => new() { SignsZh = SignsZh, SignsEn = SignsEn, ActionsZh = ActionsZh, ActionsEn = ActionsEn, Medicines = MedicineForm.Kept(Medicines) };
}

/// <summary>One medicine as typed: numbers stay text until they are checked, so a wrong one can be shown and said.</summary>
public sealed class MedicineForm
{
    public const string CONTROLLER = "controller";
    public const string RELIEVER = "reliever";
    public const string OTHER = "other";

    public static readonly IReadOnlyList<string> Categories = [CONTROLLER, RELIEVER, OTHER];

    public string NameZh { get; set => field = PlanForm.Clean(value); } = "";

    public string NameEn { get; set => field = PlanForm.Clean(value); } = "";

    public string Category { get; set => field = Categories.Contains(PlanForm.Clean(value)) ? PlanForm.Clean(value) : CONTROLLER; } = CONTROLLER;

    public string Dose { get; set => field = PlanForm.Clean(value); } = "";

    public string Unit { get; set => field = PlanForm.Clean(value); } = "";

    public string TimesADay { get; set => field = PlanForm.Clean(value); } = "";

    public string IntervalHours { get; set => field = PlanForm.Clean(value); } = "";

    public string MaxPerDay { get; set => field = PlanForm.Clean(value); } = "";

    public string NotesZh { get; set => field = PlanForm.Clean(value); } = "";

    public string NotesEn { get; set => field = PlanForm.Clean(value); } = "";

    /// <summary>Ticked on the form: the row goes at the next preview or save.</summary>
    public bool Remove { get; set; }

    public bool IsReliever => Category == RELIEVER;

    public bool IsBlank => new[] { NameZh, NameEn, Dose, Unit, TimesADay, IntervalHours, MaxPerDay, NotesZh, NotesEn }.All(t => t.Length == 0);

    internal static List<MedicineForm> Kept(IEnumerable<MedicineForm> medicines) => [.. medicines.Where(m => !m.Remove && !m.IsBlank)];
}

/// <summary>A number to call, with whom it reaches in both languages.</summary>
public sealed class EmergencyNumberForm
{
    public string NameZh { get; set => field = PlanForm.Clean(value); } = "";

    public string NameEn { get; set => field = PlanForm.Clean(value); } = "";

    public string Number { get; set => field = PlanForm.Clean(value); } = "";

    public bool Remove { get; set; }

    public bool IsBlank => NameZh.Length == 0 && NameEn.Length == 0 && Number.Length == 0;
}

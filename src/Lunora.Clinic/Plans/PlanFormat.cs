using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lunora.App.Assessment;

namespace Lunora.Clinic.Plans;

/// <summary>
/// The editor's plan as the plan file the app reads (the shape <c>admin set-plan</c> takes), and a plan file read
/// back into the editor. The app shows a zone's explanation as one text, so each zone's text holds its signs and
/// actions in Chinese, then in English, each line opened by its label; the green zone adds the triggers to avoid and
/// the red zone the emergency numbers. A medicine's note is its Chinese note, a line break, its English note. A plan
/// written here reads back into the same form; a plan file written by hand reads as near as its texts allow.
/// </summary>
public static partial class PlanFormat
{
    private const int GREEN = 0, RED = 2;

    /// <summary>What each labelled line of a zone text holds.</summary>
    private enum Part
    {
        Signs,
        Actions,
        Triggers,
        Numbers,
    }

    // The labels are part of the stored plan, the patient reads them in the app: changing one would leave the plans
    // already written unreadable to the editor, so they are fixed here rather than in the portal's text table.
    private static readonly (Part Part, bool IsEng, string Label)[] LABELS =
    [
        (Part.Signs, false, "徵狀："), (Part.Actions, false, "要做的事："), (Part.Triggers, false, "避免誘發因素："), (Part.Numbers, false, "緊急電話："),
        (Part.Signs, true, "Signs: "), (Part.Actions, true, "What to do: "), (Part.Triggers, true, "Triggers to avoid: "), (Part.Numbers, true, "Emergency numbers: "),
    ];

    private const string NUMBER_SEPARATOR_ZH = "；", NUMBER_SEPARATOR_EN = "; ";

    private static readonly string[] ZONE_TEXTS = ["green_info", "yellow_info", "red_info"];
    private static readonly string[] ZONE_LISTS = ["green_medications", "yellow_medications", "red_medications"];

    /// <summary>The labels, for the message that refuses a line opening with one.</summary>
    public static string LabelList => string.Join(" ", LABELS.Select(l => "\"" + l.Label.Trim() + "\""));

    /// <summary>
    /// True when a line after the first opens with a label, which would read back as a part of its own (the first
    /// line follows the part's own label, so it may hold anything).
    /// </summary>
    public static bool StartsWithLabel(string text) =>
        text.Split('\n').Skip(1).Any(line => LABELS.Any(l => line.TrimStart().StartsWith(l.Label.Trim(), StringComparison.Ordinal)));

    /// <summary>The plan file of a form (checked by <see cref="PlanChecks"/> first); the server checks it again as it checks set-plan's.</summary>
    public static string Write(PlanForm form)
    {
        var plan = new JsonObject();
        void List(string name, IEnumerable<MedicineForm> medicines)
        {
            var list = Medicines(medicines);
            if (list.Count > 0) plan[name] = list;
        }

        List("controller_medications", form.Daily.Where(m => !m.IsReliever));
        List("reliever_medications", form.Daily.Where(m => m.IsReliever));
        for (var z = 0; z < PlanForm.ZONE_COUNT; z++) List(ZONE_LISTS[z], form.Zones[z].Medicines);
        for (var z = 0; z < PlanForm.ZONE_COUNT; z++)
        {
            var text = ZoneText(form, z);
            if (text.Length > 0) plan[ZONE_TEXTS[z]] = text;
        }

        return plan.ToJsonString();
    }

    /// <summary>A plan file (or the plan of an "app/asthma-plan/get" reply's data) as the editor's form.</summary>
    public static PlanForm Read(string planJson)
    {
        var form = new PlanForm();
        if (!AsthmaActionPlanController.TryExtractAsthmaPlanData(PlanPreview.AsReply(planJson), out var plan)) return form;
        form.Daily = [.. Read(plan.controller_medications), .. Read(plan.reliever_medications)];
        List<PlanMedication>?[] zoneLists = [plan.green_medications, plan.yellow_medications, plan.red_medications];
        string[][] zoneTexts =
        [
            [plan.green_info, plan.green_description, plan.green_advice], [plan.yellow_info, plan.yellow_description, plan.yellow_advice],
            [plan.red_info, plan.red_description, plan.red_advice],
        ];
        for (var z = 0; z < PlanForm.ZONE_COUNT; z++)
        {
            var zone = form.Zones[z];
            zone.Medicines = Read(zoneLists[z]);
            // The text the app shows: the first of the three that is not blank.
            var parts = ReadZoneText(zoneTexts[z].FirstOrDefault(t => !string.IsNullOrWhiteSpace(t)) ?? "");
            zone.SignsZh = parts.GetValueOrDefault((Part.Signs, false), "");
            zone.SignsEn = parts.GetValueOrDefault((Part.Signs, true), "");
            zone.ActionsZh = parts.GetValueOrDefault((Part.Actions, false), "");
            zone.ActionsEn = parts.GetValueOrDefault((Part.Actions, true), "");
            if (z == GREEN)
            {
                form.TriggersZh = parts.GetValueOrDefault((Part.Triggers, false), "");
                form.TriggersEn = parts.GetValueOrDefault((Part.Triggers, true), "");
            }

            if (z == RED) form.Emergency = ReadNumbers(parts.GetValueOrDefault((Part.Numbers, false), ""), parts.GetValueOrDefault((Part.Numbers, true), ""));
        }

        return form;
    }

    private static string ZoneText(PlanForm form, int z)
    {
        var zone = form.Zones[z];
        string Block(bool isEng)
        {
            var lines = new List<(Part, string)> { (Part.Signs, isEng ? zone.SignsEn : zone.SignsZh), (Part.Actions, isEng ? zone.ActionsEn : zone.ActionsZh) };
            if (z == GREEN) lines.Add((Part.Triggers, isEng ? form.TriggersEn : form.TriggersZh));
            if (z == RED) lines.Add((Part.Numbers, Numbers(form.Emergency, isEng)));
            return string.Join("\n", lines.Where(l => l.Item2.Length > 0).Select(l => Label(l.Item1, isEng) + l.Item2));
        }

        return string.Join("\n\n", new[] { Block(false), Block(true) }.Where(b => b.Length > 0));
    }

    private static string Label(Part part, bool isEng) => LABELS.First(l => l.Part == part && l.IsEng == isEng).Label;

    /// <summary>
    /// The labelled parts of a zone text. Lines before any label (a text not written by the editor) are the signs,
    /// Chinese or English by whether the line has Chinese characters.
    /// </summary>
    private static Dictionary<(Part, bool), string> ReadZoneText(string text)
    {
        var parts = new Dictionary<(Part, bool), List<string>>();
        (Part, bool)? current = null;
        foreach (var line in PlanForm.Clean(text).Split('\n'))
        {
            var label = LABELS.FirstOrDefault(l => line.StartsWith(l.Label, StringComparison.Ordinal) || line == l.Label.TrimEnd());
            if (label.Label != null)
            {
                current = (label.Part, label.IsEng);
                Lines(current.Value).Add(line.Length > label.Label.Length ? line[label.Label.Length..] : "");
            }
            else if (current is { } open)
            {
                Lines(open).Add(line);
            }
            else if (line.Trim().Length > 0)
            {
                Lines((Part.Signs, !HasChinese(line))).Add(line);
            }
        }

        return parts.ToDictionary(p => p.Key, p => PlanForm.Clean(string.Join("\n", p.Value)));

        List<string> Lines((Part, bool) key) => parts.TryGetValue(key, out var lines) ? lines : parts[key] = [];
    }

    private static string Numbers(IEnumerable<EmergencyNumberForm> numbers, bool isEng) =>
        string.Join(isEng ? NUMBER_SEPARATOR_EN : NUMBER_SEPARATOR_ZH, numbers.Select(n =>
        {
            var name = isEng ? n.NameEn : n.NameZh;
            return name.Length > 0 ? name + " " + n.Number : n.Number;
        }));

    private static List<EmergencyNumberForm> ReadNumbers(string zh, string en)
    {
        static List<(string Name, string Number)> Entries(string line, string separator) =>
            [.. line.Split(separator, StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(entry =>
                NamedNumber().Match(entry) is { Success: true } m ? (m.Groups["name"].Value.Trim(), m.Groups["number"].Value) : (entry, ""))];

        var zhEntries = Entries(zh, NUMBER_SEPARATOR_ZH.Trim());
        var enEntries = Entries(en, NUMBER_SEPARATOR_EN.Trim());
        return [.. Enumerable.Range(0, Math.Max(zhEntries.Count, enEntries.Count)).Select(i =>
        {
            var inZh = i < zhEntries.Count ? zhEntries[i] : ("", "");
            var inEn = i < enEntries.Count ? enEntries[i] : ("", "");
            return new EmergencyNumberForm { NameZh = inZh.Item1, NameEn = inEn.Item1, Number = inZh.Item2.Length > 0 ? inZh.Item2 : inEn.Item2 };
        })];
    }

    private static JsonArray Medicines(IEnumerable<MedicineForm> medicines) => [.. medicines.Select(Medicine)];

    private static JsonObject Medicine(MedicineForm m)
    {
        var medicine = new JsonObject { ["category"] = m.Category };
        if (m.NameZh.Length > 0) medicine["name_zh"] = m.NameZh;
        if (m.NameEn.Length > 0) medicine["name_en"] = m.NameEn;
        if (PlanChecks.TryDose(m.Dose) is { } dose)
        {
            medicine["dosage"] = dose;
            medicine["unit"] = m.Unit;
        }

        foreach (var (member, text) in new[] { ("daily_times", m.TimesADay), ("interval_hours", m.IntervalHours), ("max_times_per_day", m.MaxPerDay) })
        {
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) medicine[member] = n;
        }

        var notes = string.Join("\n", new[] { m.NotesZh, m.NotesEn }.Where(n => n.Length > 0));
        if (notes.Length > 0) medicine["notes"] = notes;
        return medicine;
    }

    private static List<MedicineForm> Read(List<PlanMedication>? medicines) =>
        [.. (medicines ?? []).Where(m => m != null).Select(m =>
        {
            var category = AsthmaActionPlanController.ResolveMedicationCategory(m) == AsthmaActionPlanController.CATEGORY_RELIEVER ? MedicineForm.RELIEVER
                : string.Equals(m.category?.Trim(), MedicineForm.OTHER, StringComparison.OrdinalIgnoreCase) ? MedicineForm.OTHER
                : MedicineForm.CONTROLLER;
            var otherName = First(m.medication_name, m.name);
            var (dose, unit) = m.dosage > 0
                ? (m.dosage.ToString("0.###", CultureInfo.InvariantCulture), m.unit)
                : DoseOf(First(m.medication_dosage));
            var notes = First(m.medication_note, m.notes, m.note).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var (notesZh, notesEn) = notes.Length == 2 ? (notes[0], notes[1])
                : string.Join(" ", notes) is var note && HasChinese(note) ? (note, "") : ("", string.Join(" ", notes));
            var times = new[] { m.daily_times, m.medication_frequency, m.frequency }.FirstOrDefault(n => n is > 0 and <= AsthmaActionPlanController.MAX_DAILY_TIMES);
            return new MedicineForm
            {
                NameZh = First(m.name_zh, HasChinese(otherName) ? otherName : ""),
                NameEn = First(m.name_en, HasChinese(otherName) ? "" : otherName),
                Category = category,
                Dose = dose,
                Unit = unit ?? "",
                TimesADay = Whole(times),
                IntervalHours = Whole(m.interval_hours),
                MaxPerDay = Whole(m.max_times_per_day),
                NotesZh = notesZh,
                NotesEn = notesEn,
            };
        })];

    /// <summary>"200mcg" or "2 puff" as its number and unit; the whole text as the unit when it starts with no number.</summary>
    private static (string Dose, string Unit) DoseOf(string text) =>
        DoseAndUnit().Match(text) is { Success: true } m ? (m.Groups["dose"].Value, m.Groups["unit"].Value.Trim()) : ("", "");

    private static string Whole(int n) => n > 0 ? n.ToString(CultureInfo.InvariantCulture) : "";

    private static string First(params string?[] texts) => texts.FirstOrDefault(t => !string.IsNullOrWhiteSpace(t))?.Trim() ?? "";

    private static bool HasChinese(string text) => text.Any(c => c is >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF');

    [GeneratedRegex(@"^(?<name>.*?)\s*(?<number>\+?[0-9][0-9 ()\-]*[0-9])$")]
    private static partial Regex NamedNumber();

    [GeneratedRegex(@"^(?<dose>\d+(\.\d+)?)\s*(?<unit>\S.*)?$")]
    private static partial Regex DoseAndUnit();
}

using System.Globalization;
using System.Text.RegularExpressions;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Plans;

/// <summary>A field of the form that cannot be taken, by the id of its input, and what to do about it.</summary>
public sealed record PlanProblem(string Field, string Message);

/// <summary>
/// What the editor refuses, field by field, each with its plausible range: a plan the app would show wrongly, or a
/// number no clinician means (a dose of 5000, a reliever every 30 hours), never reaches the patient.
/// </summary>
public static partial class PlanChecks
{
    public const int MAX_NAME = 60;
    public const int MAX_UNIT = 12;
    public const int MAX_NOTE = 200;
    public const int MAX_ZONE_TEXT = 600;
    public const int MAX_TRIGGERS = 300;
    public const int MAX_CONTACT = 40;
    public const int MAX_MEDICINES = 8;
    public const int MAX_NUMBERS = 3;

    public const double MIN_DOSE = 0.01;
    public const double MAX_DOSE = 1000;

    /// <summary>The app shows 1 to 7 times a day; no asthma medicine is taken more than 6 times on a schedule.</summary>
    public static readonly (int Min, int Max) TimesADay = (1, 6);

    public static readonly (int Min, int Max) IntervalHours = (1, 24);

    public static readonly (int Min, int Max) MaxPerDay = (1, 12);

    public static IReadOnlyList<PlanProblem> Check(PlanForm form, ClinicTexts t)
    {
        var problems = new List<PlanProblem>();
        void Say(string field, string key, params object?[] values) => problems.Add(new PlanProblem(field, t.Format(key, values)));

        foreach (var (place, medicines) in form.MedicineLists)
        {
            if (medicines.Count > MAX_MEDICINES) Say($"{place}-{MAX_MEDICINES}-namezh", "checkTooManyMedicines", MAX_MEDICINES);
            for (var i = 0; i < medicines.Count; i++) CheckMedicine(medicines[i], $"{place}-{i}", Say);
        }

        if (!form.MedicineLists.Any(l => l.Medicines.Count > 0)) Say("daily-0-namezh", "checkNoMedicine");

        for (var z = 0; z < form.Zones.Count; z++)
        {
            var zone = form.Zones[z];
            foreach (var (field, text) in new[] { ("signszh", zone.SignsZh), ("signsen", zone.SignsEn), ("actionszh", zone.ActionsZh), ("actionsen", zone.ActionsEn) })
                CheckText($"zone{z}-{field}", text, MAX_ZONE_TEXT, Say);
        }

        CheckText("triggers-zh", form.TriggersZh, MAX_TRIGGERS, Say);
        CheckText("triggers-en", form.TriggersEn, MAX_TRIGGERS, Say);

        if (form.Emergency.Count > MAX_NUMBERS) Say($"emergency-{MAX_NUMBERS}-number", "checkTooManyNumbers", MAX_NUMBERS);
        for (var i = 0; i < form.Emergency.Count; i++)
        {
            var entry = form.Emergency[i];
            var at = $"emergency-{i}";
            foreach (var (field, name) in new[] { ("namezh", entry.NameZh), ("nameen", entry.NameEn) })
            {
                if (name.Length > MAX_CONTACT) Say($"{at}-{field}", "checkTooLong", MAX_CONTACT);
                else if (name.IndexOfAny([';', '；', '\n']) >= 0 || (name.Length > 0 && char.IsAsciiDigit(name[^1]))) Say($"{at}-{field}", "checkContactName");
            }

            if (entry.Number.Length == 0) Say($"{at}-number", "checkNumberMissing");
            else if (!PhoneNumber().IsMatch(entry.Number)) Say($"{at}-number", "checkNumber");
        }

        return problems;
    }

    private static void CheckMedicine(MedicineForm m, string at, Action<string, string, object?[]> say)
    {
        if (m.NameZh.Length == 0 && m.NameEn.Length == 0) say($"{at}-namezh", "checkNameMissing", []);
        if (m.NameZh.Length > MAX_NAME) say($"{at}-namezh", "checkTooLong", [MAX_NAME]);
        if (m.NameEn.Length > MAX_NAME) say($"{at}-nameen", "checkTooLong", [MAX_NAME]);

        if (m.Dose.Length > 0 && TryDose(m.Dose) == null) say($"{at}-dose", "checkDose", [Number(MIN_DOSE), Number(MAX_DOSE)]);
        if (m.Dose.Length > 0 && m.Unit.Length == 0) say($"{at}-unit", "checkUnitMissing", []);
        if (m.Unit.Length > 0 && m.Dose.Length == 0) say($"{at}-dose", "checkDoseMissing", []);
        if (m.Unit.Length > MAX_UNIT) say($"{at}-unit", "checkTooLong", [MAX_UNIT]);

        CheckWhole(m.TimesADay, TimesADay, $"{at}-times", "checkTimesADay", say);
        var interval = CheckWhole(m.IntervalHours, IntervalHours, $"{at}-interval", "checkInterval", say);
        var most = CheckWhole(m.MaxPerDay, MaxPerDay, $"{at}-max", "checkMaxPerDay", say);
        if (!m.IsReliever)
        {
            if (m.IntervalHours.Length > 0) say($"{at}-interval", "checkRelieverOnly", []);
            if (m.MaxPerDay.Length > 0) say($"{at}-max", "checkRelieverOnly", []);
        }
        else if (interval is { } hours && most is { } times && hours * (times - 1) >= 24)
        {
            // Once every few hours leaves room for only so many doses in a day.
            say($"{at}-max", "checkIntervalAndMax", [hours, (23 / hours) + 1]);
        }

        foreach (var (field, note) in new[] { ("noteszh", m.NotesZh), ("notesen", m.NotesEn) })
        {
            if (note.Length > MAX_NOTE) say($"{at}-{field}", "checkTooLong", [MAX_NOTE]);
            else if (note.Contains('\n')) say($"{at}-{field}", "checkOneLine", []);
        }
    }

    private static void CheckText(string field, string text, int max, Action<string, string, object?[]> say)
    {
        if (text.Length > max) say(field, "checkTooLong", [max]);
        else if (PlanFormat.StartsWithLabel(text)) say(field, "checkLabelLine", [PlanFormat.LabelList]);
    }

    /// <summary>The whole number typed, when it is one in the range; a message for anything else.</summary>
    private static int? CheckWhole(string text, (int Min, int Max) range, string field, string key, Action<string, string, object?[]> say)
    {
        if (text.Length == 0) return null;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= range.Min && n <= range.Max) return n;
        say(field, key, [range.Min, range.Max]);
        return null;
    }

    /// <summary>A dose from 0.01 to 1000 with at most three decimals (the app shows three); none for anything else.</summary>
    public static double? TryDose(string text) =>
        DoseText().IsMatch(text) && double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var dose)
            && dose >= MIN_DOSE && dose <= MAX_DOSE
            ? dose
            : null;

    private static string Number(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^\d{1,4}(\.\d{1,3})?$")]
    private static partial Regex DoseText();

    /// <summary>Digits with spaces, brackets or hyphens between, an optional "+" first: 3 to 20 characters.</summary>
    [GeneratedRegex(@"^\+?[0-9][0-9 ()\-]{1,18}[0-9]$")]
    private static partial Regex PhoneNumber();
}

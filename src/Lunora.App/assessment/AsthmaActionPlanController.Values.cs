using System.Globalization;
using Lunora.App.Shell;

namespace Lunora.App.Assessment;

/// <summary>
/// What a medicine card shows, resolved from whichever members the server filled, in a fixed order.
/// Nothing here has state: the language comes in as <c>isEng</c>.
/// </summary>
public sealed partial class AsthmaActionPlanController
{
    public const int CATEGORY_PREVENTER = 1;
    public const int CATEGORY_RELIEVER = 2;

    /// <summary>The highest daily count a plan can give; the frequency texts cover 1 to 7, above means "when necessary".</summary>
    public const int MAX_DAILY_TIMES = 7;

    /// <summary>Frequency code of a medicine taken when needed (by interval or daily maximum).</summary>
    public const int FREQUENCY_AS_NEEDED = 8;

    public static int ResolveMedicationCategory(PlanMedication m)
    {
        if (!string.IsNullOrWhiteSpace(m.category))
        {
            switch (m.category.Trim().ToLowerInvariant())
            {
                case "reliever": return CATEGORY_RELIEVER;
                case "controller" or "preventer": return CATEGORY_PREVENTER;
            }
        }

        if (m.medication_category > 0) return m.medication_category;
        return m.category_code < 2 ? CATEGORY_PREVENTER : m.category_code;
    }

    public static int ResolveMedicationId(PlanMedication m, int fallback) =>
        new[] { m.opt_id, m.medication_id, m.id }.FirstOrDefault(v => v > 0, fallback);

    public static string ResolveMedicationName(PlanMedication m, bool isEng) =>
        FirstText(isEng ? m.name_en : m.name_zh, isEng ? m.name_zh : m.name_en, m.medication_name, m.name);

    public static string ResolveMedicationDosage(PlanMedication m)
    {
        if (m.dosage > 0)
        {
            var amount = IsWholeNumber(m.dosage)
                ? ((int)Math.Round(m.dosage, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture)
                : m.dosage.ToString("0.###", CultureInfo.InvariantCulture);
            return DosageText.Shown(amount, m.unit ?? "");
        }

        return FirstText(m.medication_dosage);
    }

    /// <summary>1 to 7 times a day, <see cref="FREQUENCY_AS_NEEDED"/> when taken as needed, 0 when the plan does not say.</summary>
    public static int ResolveMedicationFrequency(PlanMedication m)
    {
        if (m.medication_frequency > 0) return m.medication_frequency;
        if (m.frequency > 0) return m.frequency;
        // The plan's own count: holding it lower would show the patient a wrong number of doses.
        if (m.daily_times > 0) return Math.Min(m.daily_times, MAX_DAILY_TIMES);
        if (m.interval_hours > 0 || m.max_times_per_day > 0) return FREQUENCY_AS_NEEDED;
        return 0;
    }

    /// <summary>A reliever's limits: how often at most, and how many times a day at most.</summary>
    public static string BuildRelieverUsageText(PlanMedication m, bool isEng)
    {
        if (ResolveMedicationCategory(m) != CATEGORY_RELIEVER) return "";
        var parts = new List<string>();
        if (m.interval_hours > 0)
        {
            parts.Add(string.Format(CultureInfo.InvariantCulture, TextKeys.Plan.relieverEveryHours.In(isEng), m.interval_hours, EnglishCount.Of(m.interval_hours, "hour")));
        }

        if (m.max_times_per_day > 0)
        {
            var unit = string.IsNullOrWhiteSpace(m.max_unit) ? TextKeys.Plan.relieverTimesUnit.In(false) : m.max_unit.Trim();
            parts.Add(string.Format(CultureInfo.InvariantCulture, (parts.Count > 0 ? TextKeys.Plan.relieverAtMostThen : TextKeys.Plan.relieverAtMostFirst).In(isEng),
                m.max_times_per_day, unit, EnglishCount.Of(m.max_times_per_day, "time")));
        }

        // English parts are joined with an English comma.
        return string.Join(isEng ? ", " : "，", parts);
    }

    public static string ResolveMedicationNote(PlanMedication m, bool isEng)
    {
        var usage = BuildRelieverUsageText(m, isEng);
        var note = FirstText(m.medication_note, m.notes, m.note);
        if (note.Length == 0) return usage;
        return usage.Length > 0 && !note.Contains(usage, StringComparison.OrdinalIgnoreCase) ? note + "\n" + usage : note;
    }

    /// <summary>The name the icon table is asked for: the medicine's names first, then its icon members.</summary>
    public static string ResolveMedicationIconName(PlanMedication m)
    {
        var named = FirstText(m.name_zh, m.name_en, m.medication_name, m.name, m.medication_icon, m.icon_name);
        if (named.Length > 0) return named;
        return m.opt_id > 0 ? m.opt_id.ToString(CultureInfo.InvariantCulture) : m.icon ?? "";
    }

    /// <summary>The trimmed first of <paramref name="texts"/> that is not blank; empty when all are.</summary>
    private static string FirstText(params string?[] texts) =>
        texts.FirstOrDefault(t => !string.IsNullOrWhiteSpace(t))?.Trim() ?? "";

    /// <summary>Equal to its nearest whole number within float precision.</summary>
    private static bool IsWholeNumber(float value)
    {
        var whole = MathF.Round(value);
        return MathF.Abs(value - whole) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(value), MathF.Abs(whole)), float.Epsilon * 8);
    }
}

namespace Lunora.App.Weather;

/// <summary>The kinds of weather the user's own record is compared against, and the evening warning each stands behind.</summary>
public enum TriggerWeather
{
    ColdDrop,
    Humid,
    PoorAir,
}

/// <summary>
/// How often symptom days (caution or severe) came within two days after a kind of weather, against the other days.
/// <paramref name="Days"/> and <paramref name="SymptomDays"/> are the days after the weather; the others the rest.
/// </summary>
public sealed record TriggerCount(TriggerWeather Weather, int Days, int SymptomDays, int OtherDays, int OtherSymptomDays)
{
    /// <summary>How many times as often symptom days came after the weather; none while either side has no day.</summary>
    public double? Ratio => Days == 0 || OtherDays == 0 ? null
        : OtherSymptomDays == 0 ? (SymptomDays == 0 ? 1 : double.PositiveInfinity)
        : (double)SymptomDays / Days / ((double)OtherSymptomDays / OtherDays);

    /// <summary>
    /// The record points to this weather: enough days after it to count (5, three of them symptom days) and
    /// symptom days at least half as often again as on the other days. An association in the user's own days, no cause.
    /// </summary>
    public bool PointsTo => Days >= 5 && OtherDays >= 5 && SymptomDays >= 3 && Ratio >= 1.5;
}

/// <summary>The comparison over the days that have both a diary entry and the day's kept weather.</summary>
public sealed record TriggerResult(int DaysWithBoth, IReadOnlyList<TriggerCount> Counts)
{
    /// <summary>Days with both needed before any comparison is shown: fewer tell nothing.</summary>
    public const int SAMPLE_DAYS = 60;

    public bool Enough => DaysWithBoth >= SAMPLE_DAYS;

    public int MoreDaysNeeded => Math.Max(0, SAMPLE_DAYS - DaysWithBoth);
}

public static class TriggerComparison
{
    /// <summary>A symptom day counts as after the weather when the weather came that day or on one of the two days before.</summary>
    public const int DAYS_AFTER = 2;

    /// <summary>Whether the kept weather of a day (with the day before for a drop) is this kind.</summary>
    public static bool Is(TriggerWeather kind, WeatherDay day, WeatherDay? dayBefore) => kind switch
    {
        TriggerWeather.ColdDrop => day.minTemp is { } low && dayBefore?.minTemp is { } before && before - low >= WeatherRules.COLD_DROP,
        TriggerWeather.Humid => day.maxRh >= WeatherRules.HUMID,
        TriggerWeather.PoorAir => day.aqhi >= WeatherRules.POOR_AIR,
        _ => false,
    };

    /// <summary>
    /// Compares the diary's levels (by date; 1 or more is a symptom day) with the kept weather. Only days with
    /// both count; below the sample size the counts are left empty.
    /// </summary>
    public static TriggerResult Compare(IReadOnlyDictionary<DateOnly, int> diaryLevels, IReadOnlyDictionary<DateOnly, WeatherDay> weather)
    {
        var both = diaryLevels.Keys.Where(weather.ContainsKey).Order().ToList();
        if (both.Count < TriggerResult.SAMPLE_DAYS) return new TriggerResult(both.Count, []);

        var counts = new List<TriggerCount>();
        foreach (var kind in Enum.GetValues<TriggerWeather>())
        {
            int days = 0, symptoms = 0, others = 0, otherSymptoms = 0;
            foreach (var date in both)
            {
                var after = Enumerable.Range(0, DAYS_AFTER + 1).Any(back => weather.TryGetValue(date.AddDays(-back), out var w)
                    && Is(kind, w, weather.GetValueOrDefault(date.AddDays(-back - 1))));
                var symptom = diaryLevels[date] >= 1;
                if (after)
                {
                    days++;
                    if (symptom) symptoms++;
                }
                else
                {
                    others++;
                    if (symptom) otherSymptoms++;
                }
            }

            counts.Add(new TriggerCount(kind, days, symptoms, others, otherSymptoms));
        }

        return new TriggerResult(both.Count, counts);
    }
}

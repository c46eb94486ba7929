using System.Globalization;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Weather;

/// <summary>
/// "Your weather triggers" on the analysis page: the diary's symptom days set against the weather kept for
/// each day, in plain words, with the warning that this is an association, not a cause. Worked out when the
/// analysis is shown and whenever new weather comes.
/// </summary>
public sealed class WeatherTriggersController : Behaviour
{
    public required AppLanguage language { get; init; }

    public required LocalizationCsvDatabase textTables { get; init; }

    /// <summary>One line a kind of weather, or how many more days are needed.</summary>
    public TextWidget triggersText { get; } = new("triggersText");

    public TextWidget associationText { get; } = new("associationText", active: false);

    public TriggerResult result { get; private set; } = new(0, []);

    private static readonly Dictionary<TriggerWeather, WeatherWarningKind> WarningOf = new()
    {
        [TriggerWeather.ColdDrop] = WeatherWarningKind.ColdDrop,
        [TriggerWeather.Humid] = WeatherWarningKind.Humid,
        [TriggerWeather.PoorAir] = WeatherWarningKind.PoorAir,
    };

    protected override void OnEnable()
    {
        language.OnLanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDisable() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy() => language.OnLanguageChanged -= OnLanguageChanged;

    /// <summary>The warning kinds the user's own record points to.</summary>
    public IReadOnlySet<WeatherWarningKind> PointedTo() =>
        result.Counts.Where(c => c.PointsTo).Select(c => WarningOf[c.Weather]).ToHashSet();

    public void Refresh()
    {
        if (!IsAwake) return;
        var levels = new Dictionary<DateOnly, int>();
        if (StoredHealthRecords.In(Services.Prefs).TryGetDiaryDays(out var days))
        {
            foreach (var d in days.Where(d => d.hasDate)) levels[DateOnly.FromDateTime(d.date)] = Math.Max(levels.GetValueOrDefault(DateOnly.FromDateTime(d.date)), d.level);
        }

        result = TriggerComparison.Compare(levels, WeatherDays.In(Services.Prefs).All());
        Show();
    }

    private void Show()
    {
        associationText.SetActive(result.Enough);
        associationText.Text = Text("association");
        if (!result.Enough)
        {
            triggersText.Text = Format("needMore", result.DaysWithBoth, result.MoreDaysNeeded);
            return;
        }

        triggersText.Text = string.Join("\n\n", result.Counts.Select(Line));
    }

    private string Line(TriggerCount c)
    {
        if (c.Days == 0) return Format("noWeatherDays", Text("kind." + WarningOf[c.Weather]), c.OtherDays);
        // Chinese sentences follow each other without a space.
        var gap = language.isEng ? " " : "";
        var line = Format("trigger." + c.Weather, c.SymptomDays, c.Days, c.OtherSymptomDays, c.OtherDays);
        if (c.Ratio is { } ratio && double.IsFinite(ratio) && c.SymptomDays > 0) line += gap + Format("ratio", ratio.ToString("0.#", CultureInfo.InvariantCulture));
        return c.PointsTo ? line + gap + Text("pointsTo") : line;
    }

    private string Format(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, Text(key), values);

    private string Text(string key) => WeatherText.Get(textTables, key, language.isEng);

    private void OnLanguageChanged(bool english) => Show();
}

using System.Globalization;
using System.Runtime.CompilerServices;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Weather;

/// <summary>
/// The kept weather of past days, one document under "Lunora_WeatherDays", a day known by its date. Kept on
/// this computer only, like the settings; days older than <see cref="KEPT_DAYS"/> go.
/// </summary>
public sealed class WeatherDays
{
    public const string PREFERENCE_KEY = "Lunora_WeatherDays";
    public const int KEPT_DAYS = 3 * 366;

    private static readonly ConditionalWeakTable<IPreferenceStore, WeatherDays> Stores = new();

    private readonly IPreferenceStore prefs;
    private readonly StoredCollection<WeatherDayCollection, WeatherDay> stored = new(PREFERENCE_KEY, c => c.records, WeatherDay.Stamp);
    private WeatherDayCollection? days;

    private WeatherDays(IPreferenceStore prefs) => this.prefs = prefs;

    public static WeatherDays In(IPreferenceStore prefs) => Stores.GetValue(prefs, p => new WeatherDays(p));

    public static string Key(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The kept days by date; a day whose date does not read is left out.</summary>
    public IReadOnlyDictionary<DateOnly, WeatherDay> All()
    {
        var all = new Dictionary<DateOnly, WeatherDay>();
        foreach (var d in Current().records)
        {
            if (DateOnly.TryParseExact(d.date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) all[date] = d;
        }

        return all;
    }

    public WeatherDay? On(DateOnly day) => Current().records.Find(d => d.date == Key(day));

    /// <summary>
    /// Folds what was seen of <paramref name="day"/> into its kept record: the lower low, the higher high,
    /// humidity and AQHI. A forecast made for the day is <paramref name="replaceForecast"/>: a later forecast
    /// replaces an earlier one's figures until the day itself has begun.
    /// </summary>
    public bool Note(DateOnly day, double? minTemp, double? maxTemp, double? maxRh, int? aqhi, bool replaceForecast, long unixSeconds)
    {
        var collection = Current();
        var kept = collection.records.Find(d => d.date == Key(day));
        if (kept == null)
        {
            kept = new WeatherDay { date = Key(day) };
            collection.records.Add(kept);
        }

        var before = WeatherDay.Stamp(kept);
        kept.minTemp = replaceForecast ? minTemp ?? kept.minTemp : Lower(kept.minTemp, minTemp);
        kept.maxTemp = replaceForecast ? maxTemp ?? kept.maxTemp : Higher(kept.maxTemp, maxTemp);
        kept.maxRh = replaceForecast ? maxRh ?? kept.maxRh : Higher(kept.maxRh, maxRh);
        kept.aqhi = aqhi is { } a ? Math.Max(kept.aqhi ?? a, a) : kept.aqhi;
        if (before.Equals(WeatherDay.Stamp(kept))) return true;
        return Save(collection, unixSeconds);
    }

    /// <summary>Adds the days not kept yet (a kept day is never replaced); returns how many were added.</summary>
    public int AddMissing(IEnumerable<WeatherDay> incoming, long unixSeconds)
    {
        var collection = Current();
        var known = collection.records.Select(d => d.date).ToHashSet(StringComparer.Ordinal);
        var added = 0;
        foreach (var d in incoming)
        {
            if (!DateOnly.TryParseExact(d.date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) || !known.Add(d.date)) continue;
            collection.records.Add(d);
            added++;
        }

        if (added > 0) Save(collection, unixSeconds);
        return added;
    }

    private bool Save(WeatherDayCollection collection, long unixSeconds)
    {
        var oldest = Key(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime).AddDays(-KEPT_DAYS));
        collection.records.RemoveAll(d => string.CompareOrdinal(d.date, oldest) < 0);
        collection.records.Sort((a, b) => string.CompareOrdinal(a.date, b.date));
        if (stored.Save(prefs, collection, unixSeconds)) return true;
        AppLog.Error("❌ The kept weather could not be saved; it stays in the app and is saved with the next change.");
        return false;
    }

    private WeatherDayCollection Current()
    {
        if (days != null && stored.StillHolds(prefs, days.records)) return days;
        if (!stored.TryLoad(prefs, out var loaded, out var error)) AppLog.Warning($"⚠️ {PREFERENCE_KEY} could not be read and reads as empty: {error}");
        stored.Hold(loaded);
        days = loaded;
        return days;
    }

    private static double? Lower(double? a, double? b) => a is { } x && b is { } y ? Math.Min(x, y) : a ?? b;

    private static double? Higher(double? a, double? b) => a is { } x && b is { } y ? Math.Max(x, y) : a ?? b;
}

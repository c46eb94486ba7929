using System.Text.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Storage;

namespace Lunora.App.Weather;

/// <summary>
/// The user's weather settings and the day last warned about, one document under "Lunora_Weather": the
/// evening warning's time (the settings' WeatherWarningHour and WeatherWarningMinute, 19:00, until the user sets one), the warning kinds turned off (by name), the place whose
/// temperature the card shows (its position in the Observatory's list, the same in both languages; −1 for the
/// Observatory's own), and the day the last evening warning was about, so none fires twice for a day.
/// </summary>
public sealed record WeatherPreferences(int EveningHour = 19, int EveningMinute = 0, List<string>? Off = null, int Place = -1, string WarnedFor = "")
{
    public const string PREFERENCE_KEY = "Lunora_Weather";

    public IReadOnlySet<WeatherWarningKind> KindsOff =>
        (Off ?? []).Select(n => Enum.TryParse<WeatherWarningKind>(n, out var k) ? k : (WeatherWarningKind?)null).OfType<WeatherWarningKind>().ToHashSet();

    public static WeatherPreferences Load(IPreferenceStore prefs, int hour = 19, int minute = 0)
    {
        var defaults = new WeatherPreferences(hour, minute);
        var text = prefs.GetString(PREFERENCE_KEY);
        if (string.IsNullOrWhiteSpace(text)) return defaults;
        try
        {
            var read = JsonSerializer.Deserialize(text, WeatherJson.Default.WeatherPreferences) ?? defaults;
            return read is { EveningHour: >= 0 and <= 23, EveningMinute: >= 0 and <= 59 } ? read : read with { EveningHour = hour, EveningMinute = minute };
        }
        catch (JsonException ex)
        {
            AppLog.Warning($"⚠️ {PREFERENCE_KEY} could not be read; the weather settings are the defaults: {ex.Message}");
            return defaults;
        }
    }

    public bool Save(IPreferenceStore prefs)
    {
        prefs.SetString(PREFERENCE_KEY, JsonSerializer.Serialize(this, WeatherJson.Default.WeatherPreferences));
        if (prefs.Save()) return true;
        AppLog.Error("❌ The weather settings could not be saved yet.");
        return false;
    }
}

/// <summary>A feed's last good reply, kept so the card shows it offline: its text, when it came and in which language.</summary>
public sealed record CachedFeed(string Text = "", long FetchedAt = 0)
{
    public static string Key(string dataType, string lang) => $"Lunora_WeatherFeed.{dataType}.{lang}";

    public static CachedFeed Load(IPreferenceStore prefs, string dataType, string lang)
    {
        var text = prefs.GetString(Key(dataType, lang));
        if (string.IsNullOrWhiteSpace(text)) return new();
        try
        {
            return JsonSerializer.Deserialize(text, WeatherJson.Default.CachedFeed) ?? new();
        }
        catch (JsonException ex)
        {
            AppLog.Warning($"⚠️ The kept {dataType} reply could not be read; it is fetched again: {ex.Message}");
            return new();
        }
    }

    public void Save(IPreferenceStore prefs, string dataType, string lang)
    {
        prefs.SetString(Key(dataType, lang), JsonSerializer.Serialize(this, WeatherJson.Default.CachedFeed));
        prefs.Save();
    }
}

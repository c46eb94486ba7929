using Lunora.App.Weather;

namespace Lunora.App.Tests.Support;

/// <summary>The recorded weather replies and a seeded history of diary levels and kept weather.</summary>
public static class WeatherScenario
{
    /// <summary>A recorded reply of the test output's Weather/Feeds.</summary>
    public static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Weather", "Feeds", name));

    /// <summary>Serves every recorded reply at "&lt;dataType&gt;-&lt;lang&gt;.json", the address the tests give as WeatherFeedUrl.</summary>
    public static void ServeRecordedWeather(this FeedServer feeds)
    {
        foreach (var name in new[] { "fnd", "rhrread", "warnsum" })
        {
            foreach (var lang in new[] { "en", "tc" }) feeds.Serve($"{name}-{lang}.json", 200, Fixture($"{name}-{lang}.json"));
        }
    }

    /// <summary>
    /// 90 days of 20 °C lows but for cold drops to 14 °C on days 10, 30, 50 and 70 (back up the next day); symptom
    /// days on the day after each drop, two days after two of them, and on three other days. So 6 of the 12 days
    /// after a drop were symptom days, against 3 of the 78 others; humidity and the air never crossed their lines.
    /// Five diary days before the kept weather begins do not count.
    /// </summary>
    public static (Dictionary<DateOnly, int> Diary, Dictionary<DateOnly, WeatherDay> Weather) Seeded(int days = 90, DateOnly? first = null)
    {
        int[] drops = [10, 30, 50, 70];
        int[] symptoms = [11, 31, 51, 71, 12, 52, 80, 85, 88];
        var diary = new Dictionary<DateOnly, int>();
        var weather = new Dictionary<DateOnly, WeatherDay>();
        for (var i = -5; i < days; i++)
        {
            var date = (first ?? new DateOnly(2026, 1, 1)).AddDays(i);
            diary[date] = symptoms.Contains(i) ? (i == 51 ? 2 : 1) : 0;
            if (i < 0) continue;
            weather[date] = new WeatherDay { date = WeatherDays.Key(date), minTemp = drops.Contains(i) ? 14 : 20, maxTemp = 24, maxRh = 94.9, aqhi = 6 };
        }

        return (diary, weather);
    }

    /// <summary>Stores the seeded history: its diary days and its kept weather.</summary>
    public static void StoreSeeded(this TestHost host, int days = 90, DateOnly? first = null)
    {
        var (diary, weather) = Seeded(days, first);
        host.StoreDiary([.. diary.Select(d => DiaryScenario.Day(d.Key.ToDateTime(TimeOnly.MinValue), d.Value))]);
        WeatherDays.In(host.Prefs).AddMissing(weather.Values, host.Clock.GetUtcNow().ToUnixTimeSeconds());
    }
}

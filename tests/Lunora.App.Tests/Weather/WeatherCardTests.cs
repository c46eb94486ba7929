/*
 * Runs the weather card and its evening warning through the whole app, with a local FeedServer
 * answering in place of the weather service. The constructor serves the recorded replies, Host
 * builds an app that points at them, Open shows the pages and waits for the first fetch, and At
 * jumps the clock to a later time. The hosts of one test share the preference store and the
 * desktop notifier, so a second Host call acts as a restart of the app. Tests then compare the
 * card's texts, the notifications shown, the requests the server saw and the records kept in the
 * store.
 */
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.App.Weather;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Weather;

/// <summary>The weather card and the evening warning against the recorded feeds served on 127.0.0.1, with a stepped clock.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class WeatherCardTests : IDisposable
{
    /// <summary>17:00 in Hong Kong on the day the recorded replies were issued; their forecast starts tomorrow.</summary>
    private static readonly DateTimeOffset IssueDay = new(2026, 1, 20, 17, 0, 0, TimeSpan.FromHours(8));

    /// <summary>
    /// Has to stay a constant, because WeatherWarnings matches it in an "is" pattern.
    /// </summary>
    private const string WarningTitleEn = "Weather warning for tomorrow";

    private readonly FeedServer feeds = new();
    /// <summary>
    /// A host that a test disposes early, to imitate a restart, stays in this list and is disposed
    /// a second time at the end.
    /// </summary>
    private readonly List<TestHost> hosts = [];
    /// <summary>
    /// Shared by the hosts of a test, so a warning repeated after a restart would show up in the
    /// same list.
    /// </summary>
    private readonly RecordingNotifier desktop = new();
    /// <summary>One store for every start of the app in a test, as the records file on disk would be.</summary>
    private readonly Lunora.Platform.Storage.MemoryPreferenceStore prefs = new();

    /// <summary>
    /// xUnit creates the class anew for each test, so a test can serve other replies under these
    /// names without touching the next one.
    /// </summary>
    public WeatherCardTests() => feeds.ServeRecordedWeather();

    public void Dispose()
    {
        // The apps close before the server they fetch from.
        foreach (var h in hosts) h.Dispose();
        feeds.Dispose();
    }

    private TestHost Host(DateTimeOffset now, string historyUrl = "")
    {
        // The feed address is a plain string, not an interpolated one: {dataType} and {lang} reach
        // the app as written, and it fills them in, as in "fnd-en.json".
        var host = new TestHost(prefs: prefs, now: now, desktop: desktop, settings: new Dictionary<string, string>
        {
            ["WeatherFeedUrl"] = feeds.BaseUrl + "{dataType}-{lang}.json",
            ["WeatherHistoryUrl"] = historyUrl,
        });
        hosts.Add(host);
        return host;
    }

    /// <summary>
    /// Returns once the fetch begun by opening is over, so the card's texts can be read at once. A
    /// test that needs to look at a running fetch calls OpenAsGuest itself.
    /// </summary>
    private static MainPageSet Open(TestHost host, bool english)
    {
        var set = host.OpenAsGuest(english: english);
        WaitForFetch(host, set);
        return set;
    }

    /// <summary>
    /// StepUntil tests the condition before its first frame, so this returns at once when no fetch
    /// has begun yet. A fetch that never ends becomes a TimeoutException after 20 real seconds.
    /// </summary>
    private static void WaitForFetch(TestHost host, MainPageSet set) => host.StepUntil(() => !set.Weather.isFetching);

    /// <summary>Moves the wall clock to <paramref name="local"/> (Hong Kong time) as a sleeping window would, then runs frames until any fetch is over.</summary>
    private static void At(TestHost host, MainPageSet set, DateTime local)
    {
        // The clock jumps in one go with no frames between. It can only go forward: Advance throws
        // on a negative span, so the calls in a test must be in time order.
        host.Clock.Advance(new DateTimeOffset(local, TimeSpan.FromHours(8)) - host.Clock.GetUtcNow());
        // Gives the app a frame to notice the new time and begin a fetch; without it the wait
        // below could end before one starts.
        host.Step();
        WaitForFetch(host, set);
        // A few more frames let the page act on the new state before a test asserts that something
        // did, or did not, happen. They add only hundredths of a second, so the clock stays within
        // the minute asked for.
        host.Step(3);
    }

    /// <summary>
    /// Built afresh from the notifier on each read, so it can be polled in StepUntil. The titles in
    /// both languages are matched, which keeps other notifications out of the counts.
    /// </summary>
    private IReadOnlyList<(string Title, string Body)> WeatherWarnings => [.. desktop.Shown.Where(n => n.Title is WarningTitleEn or "明日天氣提示")];

    [Theory]
    [InlineData(true, "Today so far: 19 to 19 °C", "Tomorrow: 13 to 17 °C, humidity 60 to 85 %, Cloudy with a few rain patches. Cold in the morning.",
        "19 °C now at Hong Kong Observatory", "Warnings in force: Cold Weather Warning, Strong Monsoon Signal",
        "Tomorrow's low of 13 °C is 6 °C below today's: dress warmly, cover your nose and mouth outdoors and carry your reliever.\nThe Cold Weather Warning is in force: dress warmly and carry your reliever.")]
    [InlineData(false, "今日至今：19至19°C", "明日：13至17°C，濕度 60至85%，大致多雲，有一兩陣微雨。早上寒冷。",
        "香港天文台現時 19°C", "現正生效的警告：寒冷天氣警告、強烈季候風信號",
        "明日最低 13°C，比今日低 6°C：注意保暖，外出時掩好口鼻，並帶備紓緩藥。\n寒冷天氣警告正在生效：注意保暖，並帶備紓緩藥。")]
    public void The_card_shows_today_tomorrow_the_temperature_now_and_tomorrows_cold_drop_warning(bool english, string today, string tomorrow, string now,
        string signals, string warning)
    {
        var host = Host(IssueDay);
        var set = Open(host, english);
        var card = set.Weather;

        Assert.Equal(english ? ["fnd-en.json", "rhrread-en.json", "warnsum-en.json"] : ["fnd-tc.json", "rhrread-tc.json", "warnsum-tc.json"], feeds.Requested);
        Assert.Equal((today, tomorrow, now), (card.todayText.Text, card.tomorrowText.Text, card.nowText.Text));
        Assert.Equal((true, signals), (card.signalText.IsActive, card.signalText.Text));
        Assert.True(card.warningBox.IsActive);
        // 19 °C today against 13 °C tomorrow is a drop of 6, past the limit of 5. A low of 13 does
        // not reach the "12 °C or less" kind, and the monsoon signal is listed as in force but
        // brings no advice line.
        Assert.Equal(warning, card.warningText.Text);
        Assert.Equal(english ? "Updated 17:00" : "更新時間 17:00", card.statusText.Text);
        // Each day's weather is kept beside the diary: today as read now, tomorrow as forecast.
        var kept = WeatherDays.In(host.Prefs);
        // With one reading so far, 19 °C is both the low and the high of today.
        Assert.Equal((19d, 19d, 72d), (kept.On(new DateOnly(2026, 1, 20))!.minTemp, kept.On(new DateOnly(2026, 1, 20))!.maxTemp, kept.On(new DateOnly(2026, 1, 20))!.maxRh));
        Assert.Equal((13d, 17d, 85d), (kept.On(new DateOnly(2026, 1, 21))!.minTemp, kept.On(new DateOnly(2026, 1, 21))!.maxTemp, kept.On(new DateOnly(2026, 1, 21))!.maxRh));
    }

    [Fact]
    public void The_evening_warning_fires_once_at_the_set_time_through_midnight_and_a_restart_and_again_the_next_evening()
    {
        var host = Host(IssueDay);
        var set = Open(host, english: true);
        Assert.DoesNotContain(host.Services.Notifications.Scheduled, n => n.Id == WeatherController.WARNING_ID);

        At(host, set, new DateTime(2026, 1, 20, 18, 59, 30));
        Assert.Empty(WeatherWarnings);

        // 19:00 comes; the window regains the focus before the next frame, and the reminders rebuild their
        // schedule: the evening warning is not theirs to cancel.
        host.Clock.Advance(new DateTimeOffset(2026, 1, 20, 19, 0, 0, TimeSpan.FromHours(8)) - host.Clock.GetUtcNow());
        set.Weather.OnCheck();
        set.Notifications.RefreshAllNotifications();
        // If the rebuild above had cancelled the warning, the banner would never come and this
        // would fail by timeout.
        host.StepUntil(() => set.Banner.banner.IsActive);
        var (title, body) = Assert.Single(WeatherWarnings);
        Assert.Equal(WarningTitleEn, title);
        Assert.StartsWith("Tomorrow's low of 13 °C is 6 °C below today's", body);
        Assert.Equal((WarningTitleEn, body), (set.Banner.bannerTitle.Text, set.Banner.bannerBody.Text));
        set.Banner.OnBannerClose();

        // Crosses midnight and stops a minute short of the next evening time; neither the new date
        // nor the hours after 19:00 may bring a second warning.
        At(host, set, new DateTime(2026, 1, 20, 23, 59, 0));
        At(host, set, new DateTime(2026, 1, 21, 0, 1, 0));
        At(host, set, new DateTime(2026, 1, 21, 18, 59, 0));
        Assert.Single(WeatherWarnings);

        At(host, set, new DateTime(2026, 1, 21, 19, 0, 0));
        host.StepUntil(() => WeatherWarnings.Count == 2);
        // The 21st was kept with a low of 13 °C, so 12 °C is only 1 °C lower: the line for a low
        // of 12 °C or less appears instead of the one for a drop.
        Assert.Equal("Tomorrow turns cold, down to 12 °C: dress warmly and carry your reliever.\nThe Cold Weather Warning is in force: dress warmly and carry your reliever.",
            WeatherWarnings[1].Body);

        host.Dispose();
        // Starts at 19:30, after the evening time, on the same store; only what was saved there
        // can tell the app that this evening's warning is done.
        var again = Host(new DateTimeOffset(2026, 1, 21, 19, 30, 0, TimeSpan.FromHours(8)));
        var reopened = Open(again, english: true);
        // A repeated warning would need frames to appear, so some are run before the count is
        // checked.
        again.Step(5);
        Assert.Equal(2, WeatherWarnings.Count);
        // WarnedFor holds the day the warning is about, not the evening it was shown: the one of
        // the 21st is stored as the 22nd.
        Assert.Equal("2026-01-22", reopened.Weather.preferences.WarnedFor);
    }

    [Fact]
    public void The_evening_warning_marks_the_weather_the_users_own_record_points_to()
    {
        var host = Host(IssueDay);
        // Ninety days from 1 October end on 29 December, clear of the issue day. The default start
        // of 1 January would put seeded weather on 20 and 21 January, the very days this warning
        // compares.
        host.StoreSeeded(first: new DateOnly(2025, 10, 1));
        var set = Open(host, english: true);

        // Only the line about the drop carries the remark; the official warning's line stays as it
        // was.
        Assert.Equal(
            "Tomorrow's low of 13 °C is 6 °C below today's: dress warmly, cover your nose and mouth outdoors and carry your reliever. (your own diary shows symptoms more often after this weather)\n" +
            "The Cold Weather Warning is in force: dress warmly and carry your reliever.", set.Weather.warningText.Text);
    }

    [Fact]
    public void Kinds_turned_off_and_a_later_evening_time_are_kept_and_followed()
    {
        var host = Host(IssueDay);
        var set = Open(host, english: true);
        var weather = set.Weather;
        weather.OnOpenSettings();
        Assert.Equal(["A drop of 5 °C or more", "A low of 12 °C or less", "Humidity of 95 % or more", "Humidity of 40 % or less",
            "The Cold Weather Warning", "The Very Hot Weather Warning", "An AQHI of 7 or more"], weather.kindToggles.Select(t => t.Label));
        Assert.All(weather.kindToggles, t => Assert.True(t.IsOn));
        Assert.Equal(("00:00", "23:30", "19:00"), (weather.eveningDropdown.Options[0], weather.eveningDropdown.Options[^1], weather.eveningDropdown.SelectedText));
        Assert.Equal(("Hong Kong Observatory", 27), (weather.placeDropdown.SelectedText, weather.placeDropdown.Options.Count));

        // Toggles are found by the enum's number, so their order on the page must match the order
        // of WeatherWarningKind.
        weather.kindToggles[(int)WeatherWarningKind.ColdDrop].IsOn = false;
        weather.eveningDropdown.Value = weather.eveningDropdown.Options.IndexOf("21:30");
        weather.placeDropdown.Value = weather.placeDropdown.Options.IndexOf("Ta Kwu Ling");
        weather.OnCloseSettings();
        // No frame runs between closing the settings and this check, so the new place's
        // temperature has to come from the reply already fetched.
        Assert.Equal("16 °C now at Ta Kwu Ling", weather.nowText.Text);
        Assert.Equal("The Cold Weather Warning is in force: dress warmly and carry your reliever.", weather.warningText.Text);

        // The default time of 19:00 has passed by now, so silence here shows that the later time
        // is followed.
        At(host, set, new DateTime(2026, 1, 20, 21, 29, 0));
        Assert.Empty(WeatherWarnings);
        At(host, set, new DateTime(2026, 1, 20, 21, 30, 0));
        host.StepUntil(() => WeatherWarnings.Count == 1);
        Assert.DoesNotContain("below today's", WeatherWarnings[0].Body);

        // Loaded from the store again rather than read from the page, to prove the choices were
        // saved. Kinds are stored by name in the list of those turned off.
        var stored = WeatherPreferences.Load(host.Prefs);
        Assert.Equal((21, 30, "ColdDrop", 3), (stored.EveningHour, stored.EveningMinute, string.Join(",", stored.Off ?? []), stored.Place));
    }

    [Fact]
    public void Offline_the_card_shows_the_replies_kept_with_their_time_and_a_reply_of_fifty_megabytes_is_refused()
    {
        // This first run fills the store with good replies, which the second run falls back on.
        var first = Host(IssueDay);
        Open(first, english: true);
        first.Dispose();

        // Valid JSON padded with spaces inside the array, so its size is the only ground for
        // refusing it.
        feeds.Serve("fnd-en.json", 200, "{\"weatherForecast\":[" + new string(' ', 50 * 1024 * 1024) + "]}");
        feeds.Serve("rhrread-en.json", 503, "busy");
        // The status is 200, so the refusal has to come from reading the body.
        feeds.Serve("warnsum-en.json", 200, "<html>maintenance</html>");
        var later = Host(IssueDay.AddHours(2));
        var set = Open(later, english: true);

        // Three requests from the first run and three from the second: kept replies do not stop
        // the app from asking again.
        Assert.Equal(6, feeds.Requested.Count);
        // It is 19:00 for this host, so 17:00 can only be the time stored with the kept replies.
        Assert.Equal("Could not update the weather; showing what came at 17:00.", set.Weather.statusText.Text);
        Assert.StartsWith("Tomorrow: 13 to 17 °C", set.Weather.tomorrowText.Text);
        Assert.True(set.Weather.warningBox.IsActive);
        Assert.Contains(later.Log, l => l.StartsWith("❌ The weather feed fnd could not be fetched: Reply larger than", StringComparison.Ordinal));
        Assert.Contains(later.Log, l => l.StartsWith("❌ The weather feed rhrread could not be fetched: HTTP/1.1 503", StringComparison.Ordinal));
        Assert.Contains(later.Log, l => l.StartsWith("❌ The weather feed warnsum was refused: The reply is not the feed's JSON", StringComparison.Ordinal));
        // The refused reply must not overwrite the good one in the store.
        Assert.Equal(WeatherScenario.Fixture("fnd-en.json"), CachedFeed.Load(later.Prefs, "fnd", "en").Text);
    }

    [Fact]
    public void A_feed_that_does_not_answer_in_ten_seconds_is_given_up_and_the_others_are_still_read()
    {
        feeds.Hold("fnd-en.json");
        var host = Host(IssueDay);
        var set = host.OpenAsGuest(english: true);
        // Waits in real time without frames, so none of the ten seconds is used up before the
        // request reaches the server.
        TestHost.WaitUntil(() => !feeds.Requested.IsEmpty);

        // The timeout runs on frame time: 9 s leaves the request pending, and the 1.5 s below
        // takes it to 10.5 s, past the limit.
        host.StepSeconds(WeatherController.REQUEST_TIMEOUT_SECONDS - 1);
        Assert.True(set.Weather.isFetching);
        host.StepSeconds(1.5);
        WaitForFetch(host, set);

        Assert.Equal(["fnd-en.json", "rhrread-en.json", "warnsum-en.json"], feeds.Requested);
        Assert.Contains(host.Log, l => l.StartsWith("❌ " + feeds.BaseUrl + "fnd-en.json gave no reply within 10 s", StringComparison.Ordinal));
        Assert.Equal(("19 °C now at Hong Kong Observatory", "Tomorrow: --"), (set.Weather.nowText.Text, set.Weather.tomorrowText.Text));
        // Without a forecast the box stays hidden, although the warnings reply that did arrive has
        // the Cold Weather Warning in force.
        Assert.False(set.Weather.warningBox.IsActive);
    }

    [Fact]
    public void The_past_days_weather_fills_only_days_not_kept_and_leaves_out_days_without_a_date()
    {
        var host = Host(IssueDay, feeds.Url("history.json"));
        // Kept before the page opens, so the history reply below meets a day that already has a
        // record.
        WeatherDays.In(host.Prefs).Note(new DateOnly(2026, 1, 10), 11, 15, 90, 3, replaceForecast: true, 0);
        // Four records, one for each case: a day already kept, a new day, a date that cannot be
        // read, and null. Only the 11th may be added, hence the "1" in the log line.
        feeds.Serve("history.json", 200, """
            {"records":[{"date":"2026-01-10","minTemp":20,"maxTemp":25},{"date":"2026-01-11","minTemp":12,"maxTemp":16,"maxRh":97,"aqhi":7},
             {"date":"yesterday","minTemp":1},null]}
            """);
        var set = Open(host, english: true);

        var kept = WeatherDays.In(host.Prefs);
        Assert.Equal((11d, 15d), (kept.On(new DateOnly(2026, 1, 10))!.minTemp, kept.On(new DateOnly(2026, 1, 10))!.maxTemp));
        Assert.Equal((12d, 97d, 7), (kept.On(new DateOnly(2026, 1, 11))!.minTemp, kept.On(new DateOnly(2026, 1, 11))!.maxRh, kept.On(new DateOnly(2026, 1, 11))!.aqhi));
        Assert.Contains($"🌦️ 1 past days' weather added from {feeds.Url("history.json")}.", host.Log);
        Assert.False(set.Weather.isFetching);
    }

    [Fact]
    public void Switching_the_language_fetches_the_other_language_and_shows_it()
    {
        var host = Host(IssueDay);
        var set = Open(host, english: true);

        set.Language.OnSwitchLangauage();
        // Since this wait ends at once when nothing is being fetched, the test relies on the
        // switch marking the fetch as running before it returns.
        WaitForFetch(host, set);

        Assert.Equal(["fnd-en.json", "rhrread-en.json", "warnsum-en.json", "fnd-tc.json", "rhrread-tc.json", "warnsum-tc.json"], feeds.Requested);
        Assert.Equal("香港天文台現時 19°C", set.Weather.nowText.Text);
        Assert.StartsWith("明日：13至17°C", set.Weather.tomorrowText.Text);
    }
}

using System.Collections;
using System.Globalization;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.App.Weather;

/// <summary>
/// The weather card of the home page and the evening warning. The Observatory's forecast, current weather and
/// warning summary are fetched in the interface language, each kept with the time it came (shown offline) and
/// fetched again once an hour old. Each day's weather is kept beside the diary. From the evening time on, the
/// warnings for tomorrow go out once as a notification (desktop and the in-app banner), never twice for a day.
/// </summary>
public sealed class WeatherController : Behaviour
{
    public const int REQUEST_TIMEOUT_SECONDS = 10;
    public const long REFRESH_AFTER_SECONDS = 60 * 60;
    public const long RETRY_AFTER_SECONDS = 5 * 60;

    /// <summary>How old a forecast may be for the evening warning to go by it.</summary>
    public const long FORECAST_WARNS_FOR_SECONDS = 24 * 60 * 60;
    public const string FORECAST = "fnd", CURRENT = "rhrread", WARNINGS = "warnsum";

    /// <summary>The evening warning's notification; a newer one replaces it.</summary>
    public static readonly int WARNING_ID = NotificationController.GetBaseId(NotificationCategory.Weather);

    /// <summary>The times the evening warning can be set to: every half hour of the day.</summary>
    public static readonly IReadOnlyList<(int Hour, int Minute)> EveningTimes =
        [.. Enumerable.Range(0, 48).Select(half => (half / 2, half % 2 * 30))];

    private static readonly string[] Feeds = [FORECAST, CURRENT, WARNINGS];

    public required AppLanguage language { get; init; }

    public required LocalizationCsvDatabase textTables { get; init; }

    /// <summary>The air-quality page, whose chosen station's reading the air warning uses.</summary>
    public ObservatoryController? observatory { get; internal set; }

    /// <summary>Gives the kinds of weather the user's own record points to, which the evening warning names first.</summary>
    public WeatherTriggersController? triggers { get; internal set; }

    /// <summary>The feed address with "{dataType}" and "{lang}" in it.</summary>
    public string feedUrl = "";

    /// <summary>Past days' weather in the kept-days format, added where none is kept (the demo's history); none by default.</summary>
    public string historyUrl = "";

    public PageObject weatherCard { get; } = new("weatherCard");

    public TextWidget todayText { get; } = new("todayText", "--");

    public TextWidget tomorrowText { get; } = new("tomorrowText", "--");

    public TextWidget nowText { get; } = new("nowText");

    public TextWidget statusText { get; } = new("statusText");

    /// <summary>Shown while tomorrow calls for a warning.</summary>
    public PageObject warningBox { get; } = new("warningBox", active: false);

    public TextWidget warningText { get; } = new("warningText");

    /// <summary>The Observatory's warnings in force now, by name; hidden while none is.</summary>
    public TextWidget signalText { get; } = new("signalText", active: false);

    public PageObject settingsPopup { get; } = new("weatherSettingsPopup", active: false);

    public DropdownWidget eveningDropdown { get; } = new("eveningDropdown");

    public DropdownWidget placeDropdown { get; } = new("placeDropdown");

    /// <summary>One toggle a warning kind, on while the kind warns.</summary>
    public IReadOnlyList<ToggleWidget> kindToggles { get; }

    public bool isFetching { get; private set; }

    /// <summary>The last fetch of some feed failed; what is shown came earlier.</summary>
    public bool lastFetchFailed { get; private set; }

    public IReadOnlyList<ForecastDay> forecast { get; private set; } = [];

    public CurrentWeather? current { get; private set; }

    public IReadOnlyList<WarningInForce> warningsInForce { get; private set; } = [];

    public WeatherPreferences preferences { get; private set; } = new();

    private readonly Dictionary<string, long> fetchedAt = [];
    private string shownLanguage = "";
    private bool historyTaken;
    private DateTime nextCheckAt = DateTime.MinValue;

    /// <summary>When the feeds are fetched again: an hour after the oldest came, or five minutes after a failure.</summary>
    private long nextFetchAt;

    public WeatherController()
    {
        kindToggles = [.. Enum.GetValues<WeatherWarningKind>().Select(k => new ToggleWidget("kind." + k))];
        for (var i = 0; i < kindToggles.Count; i++)
        {
            var kind = (WeatherWarningKind)i;
            kindToggles[i].OnValueChanged.AddListener(on => OnKindToggled(kind, on));
        }

        eveningDropdown.OnValueChanged.AddListener(OnEveningChanged);
        placeDropdown.OnValueChanged.AddListener(OnPlaceChanged);
    }

    private string Lang => language.isEng ? "en" : "tc";

    protected override void Awake()
    {
        feedUrl = Services.Setting("WeatherFeedUrl");
        if (string.IsNullOrWhiteSpace(feedUrl)) AppLog.Warning("⚠️ No weather feed address is set (WeatherFeedUrl); the weather card shows what it kept.");
        historyUrl = Services.Setting("WeatherHistoryUrl");
        preferences = WeatherPreferences.Load(Services.Prefs, SettingIn("WeatherWarningHour", 19, 23), SettingIn("WeatherWarningMinute", 0, 59));
    }

    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
        // Its routine stopped with it: nothing is waiting any more.
        isFetching = false;
    }

    protected override void OnDestroy() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void Start()
    {
        triggers?.Refresh();
        ReadKept();
        Show();
        Refresh();
    }

    /// <summary>The next check runs at the first frame once its time has come.</summary>
    protected override void Update()
    {
        if (Clock.Now >= nextCheckAt) OnCheck();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) Refresh();
    }

    /// <summary>Fetches each feed of the interface language that is missing or an hour old; one fetch at a time.</summary>
    public void Refresh()
    {
        if (isFetching || !IsActiveAndEnabled || !AnythingToFetch()) return;
        StartRoutine(Fetch());
    }

    /// <summary>A feed of the interface language missing or an hour old, or the past days' weather not taken yet.</summary>
    private bool AnythingToFetch()
    {
        if (string.IsNullOrWhiteSpace(feedUrl)) return false;
        var lang = Lang;
        return (!historyTaken && !string.IsNullOrWhiteSpace(historyUrl))
               || Feeds.Any(feed => CachedFeed.Load(Services.Prefs, feed, lang) is var kept && (kept.Text.Length == 0 || Clock.UnixSeconds - kept.FetchedAt >= REFRESH_AFTER_SECONDS));
    }

    public void OnOpenSettings()
    {
        ShowSettings();
        settingsPopup.SetActive(true);
    }

    public void OnCloseSettings() => settingsPopup.SetActive(false);

    /// <summary>The warnings for <paramref name="day"/> from what is known now; none without its forecast.</summary>
    public IReadOnlyList<WeatherWarning>? WarningsFor(DateOnly day)
    {
        var tomorrow = forecast.FirstOrDefault(f => f.Date == day);
        if (tomorrow == null) return null;
        var today = forecast.FirstOrDefault(f => f.Date == day.AddDays(-1));
        var todayMin = today?.MinTemp ?? WeatherDays.In(Services.Prefs).On(day.AddDays(-1))?.minTemp;
        var (aqhi, station) = AqhiNow();
        var outlook = new WeatherOutlook(today, todayMin, tomorrow, warningsInForce, aqhi, station);
        return WeatherRules.For(outlook, preferences.KindsOff, triggers?.PointedTo() ?? new HashSet<WeatherWarningKind>());
    }

    /// <summary>The warnings as lines in the interface language, the ones the user's record points to marked.</summary>
    public string Describe(IReadOnlyList<WeatherWarning> warnings)
    {
        var pointed = triggers?.PointedTo() ?? new HashSet<WeatherWarningKind>();
        var (_, station) = AqhiNow();
        return string.Join("\n", warnings.Select(w =>
        {
            var line = string.Format(CultureInfo.InvariantCulture, Text("warn." + w.Kind), Number(w.Figure),
                w.Kind == WeatherWarningKind.PoorAir ? station : Number(w.Other));
            return pointed.Contains(w.Kind) ? line + (language.isEng ? " " : "") + Text("ownRecord") : line;
        }));
    }

    /// <summary>Checks the evening warning and the day's change, and arms the next check.</summary>
    public void OnCheck()
    {
        // Diary days that came since (a login's history) can change what the user's record points to.
        triggers?.Refresh();
        Show();
        FireEveningWarning();
        var now = Clock.Now;
        var evening = EveningOf(now);
        if (Clock.UnixSeconds >= nextFetchAt) Refresh();
        var nextEvening = evening > now ? evening : evening.AddDays(1);
        var nextRefresh = now.AddSeconds(Math.Max(60, nextFetchAt - Clock.UnixSeconds));
        nextCheckAt = new[] { nextEvening, now.Date.AddDays(1), nextRefresh }.Min();
        // A sleeping window runs no frame: the next check is made at the first frame after it falls due, and only the
        // evening warning (which must reach the desktop then) wakes the window, once there is a forecast to warn from.
        CancelInvoke();
        var warnsFor = DateOnly.FromDateTime(nextEvening).AddDays(1);
        if (preferences.WarnedFor != WeatherDays.Key(warnsFor) && forecast.Any(f => f.Date == warnsFor))
        {
            Invoke(() => { }, Math.Max(1, (nextEvening - now).TotalSeconds));
        }
    }

    private IEnumerator Fetch()
    {
        isFetching = true;
        var lang = Lang;
        try
        {
            foreach (var step in FetchFeeds(lang)) yield return step;
        }
        finally
        {
            // However the fetch ended (an error, the controller put away), a later one may start.
            isFetching = false;
        }

        OnCheck();
        // The language changed while the replies were on their way: they are in the other language.
        if (Lang != lang) Refresh();
    }

    private IEnumerable<object?> FetchFeeds(string lang)
    {
        var failed = false;
        foreach (var feed in Feeds)
        {
            var kept = CachedFeed.Load(Services.Prefs, feed, lang);
            if (kept.Text.Length > 0 && Clock.UnixSeconds - kept.FetchedAt < REFRESH_AFTER_SECONDS) continue;
            var request = Get(feedUrl.Replace("{dataType}", feed, StringComparison.Ordinal).Replace("{lang}", lang, StringComparison.Ordinal));
            foreach (var frame in WithinTimeout(request)) yield return frame;
            if (request.Result != WebRequestResult.Success)
            {
                AppLog.Error($"❌ The weather feed {feed} could not be fetched: {request.Error ?? "HTTP " + request.ResponseCode}");
                failed = true;
                continue;
            }

            if (Apply(feed, request.Text, keepDays: true)) new CachedFeed(request.Text, Clock.UnixSeconds).Save(Services.Prefs, feed, lang);
            else failed = true;
        }

        if (!historyTaken && !string.IsNullOrWhiteSpace(historyUrl))
        {
            var request = Get(historyUrl);
            foreach (var frame in WithinTimeout(request)) yield return frame;
            // Taken once a run; one that failed is asked for again with the next fetch.
            historyTaken = AddHistory(request);
        }

        lastFetchFailed = failed;
        ReadKept();
        nextFetchAt = failed || fetchedAt.Count < Feeds.Length ? Clock.UnixSeconds + RETRY_AFTER_SECONDS : fetchedAt.Values.Min() + REFRESH_AFTER_SECONDS;
    }

    /// <summary>
    /// Waits for the reply no longer than the time-out of the app's own clock (the request's own time-out
    /// stands behind it), then gives the request up.
    /// </summary>
    private IEnumerable<object?> WithinTimeout(WebRequest request)
    {
        var sentAt = Clock.RealSeconds;
        while (!request.IsDone && Clock.RealSeconds - sentAt < REQUEST_TIMEOUT_SECONDS) yield return null;
        if (request.IsDone) yield break;
        AppLog.Error($"❌ {request.Url} gave no reply within {REQUEST_TIMEOUT_SECONDS} s; it is given up.");
        request.Abort();
        while (!request.IsDone) yield return null;
    }

    /// <summary>A request that ends by itself: at its time-out, or as soon as its reply passes the size a weather reply can have.</summary>
    private static WebRequest Get(string url)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = REQUEST_TIMEOUT_SECONDS;
        request.MaxResponseBytes = WeatherFeeds.MAX_BODY_BYTES;
        return request.Send();
    }

    private bool AddHistory(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            AppLog.Error($"❌ The past days' weather could not be fetched: {request.Error ?? "HTTP " + request.ResponseCode}");
            return false;
        }

        if (!JsonMapper.TryFromJson<WeatherDayCollection>(request.Text, out var history, out var error) || history.records == null)
        {
            AppLog.Error("❌ The past days' weather is not a list of kept days: " + error);
            return true;
        }

        var added = WeatherDays.In(Services.Prefs).AddMissing(history.records.Where(d => d != null), Clock.UnixSeconds);
        AppLog.Info($"🌦️ {added} past days' weather added from {historyUrl}.");
        return true;
    }

    /// <summary>Reads the kept replies of the interface language, so the card has something offline.</summary>
    private void ReadKept()
    {
        var lang = Lang;
        if (shownLanguage == lang && fetchedAt.Count == Feeds.Length) return;
        fetchedAt.Clear();
        foreach (var feed in Feeds)
        {
            var kept = CachedFeed.Load(Services.Prefs, feed, lang);
            if (kept.Text.Length > 0 && Apply(feed, kept.Text, keepDays: false)) fetchedAt[feed] = kept.FetchedAt;
        }

        shownLanguage = lang;
    }

    /// <summary>Takes a reply of <paramref name="feed"/>; false (what was shown stays) when it does not read.</summary>
    private bool Apply(string feed, string body, bool keepDays)
    {
        try
        {
            switch (feed)
            {
                case FORECAST: forecast = WeatherFeeds.ParseForecast(body); break;
                case CURRENT: current = WeatherFeeds.ParseCurrent(body); break;
                default: warningsInForce = WeatherFeeds.ParseWarnings(body); break;
            }
        }
        catch (WeatherFeedException ex)
        {
            AppLog.Error($"❌ The weather feed {feed} was refused: {ex.Message}");
            return false;
        }

        fetchedAt[feed] = Clock.UnixSeconds;
        if (keepDays) KeepDays(feed);
        return true;
    }

    /// <summary>Each day's weather beside the diary: the forecast for it, then what the day itself brought.</summary>
    private void KeepDays(string feed)
    {
        var days = WeatherDays.In(Services.Prefs);
        var today = DateOnly.FromDateTime(Clock.Now);
        var now = Clock.UnixSeconds;
        if (feed == FORECAST)
        {
            foreach (var f in forecast.Where(f => f.Date >= today)) days.Note(f.Date, f.MinTemp, f.MaxTemp, f.MaxRh, null, replaceForecast: f.Date > today, now);
        }
        else if (feed == CURRENT && current != null)
        {
            var temp = PlaceTemp()?.Temp;
            days.Note(today, temp, temp, current.Humidity, AqhiNow().Aqhi, replaceForecast: false, now);
        }
    }

    /// <summary>The chosen evening time on the day of <paramref name="now"/>.</summary>
    private DateTime EveningOf(DateTime now) => now.Date.AddHours(preferences.EveningHour).AddMinutes(preferences.EveningMinute);

    private void FireEveningWarning()
    {
        var now = Clock.Now;
        if (now < EveningOf(now)) return;
        var tomorrow = DateOnly.FromDateTime(now).AddDays(1);
        if (preferences.WarnedFor == WeatherDays.Key(tomorrow)) return;
        // A forecast kept from days ago is shown on the card with its time, but warns of nothing.
        if (Clock.UnixSeconds - fetchedAt.GetValueOrDefault(FORECAST) > FORECAST_WARNS_FOR_SECONDS) return;
        if (WarningsFor(tomorrow) is not { Count: > 0 } warnings) return;

        Services.Notifications.Schedule(new LocalNotification(WARNING_ID, NotificationController.ANDROID_CHANNEL_ID, Text("notifyTitle"), Describe(warnings),
            Clock.UtcNow, MainController.State.Home.ToString()));
        preferences = preferences with { WarnedFor = WeatherDays.Key(tomorrow) };
        preferences.Save(Services.Prefs);
        AppLog.Info($"🌦️ Evening weather warning for {WeatherDays.Key(tomorrow)}: {string.Join(", ", warnings.Select(w => w.Kind))}.");
    }

    private void Show()
    {
        var today = DateOnly.FromDateTime(Clock.Now);
        todayText.Text = DayLine(Text("today"), today);
        tomorrowText.Text = DayLine(Text("tomorrow"), today.AddDays(1));
        nowText.Text = PlaceTemp() is { } at ? string.Format(CultureInfo.InvariantCulture, Text("nowLine"), at.Place, Number(at.Temp)) : "";
        var warnings = WarningsFor(today.AddDays(1)) ?? [];
        warningBox.SetActive(warnings.Count > 0);
        warningText.Text = warnings.Count > 0 ? Describe(warnings) : Text("noWarning");
        signalText.SetActive(warningsInForce.Count > 0);
        signalText.Text = string.Format(CultureInfo.InvariantCulture, Text("signal"), string.Join(language.isEng ? ", " : "、", warningsInForce.Select(w => w.Name)));
        statusText.Text = fetchedAt.Count == 0 ? Text("noData")
            : string.Format(CultureInfo.InvariantCulture, Text(lastFetchFailed ? "stale" : "updated"), LocalClock(fetchedAt.Values.Min()));
    }

    private string DayLine(string label, DateOnly day)
    {
        var f = forecast.FirstOrDefault(d => d.Date == day);
        var kept = f == null ? WeatherDays.In(Services.Prefs).On(day) : null;
        if (f == null && kept == null) return label + ": --";
        if (f == null) return string.Format(CultureInfo.InvariantCulture, Text("soFarLine"), label, Number(kept!.minTemp), Number(kept.maxTemp));
        return string.Format(CultureInfo.InvariantCulture, Text("dayLine"), label, Number(f?.MinTemp ?? kept?.minTemp), Number(f?.MaxTemp ?? kept?.maxTemp),
            Number(f?.MinRh), Number(f?.MaxRh ?? kept?.maxRh), f?.Weather ?? "").TrimEnd(' ', ',', '，');
    }

    private void ShowSettings()
    {
        for (var i = 0; i < kindToggles.Count; i++)
        {
            kindToggles[i].Label = Text("kind." + (WeatherWarningKind)i);
            kindToggles[i].SetIsOnWithoutNotify(!preferences.KindsOff.Contains((WeatherWarningKind)i));
        }

        eveningDropdown.ClearOptions();
        eveningDropdown.AddOptions(EveningTimes.Select(t => $"{t.Hour:00}:{t.Minute:00}"));
        eveningDropdown.SetValueWithoutNotify(Math.Max(0, EveningTimes.ToList().IndexOf((preferences.EveningHour, preferences.EveningMinute))));
        placeDropdown.ClearOptions();
        placeDropdown.AddOptions(current?.Temperatures.Select(t => t.Place) ?? []);
        placeDropdown.SetValueWithoutNotify(PlaceIndex());
    }

    private void OnKindToggled(WeatherWarningKind kind, bool on)
    {
        var off = preferences.KindsOff.Where(k => k != kind).Select(k => k.ToString()).ToList();
        if (!on) off.Add(kind.ToString());
        Change(preferences with { Off = off });
    }

    private void OnEveningChanged(int index)
    {
        if (index < 0 || index >= EveningTimes.Count) return;
        Change(preferences with { EveningHour = EveningTimes[index].Hour, EveningMinute = EveningTimes[index].Minute });
    }

    private void OnPlaceChanged(int index)
    {
        if (current == null || index < 0 || index >= current.Temperatures.Count) return;
        Change(preferences with { Place = index });
    }

    private void Change(WeatherPreferences changed)
    {
        preferences = changed;
        preferences.Save(Services.Prefs);
        OnCheck();
    }

    /// <summary>The chosen place's temperature now: the place chosen, else the Observatory's own, else the first listed.</summary>
    private (string Place, double Temp)? PlaceTemp() => current is { Temperatures.Count: > 0 } c ? c.Temperatures[PlaceIndex()] : null;

    private int PlaceIndex()
    {
        if (current is not { Temperatures.Count: > 0 } c) return 0;
        if (preferences.Place >= 0 && preferences.Place < c.Temperatures.Count) return preferences.Place;
        var observatoryOwn = c.Temperatures.ToList().FindIndex(t => t.Place is "Hong Kong Observatory" or "香港天文台");
        return Math.Max(0, observatoryOwn);
    }

    /// <summary>The AQHI now at the station chosen on the air-quality page, once its feed has been read.</summary>
    private (int? Aqhi, string Station) AqhiNow() =>
        observatory is { inital: true } o && AQHIIndex.Of(o.AhqiText.Text).AdvisoryLevel is { } level and >= 0 ? (level, o.LocationText.Text) : (null, "");

    private string LocalClock(long unixSeconds) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(unixSeconds), Clock.LocalZone).ToString("HH:mm", CultureInfo.InvariantCulture);

    private static string Number(double? value) => value is { } v ? v.ToString("0.#", CultureInfo.InvariantCulture) : "--";

    private string Text(string key) => WeatherText.Get(textTables, key, language.isEng);

    /// <summary>A whole-number setting from 0 to <paramref name="max"/>; anything else is logged and <paramref name="fallback"/> used.</summary>
    private int SettingIn(string name, int fallback, int max)
    {
        var text = Services.Setting(name);
        if (text.Length == 0) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= max) return v;
        AppLog.Warning($"⚠️ Setting {name} '{text}' is not a whole number from 0 to {max}; {fallback} is used.");
        return fallback;
    }

    private void OnLanguageChanged(bool english)
    {
        ReadKept();
        Show();
        if (settingsPopup.IsActive) ShowSettings();
        Refresh();
    }
}

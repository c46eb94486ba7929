/*
 * Drives the real UI headlessly against a local feed server to check the weather card, its
 * settings popup and the triggers section of the analysis page. Each test starts the server, then
 * calls Open, which fixes the clock, seeds the store, enters as a guest and waits for the weather
 * fetch to end. Assertions then read named controls through Shown or look at view state directly,
 * stepping the UI after input so that bindings and layout catch up.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Xunit;

namespace Lunora.Desktop.Tests.Weather;

/// <summary>The weather card, its settings and the triggers section on screen in both languages, from the recorded replies served on 127.0.0.1.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class WeatherScreensTests
{
    /// <summary>
    /// The clock is pinned so that "today" and "tomorrow" match the recorded replies whenever the
    /// tests run.
    /// </summary>
    private static readonly DateTimeOffset IssueDay = new(2026, 1, 20, 17, 0, 0, TimeSpan.FromHours(8));

    private static UiHost Open(FeedServer feeds, bool english)
    {
        feeds.ServeRecordedWeather();
        // The braces sit in a plain string, not an interpolated one, so the setting keeps
        // {dataType} and {lang} as literal placeholders.
        var host = new TestHost(now: IssueDay, settings: new Dictionary<string, string> { ["WeatherFeedUrl"] = feeds.BaseUrl + "{dataType}-{lang}.json" });
        host.StoreSeeded(first: new DateOnly(2025, 10, 1));
        var ui = new UiHost(host);
        var set = ui.App.OpenAsGuest(english: english);
        // Without this wait the card could be read before the replies have arrived.
        ui.App.StepUntil(() => !set.Weather.isFetching);
        ui.Step();
        return ui;
    }

    /// <summary>
    /// Strips the invisible word joiner (U+2060) so expected strings can be typed plainly; null if
    /// the block has no text.
    /// </summary>
    private static string? Shown(UiHost ui, string name) => ui.Find<TextBlock>(name).Text?.Replace("\u2060", "", StringComparison.Ordinal);

    [AvaloniaTheory]
    [InlineData(false, "明日最低 13°C，比今日低 6°C")]
    [InlineData(true, "Tomorrow's low of 13 °C is 6 °C below today's")]
    public void The_home_page_shows_the_weather_card_with_the_cold_drop_warning_and_its_settings_close_with_escape(bool english, string warning)
    {
        using var feeds = new FeedServer();
        // Declared after the server, so it is disposed first and the feeds outlive the UI.
        using var ui = Open(feeds, english);

        Assert.True(ui.IsShown<Border>("WeatherWarningBox"));
        Assert.StartsWith(warning, Shown(ui, "WeatherWarning"));
        Assert.StartsWith(english ? "Tomorrow: 13 to 17 °C" : "明日：13至17°C", Shown(ui, "WeatherTomorrow"));
        ScreenText.AssertReadable(ui, english, "weather-card");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Click(ui.Find<Button>("OpenWeatherSettings"));
        ui.Step();
        Assert.True(ui.IsShown<ItemsControl>("WarningKinds"));
        var kinds = ui.Find<ItemsControl>("WarningKinds").GetVisualDescendants().OfType<CheckBox>().ToList();
        Assert.Equal(7, kinds.Count);
        ScreenText.AssertReadable(ui, english, "weather-settings");
        Assert.Empty(Legibility.Problems(ui.Window));

        // Switching off the first kind must remove the cold drop text, which the last assertion
        // checks.
        ui.Click(kinds[0]);
        ui.Step();
        Assert.False(ui.App.Main.Weather.kindToggles[0].IsOn);

        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        ui.Release(Key.Escape, PhysicalKey.Escape);
        Assert.False(ui.App.Main.Weather.settingsPopup.IsActive);
        Assert.DoesNotContain(english ? "below today's" : "比今日低", Shown(ui, "WeatherWarning"));
    }

    [AvaloniaTheory]
    [InlineData(false, "在你氣溫驟降後的 12 日之中，有 6 日出現症狀")]
    [InlineData(true, "6 of your 12 days after a cold drop were symptom days")]
    public void The_analysis_page_shows_the_triggers_section(bool english, string line)
    {
        using var feeds = new FeedServer();
        using var ui = Open(feeds, english);

        ui.App.Main.Analysis.OnOpenAnalysisPageButtonClick();
        ui.Step();

        Assert.True(ui.IsShown<TextBlock>("TriggerLines"));
        Assert.StartsWith(line, Shown(ui, "TriggerLines"));
        Assert.True(ui.IsShown<TextBlock>("TriggerAssociation"));
        ui.Find<TextBlock>("TriggerLines").BringIntoView();
        ui.Step();
        ScreenText.AssertReadable(ui, english, "weather-triggers");
        Assert.Empty(Legibility.Problems(ui.Window));
    }
}

/*
 * Exercises the air-quality page, and the home card that repeats its reading, in a headless window
 * fed by a local server. Each test first tells the server what to answer for both `eng` and `cht`,
 * since the app starts fetching once it is running. `Window` points the app's settings at that
 * server; `Open` builds on it by entering as a guest, switching to the page and waiting for the
 * fetch to end. The tests then find controls by name and compare what they show. Row counts,
 * station positions and readings come from eng.xml and cht.xml, so editing those files changes the
 * expected values here.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Xunit;

namespace Lunora.Desktop.Tests.Insights;

/// <summary>The air-quality page on screen in both languages, from a feed served on 127.0.0.1.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class ObservatoryScreensTests
{
    /// <summary>The window with the app pointed at <paramref name="feeds"/>, nothing opened yet.</summary>
    private static UiHost Window(FeedServer feeds) => new(new TestHost(settings: new Dictionary<string, string>
    {
        ["AqhiFeedUrlEn"] = feeds.Url("eng"),
        ["AqhiFeedUrlTc"] = feeds.Url("cht"),
        ["AqhiMapUrl"] = "https://aqhi.example/map",
    }));

    /// <summary>
    /// Comes back once the fetch has ended, whether it brought stations or failed, so the caller
    /// checks which it was. The feeds must be set up beforehand: one that never answers would leave
    /// the wait below without an end to reach. The caller disposes the host.
    /// </summary>
    private static UiHost Open(FeedServer feeds, bool english)
    {
        var ui = Window(feeds);
        var set = ui.App.OpenAsGuest(english: english);
        set.Main.ChangeState(MainController.State.Observatory);
        ui.App.StepUntil(() => !set.Observatory.isFetching);
        // One more step after the fetch, so the window has a frame in which to show the result.
        ui.Step();
        return ui;
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_station_is_listed_and_a_tap_shows_it_large_with_its_gauge(bool english)
    {
        using var feeds = new FeedServer();
        feeds.ServeFile("eng", "eng.xml");
        feeds.ServeFile("cht", "cht.xml");
        using var ui = Open(feeds, english);
        // The list is taken once, after the page is drawn; its order is the order on screen, so
        // `rows[1]` is the second station.
        var rows = ui.Find<ItemsControl>("StationRows").GetVisualDescendants().OfType<Button>().ToList();
        // The text as read, without the joiners that keep a Chinese line from ending on a lone character.
        string? Shown(string name) => ui.Find<TextBlock>(name).Text?.Replace("\u2060", "", StringComparison.Ordinal);

        // The two feed files hold different numbers of stations, so the counts differ by language.
        Assert.Equal(english ? 6 : 3, rows.Count);
        Assert.Equal(english ? "Central/Western" : "中西區", Shown("ChosenStation"));
        ScreenText.AssertReadable(ui, english, "aqhi");

        ui.Click(rows[1]);
        ui.Step();
        Assert.Equal((english ? "Kwun Tong" : "旺角", english ? "7" : "8"), (Shown("ChosenStation"), Shown("ChosenIndex")));
        // Index 7 in English and 8 in Chinese give the same 0.75, so the gauge does not move in
        // proportion to the index. The comparison is to three decimals.
        Assert.Equal(0.75, ui.Find<Lunora.Desktop.Insights.RiskGauge>("RiskGauge").Value, 3);
        ScreenText.AssertReadable(ui, english, "aqhi-chosen");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Click(ui.Find<Button>("MapButton"));
        // The test host's browser records addresses rather than showing them; the one expected is
        // the `AqhiMapUrl` set in `Window`.
        Assert.Equal(["https://aqhi.example/map"], ui.App.Browser.Opened);
    }

    /// <summary>The gauge's third band names high and very high: in Chinese on one line, in English each word whole on its line.</summary>
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_high_to_very_high_band_keeps_each_word_on_one_line(bool english)
    {
        using var feeds = new FeedServer();
        feeds.ServeFile("eng", "eng.xml");
        feeds.ServeFile("cht", "cht.xml");
        using var ui = Open(feeds, english);
        var high = ui.Find<TextBlock>("BandHigh");
        var veryHigh = ui.Find<TextBlock>("BandVeryHigh");
        var line = high.Bounds.Height;

        // A word broken over two lines would make its block taller than the other, so equal
        // heights, to one decimal, show the two alike.
        Assert.Equal(line, veryHigh.Bounds.Height, 1);
        // `Bounds` is relative to the parent, so both corners are translated to the window before
        // their heights on screen are compared. English may stack the two names, so only Chinese
        // must have them level.
        if (!english) Assert.Equal(high.TranslatePoint(default, ui.Window)!.Value.Y, veryHigh.TranslatePoint(default, ui.Window)!.Value.Y, 1);
    }

    [AvaloniaTheory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_new_users_home_card_shows_the_reading_or_the_note_that_there_is_none_never_both(bool english, bool feedAnswers)
    {
        using var feeds = new FeedServer();
        if (feedAnswers)
        {
            feeds.ServeFile("eng", "eng.xml");
            feeds.ServeFile("cht", "cht.xml");
        }
        else
        {
            // A 500 still ends the fetch, which lets the wait further down finish with no reading
            // to show.
            feeds.Serve("eng", 500, "busy");
            feeds.Serve("cht", 500, "busy");
        }

        using var ui = Window(feeds);
        // This test walks the newcomer's path instead of calling `OpenAsGuest`, so the language is
        // put in the preferences before the first page set opens.
        if (english) ui.App.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        ui.App.Engine.OpenPageSet(PageSets.Splash);
        // Lets the splash run its time, so that the introduction's button is there to be clicked.
        ui.StepSeconds(1.6);
        // The start-up fetch has its answer while the newcomer reads the introduction, before home is first drawn.
        ui.App.StepUntil(() => !ui.App.Main.Observatory.isFetching);
        ui.Click(ui.Find<Button>("IntroStart"));
        ui.Click(ui.Find<Button>("GuestButton"));
        ui.Step();

        var title = UiHost.TextOf(ui.Find<TextBlock>("AQHITitle"));
        // The note and the reading are given opposite expectations from the same flag, so a card
        // showing both, or neither, fails in all four cases.
        Assert.Equal(!feedAnswers, ui.IsShown(ui.Find<TextBlock>("AQHIPending")));
        Assert.Equal(feedAnswers, ui.IsShown(ui.Find<StackPanel>("AQHIReading")));
        // The title ends in the index of the first station: 2 in English, 3 in Chinese, or two
        // dashes when the feed failed.
        Assert.EndsWith(feedAnswers ? (english ? "2" : "3") : "--", title, StringComparison.Ordinal);
        if (feedAnswers) Assert.Equal(english ? "Central/Western · Low" : "中西區 · 低", UiHost.TextOf(ui.Find<TextBlock>("AQHIStation")));
    }

    [AvaloniaTheory]
    [InlineData(false, "銅鑼灣 · 嚴重")]
    [InlineData(true, "Causeway Bay · Serious")]
    public void A_ten_plus_station_chosen_on_the_page_shows_on_the_home_card_as_the_feed_gives_it(bool english, string station)
    {
        using var feeds = new FeedServer();
        feeds.ServeFile("eng", "eng.xml");
        feeds.ServeFile("cht", "cht.xml");
        using var ui = Open(feeds, english);
        Assert.Equal(english ? "Source: Environmental Protection Department" : "數據來源: 環境保護署", UiHost.TextOf(ui.Find<TextBlock>("SourceLine")));

        var rows = ui.Find<ItemsControl>("StationRows").GetVisualDescendants().OfType<Button>().ToList();
        // The station with 10+ is the fourth English row but the third Chinese one. Tapping it
        // must outlast the change to the home page.
        ui.Click(rows[english ? 3 : 2]);
        ui.App.Main.Main.ChangeState(MainController.State.Home);
        ui.Step();

        // The reading is "10+", which is not a whole number, so it has to reach the card as text.
        Assert.EndsWith("10+", UiHost.TextOf(ui.Find<TextBlock>("AQHITitle")), StringComparison.Ordinal);
        Assert.Equal(station, UiHost.TextOf(ui.Find<TextBlock>("AQHIStation")));
        Assert.False(ui.IsShown(ui.Find<TextBlock>("AQHIPending")));
        ScreenText.AssertReadable(ui, english, "home-aqhi-ten-plus");
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slow_feed_shows_its_progress_on_the_page_and_leaves_the_menu_in_reach(bool english)
    {
        using var feeds = new FeedServer();
        feeds.Hold("eng");
        feeds.Hold("cht");
        // `Open` would not do here: it waits for the fetch to end, and these feeds are held. A few
        // plain steps bring up the page while the request is still pending.
        using var ui = Window(feeds);
        var set = ui.App.OpenAsGuest(english: english);
        set.Main.ChangeState(MainController.State.Observatory);
        ui.Step(3);

        Assert.True(ui.IsShown(ui.Find<StackPanel>("LoadingNotice")));
        ScreenText.AssertReadable(ui, english, "aqhi-loading");
        ui.Click(ui.Find<Button>("MenuButton"));
        ui.Step();
        Assert.True(set.Menu.MenuAtor.GetBool(AnimationController.IS_OPEN));
        ui.Click(ui.FindByText(english ? "Asthma Diary" : "哮喘日記"));
        ui.Step();
        Assert.Equal(MainController.State.Diary, set.Main.currState);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_feed_shows_the_empty_notice_and_its_retry_fetches_again(bool english)
    {
        using var feeds = new FeedServer();
        feeds.Serve("eng", 500, "busy");
        feeds.Serve("cht", 500, "busy");
        using var ui = Open(feeds, english);

        Assert.True(ui.IsShown(ui.Find<StackPanel>("EmptyNotice")));
        ScreenText.AssertReadable(ui, english, "aqhi-failed");
        Assert.Empty(Legibility.Problems(ui.Window));
        // The English message is too long for a toast: it waits in the alert box, which Escape puts away.
        Assert.Equal(english, ui.App.Main.Msg.lightAlertBox.IsActive);
        if (english)
        {
            // The key stays down across a step, so a frame runs while it is pressed; releasing it
            // at once could let the press go by unseen.
            ui.Press(Key.Escape, PhysicalKey.Escape);
            ui.Step();
            ui.Release(Key.Escape, PhysicalKey.Escape);
            Assert.False(ui.App.Main.Msg.lightAlertBox.IsActive);
        }

        // The same addresses now answer with stations, but the page learns of it through the retry
        // button.
        feeds.ServeFile("eng", "eng.xml");
        feeds.ServeFile("cht", "cht.xml");
        ui.Click(ui.Find<Button>("RetryButton"));
        // `isFetching` is already false after the failure, so waiting on it could end before the
        // retry has begun. `inital` is waited for instead.
        ui.App.StepUntil(() => ui.App.Main.Observatory.inital);
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<StackPanel>("EmptyNotice")));
        Assert.NotEmpty(ui.Find<ItemsControl>("StationRows").GetVisualDescendants().OfType<Button>());
    }
}

using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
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
    private static UiHost Open(FeedServer feeds, bool english)
    {
        var ui = new UiHost(new TestHost(settings: new Dictionary<string, string>
        {
            ["AqhiFeedUrlEn"] = feeds.Url("eng"),
            ["AqhiFeedUrlTc"] = feeds.Url("cht"),
            ["AqhiMapUrl"] = "https://aqhi.example/map",
        }));
        var set = ui.App.OpenAsGuest(english: english);
        set.Main.ChangeState(MainController.State.Observatory);
        ui.App.StepUntil(() => !set.Observatory.isFetching);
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
        var rows = ui.Find<ItemsControl>("StationRows").GetVisualDescendants().OfType<Button>().ToList();
        // The text as read, without the joiners that keep a Chinese line from ending on a lone character.
        string? Shown(string name) => ui.Find<TextBlock>(name).Text?.Replace("\u2060", "", StringComparison.Ordinal);

        Assert.Equal(english ? 6 : 3, rows.Count);
        Assert.Equal(english ? "Central/Western" : "中西區", Shown("ChosenStation"));
        ScreenText.AssertReadable(ui, english, "aqhi");

        ui.Click(rows[1]);
        ui.Step();
        Assert.Equal((english ? "Kwun Tong" : "旺角", english ? "7" : "8"), (Shown("ChosenStation"), Shown("ChosenIndex")));
        Assert.Equal(0.75, ui.Find<Lunora.Desktop.Insights.RiskGauge>("RiskGauge").Value, 3);
        ScreenText.AssertReadable(ui, english, "aqhi-chosen");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Click(ui.Find<Button>("MapButton"));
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

        Assert.Equal(line, veryHigh.Bounds.Height, 1);
        if (!english) Assert.Equal(high.TranslatePoint(default, ui.Window)!.Value.Y, veryHigh.TranslatePoint(default, ui.Window)!.Value.Y, 1);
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
            ui.Press(Key.Escape, PhysicalKey.Escape);
            ui.Step();
            ui.Release(Key.Escape, PhysicalKey.Escape);
            Assert.False(ui.App.Main.Msg.lightAlertBox.IsActive);
        }

        feeds.ServeFile("eng", "eng.xml");
        feeds.ServeFile("cht", "cht.xml");
        ui.Click(ui.Find<Button>("RetryButton"));
        ui.App.StepUntil(() => ui.App.Main.Observatory.inital);
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<StackPanel>("EmptyNotice")));
        Assert.NotEmpty(ui.Find<ItemsControl>("StationRows").GetVisualDescendants().OfType<Button>());
    }
}

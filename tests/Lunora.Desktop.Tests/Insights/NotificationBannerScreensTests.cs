using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Xunit;

namespace Lunora.Desktop.Tests.Insights;

/// <summary>A reminder that falls due while the app runs, as a banner over the page, in both languages.</summary>
public sealed class NotificationBannerScreensTests
{
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_due_reminder_shows_over_the_page_and_its_tap_opens_the_page_it_is_about(bool english)
    {
        using var ui = new UiHost();
        // The text as read, without the joiners that keep a Chinese line from ending on a lone character.
        string? Title() => ui.Find<TextBlock>("BannerTitle").Text?.Replace("\u2060", "", StringComparison.Ordinal);
        var set = ui.App.OpenAsGuest(english: english);
        ui.Step();
        Assert.False(ui.IsShown<Border>("Banner"));

        ui.App.Clock.Advance(TimeSpan.FromHours(23));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Border>("Banner")));
        Assert.Equal(english ? "FEV1 Reminder" : "FEV1 提醒", Title());
        ScreenText.AssertReadable(ui, english, "reminder-banner");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Click(ui.Find<Button>("BannerOpen"));
        ui.Step();
        Assert.Equal(MainController.State.FEV1, set.Main.currState);
        Assert.Equal(english ? "ACT Reminder" : "ACT 提醒", Title());

        ui.Click(ui.Find<Button>("BannerLater"));
        ui.Step();
        Assert.Equal(english ? "Diary Reminder" : "日記提醒", Title());
    }
}

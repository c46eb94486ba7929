/*
 * Opens the main page as a registered user with the network switched off and checks two home-page
 * notices, in Chinese and in English. Each test puts its data into the stores or preferences
 * first, then calls OpenRegistered, and steps the host before it looks at any control. One test
 * stages missing history and then clears it. The other notes a refused day and a refused reading
 * by hand, works their list by pointer and Escape, and comes back to it through the card on the
 * home page.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.Desktop.Tests.Server;

/// <summary>
/// The home page's notices of a registered user, drawn: the history that has not all arrived, and records the
/// server refused for their dates with the list that puts them right, readable in both languages, by keyboard.
/// </summary>
public sealed class AccountNoticesScreensTests
{
    private static MainPageSet OpenRegistered(UiHost ui, bool english)
    {
        var prefs = ui.App.Prefs;
        // The id is the same 42 that the history test passes to MissingHistory.All, so the gaps
        // staged there belong to this user. The player has to be stored before OpenMain.
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = 42, userName = "Ming", nickname = "Ming", token = "t", birthday = "2015/03/07", fev1_predicted = 2.5f }));
        if (english) prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        ui.App.Network.IsReachable = false;
        return ui.App.OpenMain();
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_history_not_all_here_is_said_on_the_home_page_until_it_has_arrived(bool english)
    {
        using var ui = new UiHost();
        MissingHistory.All(42).Stage(ui.App.Prefs);
        var set = OpenRegistered(ui, english);
        ui.Step();

        Assert.True(ui.IsShown<Border>("HistoryNoticeCard"));
        ui.FindByText(english ? "Part of your history has not arrived yet — retrying" : "你的部分記錄尚未下載完成，正在重試。");
        ScreenText.AssertReadable(ui, english, "history-incomplete");
        Assert.Empty(Legibility.Problems(ui.Window));

        // Taking out all three kinds leaves nothing missing. This changes only what is stored, so
        // ShowHistoryNotice is called to judge it again before the card is looked for.
        MissingHistory.All(42).Without("Diary").Without("FEV1").Without("ACT").Stage(ui.App.Prefs);
        set.Part<ServerFeature>().Auth.ShowHistoryNotice();
        ui.Step();
        Assert.False(ui.IsShown<Border>("HistoryNoticeCard"));
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Refused_records_are_listed_to_be_put_right_and_the_home_page_leads_back_to_them(bool english)
    {
        using var ui = new UiHost();
        // Both records lie 366 days after the scenario's today, and they are the only ones stored,
        // so allRecords[0] below is this day.
        var ahead = Today.AddDays(366);
        ui.App.StoreDiary(Day(ahead, 1, "v2|s=0|t=|i=|p=-1|r=-1|x="));
        ui.App.StoreReadings(Reading(2.4f, ahead.AddHours(8)));
        var set = OpenRegistered(ui, english);
        var refused = set.Part<ServerFeature>().Refused;
        refused.NoteDay(set.Diary.allRecords[0]);
        // A reading is named by its formatted time and its value, so both must equal what
        // StoreReadings was given above: 08:00 on that day and 2.4.
        refused.NoteReading(LocalTime.Format(ahead.AddHours(8)), 2.4f);
        ui.Step();

        var list = ui.Find<ItemsControl>("RefusedRecords");
        Assert.True(ui.IsShown(list));
        Assert.Equal(2, list.GetRealizedContainers().Count());
        ui.FindByText(english ? "Records the server did not accept" : "伺服器未接受的記錄");
        ScreenText.AssertReadable(ui, english, "refused-records");
        Assert.Empty(Legibility.Problems(ui.Window));
        var focus = ui.Window.FocusManager!;
        // Finds the popup from the list upwards, then requires it among the ancestors of the
        // focused control, so any control inside the popup may hold the focus.
        Assert.Contains(list.GetVisualAncestors().OfType<Lunora.Desktop.Server.RefusedRecordsPopup>().Single(), ((Control)focus.GetFocusedElement()!).GetVisualAncestors());

        // Remove asks first; Escape closes the list, and the home page leads back to it.
        ui.Click(list.GetVisualDescendants().OfType<Button>().First(b => b.Name == "RefusedRemove"));
        ui.Step();
        Assert.True(ui.IsShown(list.GetVisualDescendants().OfType<Button>().First(b => b.Name == "RefusedConfirmRemove")));
        ui.Screenshot($"refused-records-{(english ? "en" : "zh")}");
        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Release(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        Assert.False(refused.refusedPopup.IsActive);
        // Escape came while the removal was still unconfirmed, so both records must remain, and
        // the card below counts 2.
        Assert.Equal(2, refused.refusedItems.Count);
        Assert.True(ui.IsShown<Border>("RefusedNoticeCard"));
        ui.FindByText(english ? "The server did not accept 2 records because of their dates." : "有 2 個記錄因日期問題未被伺服器接受。");
        ScreenText.AssertReadable(ui, english, "refused-records-home");
        ui.Click(ui.Find<Button>("RefusedReview"));
        ui.Step();
        Assert.True(refused.refusedPopup.IsActive);
    }
}

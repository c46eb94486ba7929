/*
 * Checks that the diary page, the FEV1 page and the merge of downloaded records work on the same
 * stored data. Each test lets one side write and then looks from the other, usually after entering
 * a page again, which is when a page picks up changes. Merges are called directly on the login's
 * manager, so no server is involved.
 */
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>The pages and the login merge share one store per record kind: what one writes the others see, and nothing is kept aside twice.</summary>
public sealed class SharedRecordStoreTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Carries the same empty answers as an ordinary stored day, so a merge can differ from it only
    /// in date and level.
    /// </summary>
    private static DiaryDownloadItem DayItem(DateTime date, int level) =>
        new() { year = date.Year, month = date.Month, day = date.Day, level_of_signal = level, data = EmptyCompact };

    [Fact]
    public void The_diary_page_keeps_its_days_through_a_merge_that_changed_nothing_and_reads_what_a_merge_wrote()
    {
        host.StoreDiary(Day(Today.AddDays(-2), 0, uploaded: true));
        var set = host.OpenAsGuest();
        var held = set.Diary.allRecords[0];
        var auth = set.Login.authManager;

        // The item equals the stored day, so the merge reports false and entering Home must keep
        // the very same record object; a needless reload would replace it.
        Assert.False(auth.MergeDiaryDownloadRecords([DayItem(Today.AddDays(-2), 0)]));
        set.Main.ChangeState(MainController.State.Home);
        Assert.Same(held, set.Diary.allRecords[0]);

        Assert.True(auth.MergeDiaryDownloadRecords([DayItem(Today.AddDays(-1), 2)]));
        set.Main.ChangeState(MainController.State.Home);
        Assert.Equal([12, 13], set.Diary.allRecords.Select(r => r.day));
        // Item 0 of the date menu is today, so item 1 is the day the merge has just added.
        Assert.Equal(DayState.HasRecord, set.Diary.menuDairyDateParent.Items[1].dayState);
    }

    [Fact]
    public void The_diarys_fev1_lookup_and_the_fev1_page_read_what_a_merge_wrote()
    {
        host.StoreReadings(Reading(3.1f, Today.AddDays(-1).AddHours(9)));
        var set = host.OpenAsGuest();
        // Looked up once before the merge, so that a remembered answer would show up below as a
        // stale 3.1.
        Assert.Equal(3.1f, set.Diary.FindFev1ValueByDate(Today.AddDays(-1)));

        Assert.True(set.Login.authManager.MergeFev1DownloadRecords(
            [new Lunora.App.Server.Fev1DownloadItem { fev1_record = 2.2f, fev1_predicted = 5f, create_date = "2025-03-13 20:00:00", level_of_signal = 1 }]));
        // 2.2 wins because its 20:00 is later than the 09:00 of the stored 3.1.
        Assert.Equal(2.2f, set.Diary.FindFev1ValueByDate(Today.AddDays(-1)));
        set.Fev1.OnEnterFev1Page();
        Assert.Equal([3.1f, 2.2f], set.Fev1.recordCollection!.records.Select(r => r.fev1_record));
    }

    [Fact]
    public void An_unreadable_diary_is_kept_aside_once_when_the_merge_and_then_the_page_write_it()
    {
        // Cut off in the middle of a record, so it cannot be parsed. The page then starts empty,
        // and the first write has to keep this text aside.
        const string unreadable = "{\"records\":[{\"year\":2025,";
        host.Prefs.SetString(DiaryController.RECORDS_KEY, unreadable);
        var set = host.OpenAsGuest();
        Assert.Empty(set.Diary.allRecords);

        Assert.True(set.Login.authManager.MergeDiaryDownloadRecords([DayItem(Today.AddDays(-1), 1)]));
        set.Diary.OnLoadDiary();
        Assert.Equal(13, Assert.Single(set.Diary.allRecords).day);
        // Time moves on between the two writes, so a second backup named after the clock would get
        // its own key and break the single match below.
        host.Clock.Advance(TimeSpan.FromSeconds(5));
        set.Diary.OpenAddRecordPopup(Today);
        set.Diary.ConfirmAddRecord();

        var backup = Assert.Single(host.Prefs.Keys, k => k.StartsWith(DiaryController.RECORDS_KEY + ".unreadable.", StringComparison.Ordinal));
        Assert.Equal(unreadable, host.Prefs.GetString(backup));
        Assert.Equal([13, 14], host.StoredDiary().records.Select(r => r.day));
    }
}

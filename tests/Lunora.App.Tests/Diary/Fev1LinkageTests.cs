/*
 * Runs diary days and FEV1 readings through a hosted app and checks how a reading changes a day
 * and how a day finds its reading. Days and readings are stored before the app opens as a guest;
 * then a reading is saved through the FEV1 page's handlers, or the diary's own methods are called
 * directly, and the stored records are read back. The link lives inside the day's data text, so
 * the checks look at that text as well as at the level and the upload flag.
 */
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>A diary day and its FEV1 reading, linked from either side.</summary>
public sealed class Fev1LinkageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so no stored record leaks from one case
    /// into the next.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A caution day, base and final level both 1, that still waits for an FEV1 confirmation. The
    /// closing -1 means that the day stores no FEV1 value of its own.
    /// </summary>
    private static string Pending(string compact = "v2|s=0|t=0|i=|p=-1|r=-1|x=") =>
        DiaryController.BuildDiaryDataPayload(1, 1, needsFev1Confirm: true, compact, -1);

    /// <summary>
    /// Needs a predicted value above zero, since the add click opens no input popup without one. No
    /// frame is run here, so callers see what the confirm handler did before it returned.
    /// </summary>
    private static void SaveReading(MainPageSet set, string value)
    {
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = value;
        set.Fev1.OnRecordConfirmClick();
    }

    [Fact]
    public void A_severe_reading_on_the_fev1_page_confirms_todays_pending_day_as_severe()
    {
        // 3.6 against 5 is a fall of 28%, beyond the 20% limit, so the reading is level 2. The
        // base level keeps the day's own 1 and only the final level rises.
        host.StoreDiary(Day(Today, 1, Pending()));
        var set = host.OpenAsGuest(predicted: 5f, english: true);
        SaveReading(set, "3.6");

        var day = host.StoredDiary().records.Single();
        Assert.Equal((2, false), (day.levelofSignal, day.uploadedToServer));
        Assert.True(DiaryController.TryParseDiaryDataV3(day.data, out var data));
        var link = data.fev1Confirm!;
        Assert.Equal((true, "confirmed", 2, 3.6f, "2025-03-14 10:00:00"), (link.required, link.status, link.fev1Level, link.fev1Record, link.confirmedAt));
        Assert.Equal(host.StoredReadings().records.Single().timestamp, link.linkedFev1Timestamp);
        Assert.Equal((1, 2), (data.baseSignalLevel, data.finalSignalLevel));
        Assert.Equal("Diary status has been updated to serious based on FEV1.", set.Message());
        Assert.True(set.Msg.AlertBox.IsActive);
        Assert.Equal(set.Diary.signalRedColor, set.Diary.menuDairyDateParent.Items[0].colorDotImg.Color);
    }

    [Fact]
    public void A_safe_reading_leaves_todays_level_and_confirms_the_latest_older_pending_day()
    {
        // 5.2 against 5 is a rise of 4%, level 0, which confirms a day without lowering its
        // caution. The day five days back stays pending because the one two days back is nearer.
        host.StoreDiary(Day(Today.AddDays(-5), 1, Pending()), Day(Today.AddDays(-2), 1, Pending()), Day(Today, 1, Pending()));
        var set = host.OpenAsGuest(predicted: 5f, english: true);
        SaveReading(set, "5.2");

        var days = host.StoredDiary().records;
        Assert.Equal([1, 1, 1], days.Select(d => d.levelofSignal));
        Assert.True(DiaryController.IsPendingFev1ConfirmRecord(days[0]));
        Assert.False(DiaryController.IsPendingFev1ConfirmRecord(days[1]));
        Assert.Contains("\"status\":\"confirmed\"", days[1].data);
        Assert.False(days[1].uploadedToServer);
        // Today's rewritten link is written together with the older day.
        Assert.Contains("\"status\":\"confirmed\"", days[2].data);
        Assert.Equal("FEV1 record has been saved", set.Toast());
    }

    [Fact]
    public void A_confirmation_that_changes_no_level_saves_the_new_text_to_be_sent_again()
    {
        var data = DiaryController.BuildDiaryDataPayload(0, 0, false, EmptyCompact, -1);
        var sent = Day(Today, 0, data);
        sent.uploadedToServer = true;
        host.StoreDiary(sent);
        var set = host.OpenAsGuest();

        // The result tells whether the level changed, not whether anything was written: it is
        // false here although the text is rewritten and the upload flag cleared. A date without a
        // stored day also gives false.
        Assert.False(set.Diary.TryConfirmDiaryByDateWithFev1(Today, 2, null, 1741917000));
        var stored = host.StoredDiary().records.Single();
        Assert.Equal(0, stored.levelofSignal);
        Assert.Contains("\"status\":\"confirmed\"", stored.data);
        Assert.False(stored.uploadedToServer);
        Assert.False(set.Diary.TryConfirmDiaryByDateWithFev1(Today.AddDays(-1), 2, null, 1741917000));
    }

    [Theory]
    [InlineData(1, 2, true, 2)]
    [InlineData(1, 1, false, 1)]
    [InlineData(0, 2, false, 0)]
    public void A_bare_compact_day_can_only_be_raised_from_caution_to_severe(int level, int readingLevel, bool changed, int after)
    {
        // The text has no link to confirm, so the two levels alone decide.
        host.StoreDiary(Day(Today.AddDays(-1), level, "v2|s=1|t=0|i=|p=-1|r=-1|x="));
        var set = host.OpenAsGuest();

        Assert.Equal(changed, set.Diary.TryConfirmDiaryByDateWithFev1(Today.AddDays(-1), readingLevel, null, 0));
        Assert.Equal(after, host.StoredDiary().records.Single().levelofSignal);
    }

    [Fact]
    public void A_day_shows_its_stored_value_else_its_linked_reading_else_the_days_latest()
    {
        var linked = Reading(2.35f, Today.AddHours(7));
        // Yesterday's latest usable reading is 3.1 at 20:00, which has only a date text; the -1 at
        // 21:00 is later but is passed over.
        host.StoreReadings(linked, Reading(2.8f, Today.AddDays(-1).AddHours(8)), Reading(3.1f, Today.AddDays(-1).AddHours(20), withTimestamp: false), Reading(-1f, Today.AddDays(-1).AddHours(21)));
        var set = host.OpenAsGuest();
        var d = set.Diary;
        // The builder takes no timestamp, so the link is patched into its text. If the builder
        // wrote that field differently, the replacement would do nothing and the 2.35 check would
        // get 3.1.
        string V3(float value, long ts) => DiaryController.BuildDiaryDataPayload(1, 1, false, EmptyCompact, value)
            .Replace("\"linkedFev1Timestamp\":0", $"\"linkedFev1Timestamp\":{ts}");

        Assert.Equal(4.4f, d.ResolveDiaryFev1Value(Today, V3(4.4f, linked.timestamp)));
        Assert.Equal(2.35f, d.ResolveDiaryFev1Value(Today.AddDays(-1), V3(-1, linked.timestamp)));
        Assert.Equal(3.1f, d.ResolveDiaryFev1Value(Today.AddDays(-1), V3(-1, 0)));
        Assert.Equal(3.1f, d.ResolveDiaryFev1Value(Today.AddDays(-1), EmptyCompact));
        Assert.Equal(-1f, d.ResolveDiaryFev1Value(Today.AddDays(-2), EmptyCompact));
    }
}

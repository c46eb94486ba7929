/*
 * Checks the reminder schedule that the app builds from stored records, the language and the
 * user's choices. Most tests write records to the host's preferences before opening the pages,
 * since opening builds the first schedule, and then read the notification service's list. Ids tell
 * the kinds apart: a base number per kind plus the day's offset, which Of selects by range. Later
 * triggers such as a language switch, a health centre refresh, regained focus or an edited choice
 * rebuild the list. Other tests move the clock to bring reminders due and follow them into the
 * banner.
 */
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Services;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Insights;

/// <summary>The reminder schedule built from stored records, with the test clock at Friday 2025-03-14 10:00 in Hong Kong.</summary>
public sealed class RemindersTests : IDisposable
{
    private readonly TestHost host = new();

    /// <summary>
    /// One test disposes the host midway and reopens on it, so the host must bear being disposed
    /// more than once.
    /// </summary>
    public void Dispose() => host.Dispose();

    private static readonly DateTime Tomorrow = Today.AddDays(1);

    /// <summary>
    /// Nine in the morning at the fixed offset +08:00, whatever zone the machine is in. The
    /// constructor throws if the day is of kind Utc, or of kind Local with another offset, so days
    /// passed in should have no kind.
    /// </summary>
    private static DateTimeOffset At9(DateTime day) => new(day.AddHours(9), TimeSpan.FromHours(8));

    private IReadOnlyList<LocalNotification> Scheduled => host.Services.Notifications.Scheduled;

    /// <summary>
    /// Half-open range of ids: Of(10000, 3) takes 10000, 10001 and 10002. The query is lazy, so
    /// copy it with ToList to compare a schedule before and after a change.
    /// </summary>
    private IEnumerable<LocalNotification> Of(int baseId, int count) =>
        Scheduled.Where(n => n.Id >= baseId && n.Id < baseId + count);

    /// <summary>
    /// Reads the phrases from the same embedded bank the app uses, so rewording a bank does not
    /// break the tests. The first object-valued property of the root is the bank's body; below it
    /// comes the level, if given, and then the language, as in yellow, then zh.
    /// </summary>
    private static string[] Phrases(string bank, string language, string? level = null)
    {
        var doc = System.Text.Json.JsonDocument.Parse(new EmbeddedResourceLoader(typeof(PageSets).Assembly).LoadText(bank)!).RootElement;
        var node = doc.EnumerateObject().First(p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Object).Value;
        if (level != null) node = node.GetProperty(level);
        return [.. node.GetProperty(language).EnumerateArray().Select(e => e.GetString()!)];
    }

    /// <summary>
    /// Writes the whole ACT collection to its preference key, replacing what was there. The level
    /// is given by the caller while the score stays at 20, so the level need not match the score.
    /// </summary>
    private void StoreActs(params (DateTime When, int Level)[] results) =>
        host.Prefs.SetString(ACTRecordCollection.ACT_RECORDS_KEY, JsonMapper.ToJson(new ACTRecordCollection
        {
            records = [.. results.Select(r => new ACTRecord { createDate = LocalTime.Format(r.When), levelOfSignal = r.Level, totalScore = 20 })],
        }));

    [Theory]
    [InlineData(false, "FEV1 提醒", "ACT 提醒", "日記提醒", "zh")]
    [InlineData(true, "FEV1 Reminder", "ACT Reminder", "Diary Reminder", "en")]
    public void Without_records_each_kind_reminds_on_the_next_three_mornings_with_no_health_advice(bool english, string fev1, string act, string diary, string language)
    {
        // The clock stands at 10:00, past nine o'clock, so the first reminder falls on tomorrow.
        var set = host.OpenAsGuest(english: english);

        // Three kinds over three days make nine ids. Nothing from 40000 up appears, as health
        // advice needs a record to go by.
        Assert.Equal([10000, 10001, 10002, 20000, 20001, 20002, 30000, 30001, 30002], Scheduled.Select(n => n.Id).Order());
        foreach (var (baseId, title, bank, page) in new[]
                 {
                     (10000, fev1, NotificationController.FEV1_BANK_PATH, "FEV1"),
                     (20000, act, NotificationController.ACT_BANK_PATH, "ACT"),
                     (30000, diary, NotificationController.DIARY_BANK_PATH, "Diary"),
                 })
        {
            var kind = Of(baseId, 3).OrderBy(n => n.Id).ToList();
            Assert.Equal([At9(Tomorrow), At9(Tomorrow.AddDays(1)), At9(Tomorrow.AddDays(2))], kind.Select(n => n.FireTime));
            Assert.All(kind, n => Assert.Equal((title, page, NotificationController.ANDROID_CHANNEL_ID), (n.Title, n.Page, n.ChannelId)));
            // Bodies are picked at random, so the test checks that they belong to the bank in the
            // right language and, below, that the three days do not repeat one.
            Assert.Subset(Phrases(bank, language).ToHashSet(), kind.Select(n => n.Body).ToHashSet());
            Assert.Equal(3, kind.Select(n => n.Body).Distinct().Count());
        }

        Assert.False(set.Notifications.HasAnyHealthRecord());
    }

    [Fact]
    public void Reminders_start_a_threshold_after_the_last_record_and_never_before_tomorrow()
    {
        host.StoreReadings(Reading(3.1f, Today.AddHours(8)));
        StoreActs((Today.AddDays(-40), 0));
        host.StoreDiary(Day(Today.AddDays(-1), 0));
        host.OpenAsGuest();

        // A reading today plus seven days gives Today+7. The diary below works alike with three
        // days: yesterday plus three is Today+2. The ACT result is 40 days old and long overdue,
        // so it starts tomorrow.
        Assert.Equal([At9(Today.AddDays(7)), At9(Today.AddDays(8)), At9(Today.AddDays(9))], Of(10000, 3).Select(n => n.FireTime));
        Assert.Equal(At9(Tomorrow), Of(20000, 3).Min(n => n.FireTime));
        Assert.Equal(At9(Today.AddDays(2)), Of(30000, 3).Min(n => n.FireTime));
    }

    [Fact]
    public void A_reading_twenty_days_old_reminds_from_tomorrow_and_a_week_of_advice_follows_the_level()
    {
        host.StoreReadings(Reading(2.0f, Today.AddDays(-20).AddHours(8), level: 1));
        var set = host.OpenAsGuest();

        // Twenty days back plus seven is still thirteen days in the past, so the start is moved up
        // to tomorrow.
        Assert.Equal(At9(Tomorrow), Of(10000, 3).Min(n => n.FireTime));
        Assert.Equal(1, set.HealthCenter.CurrentLevel);
        var advice = Of(40000, 7).OrderBy(n => n.Id).ToList();
        Assert.Equal(Enumerable.Range(0, 7).Select(i => At9(Tomorrow.AddDays(i))), advice.Select(n => n.FireTime));
        Assert.All(advice, n => Assert.Equal(("健康建議", "Home"), (n.Title, n.Page)));
        // Comparing both sides sorted shows that the week uses each yellow phrase once, in
        // whatever order; it relies on that list holding seven phrases.
        Assert.Equal(Phrases(NotificationController.HEALTH_BANK_PATH, "zh", "yellow").Order(), advice.Select(n => n.Body).Order());
    }

    [Fact]
    public void Diary_days_mostly_severe_give_red_advice_even_from_the_store_alone()
    {
        // Two of the three days have level 2; the latest has 0 and does not pull the result down.
        host.StoreDiary(Day(Today.AddDays(-3), 2), Day(Today.AddDays(-2), 2), Day(Today.AddDays(-1), 0));
        var set = host.OpenAsGuest(english: true);

        Assert.Equal(2, set.Notifications.ComputeSignalLevelFromLocalData());
        // Level 2 takes the bank's red phrases, as level 1 took the yellow ones in the test above.
        Assert.All(Of(40000, 7), n => Assert.Contains(n.Body, Phrases(NotificationController.HEALTH_BANK_PATH, "en", "red")));
    }

    [Fact]
    public void Each_trigger_rebuilds_the_whole_schedule_from_the_records_and_language_of_the_moment()
    {
        var set = host.OpenAsGuest();
        Assert.All(Scheduled, n => Assert.Contains("提醒", n.Title));

        set.Language.OnSwitchLangauage();
        // Still nine and not eighteen: the rebuild replaces the Chinese reminders instead of
        // adding to them.
        Assert.Equal(9, Scheduled.Count);
        Assert.All(Scheduled, n => Assert.Contains("Reminder", n.Title));

        // A reading saved and the health centre refreshed: the FEV1 reminders move a week on and advice appears.
        host.StoreReadings(Reading(3.0f, Today.AddHours(9)));
        set.HealthCenter.Refresh();
        Assert.Equal(At9(Today.AddDays(7)), Of(10000, 3).Min(n => n.FireTime));
        Assert.Equal(7, Of(40000, 7).Count());

        // Records gone behind the app's back (another window): the next focus builds from what is stored.
        host.Prefs.DeleteKey(Lunora.App.Diary.FEV1RecordCollection.FEV1_RECORDS_KEY);
        host.Engine.SetApplicationFocus(false);
        // Losing focus rebuilds nothing: the list still has nine reminders and seven pieces of
        // advice, though the reading behind the advice is gone.
        Assert.Equal(16, Scheduled.Count);
        host.Engine.SetApplicationFocus(true);
        // Regaining focus reads the store again. With no reading left, FEV1 starts tomorrow and
        // the seven pieces of advice disappear, 16 less 7 being 9.
        Assert.Equal(At9(Tomorrow), Of(10000, 3).Min(n => n.FireTime));
        Assert.Equal(9, Scheduled.Count);
    }

    [Theory]
    [InlineData(false, "哮喘行動計劃已更新", "更新時間：2025-03-12 16:45。已更新 哮喘行動計劃 請查看。")]
    [InlineData(true, "Asthma Action Plan Updated", "Updated at 2025-03-12 16:45. Asthma Action Plan has been updated. Please review.")]
    public void The_plan_notice_survives_a_rebuild_and_shows_as_a_banner_two_seconds_later(bool english, string title, string body)
    {
        var set = host.OpenAsGuest(english: english);

        // The notice text gives hours and minutes, so the 30 seconds passed here do not show.
        set.Notifications.SendActionPlanUpdatedNotification(new DateTime(2025, 3, 12, 16, 45, 30));
        // Regained focus forces a rebuild. The notice comes from no stored record, so the rebuild
        // has to leave it in place rather than make it again.
        host.Engine.SetApplicationFocus(true);
        var notice = Assert.Single(Scheduled, n => n.Id == NotificationController.ACTION_PLAN_BASE_ID);
        Assert.Equal((title, body), (notice.Title, notice.Body));

        host.StepSeconds(2.1);
        Assert.True(set.Banner.banner.IsActive);
        Assert.Equal((title, body), (set.Banner.bannerTitle.Text, set.Banner.bannerBody.Text));
        // Once shown as a banner the notice leaves the schedule, so it does not come up a second
        // time.
        Assert.DoesNotContain(Scheduled, n => n.Id == NotificationController.ACTION_PLAN_BASE_ID);
    }

    [Fact]
    public void Due_reminders_show_one_banner_at_a_time_and_a_tap_opens_their_page()
    {
        var set = host.OpenAsGuest(english: true);
        // From Friday 10:00, 23 hours lead to Saturday 09:00, when the first reminder of all three
        // kinds falls due at once.
        host.Clock.Advance(TimeSpan.FromHours(23));
        host.Step();

        Assert.Equal("FEV1 Reminder", set.Banner.bannerTitle.Text);
        set.Banner.OnBannerClick();
        Assert.Equal(MainController.State.FEV1, set.Main.currState);
        // The next reminder waits until the banner is free, whether by a tap or by closing, and
        // then takes one step to appear.
        host.Step();
        Assert.Equal("ACT Reminder", set.Banner.bannerTitle.Text);
        set.Banner.OnBannerClose();
        host.Step();
        Assert.Equal("Diary Reminder", set.Banner.bannerTitle.Text);
        set.Banner.OnBannerClose();
        host.Step();
        Assert.False(set.Banner.banner.IsActive);
        // Nine less the three shown: the reminders of the two later days remain.
        Assert.Equal(6, Scheduled.Count);
    }

    [Fact]
    public void A_reminder_due_while_the_app_was_closed_shows_at_the_next_start_that_day_only()
    {
        host.OpenAsGuest(english: true);
        // Ends the first run. What it stored stays with the host, and OpenMain below starts again
        // from that.
        host.Dispose();
        // Adds 26 hours, so the app reopens on Saturday at 12:00, three hours after the reminders
        // were due.
        host.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromHours(2));

        var set = host.OpenMain();
        Assert.True(set.Banner.banner.IsActive);
        Assert.Equal("FEV1 Reminder", set.Banner.bannerTitle.Text);
        // The missed reminder shows as a banner, while the rebuilt schedule starts the day after,
        // so the same day does not remind twice.
        Assert.Equal(At9(Today.AddDays(2)), Of(10000, 3).Min(n => n.FireTime));
    }

    [Fact]
    public void A_missing_or_broken_bank_silences_only_its_kind()
    {
        var app = typeof(PageSets).Assembly;
        var embedded = new EmbeddedResourceLoader(app);
        // Copies the app's embedded texts so that just the three banks changed below differ from a
        // normal run.
        var texts = app.GetManifestResourceNames().ToDictionary(n => n, n => embedded.LoadText(n)!);
        texts.Remove(NotificationController.FEV1_BANK_PATH);
        // Cut off in the middle, so parsing fails. The ACT bank below is valid JSON with a blank
        // phrase among two usable ones.
        texts[NotificationController.DIARY_BANK_PATH] = "{\"diaryReminder\": {\"zh\": [\"only one\"";
        texts[NotificationController.ACT_BANK_PATH] = "{\"actReminder\": {\"zh\": [\"一\", \"\", \"二\"]}}";

        using var bare = new TestHost(resources: new DictionaryResources(texts));
        bare.OpenAsGuest();

        var ids = bare.Services.Notifications.Scheduled.Select(n => n.Id).ToList();
        // What remains lies within the ACT range, and all three days are filled: the blank is
        // passed over and one of the two phrases is used twice.
        Assert.DoesNotContain(ids, id => id < 20000 || id >= 30000);
        Assert.Equal(3, ids.Count);
        Assert.Contains("Notification databank missing: " + NotificationController.FEV1_BANK_PATH, bare.Log);
        Assert.Contains(bare.Log, l => l.StartsWith("Failed to parse notification databank '" + NotificationController.DIARY_BANK_PATH + "': ", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_phrases_over_three_days_give_both_before_either_repeats()
    {
        var set = host.OpenAsGuest();
        // The order is random, so one run proves little. If phrases were drawn independently, the
        // first two would differ half the time, and passing twenty runs by luck would be about one
        // in a million.
        for (var run = 0; run < 20; run++)
        {
            var bodies = set.Notifications.BuildRandomBodies(["a", " ", "b"], 3);
            Assert.Equal(["a", "b"], bodies.Take(2).Order());
            // The third body starts a new round, so it may be either phrase.
            Assert.Contains(bodies[2], new[] { "a", "b" });
        }

        // With no usable phrase, or no days to fill, the result is an empty list and not an
        // exception.
        Assert.Empty(set.Notifications.BuildRandomBodies(["", " "], 3));
        Assert.Empty(set.Notifications.BuildRandomBodies(["a"], 0));
    }
    [Fact]
    public void A_kind_turned_off_is_not_scheduled_and_a_time_set_moves_its_reminders_and_both_outlive_a_restart()
    {
        // The old reading is needed for health advice to exist at all; without a record there
        // would be no advice whose time could be moved.
        host.StoreReadings(Reading(3.1f, Today.AddDays(-20).AddHours(8)));
        var set = host.OpenAsGuest(english: true);
        var choices = set.Notifications.Choices;

        // Switching a kind off rebuilds the schedule at once, with no save step.
        choices.Fev1.enabled.IsOn = false;
        Assert.Empty(Of(NotificationController.FEV1_BASE_ID, 3));
        Assert.Equal(3, Of(NotificationController.ACT_BASE_ID, 3).Count());

        choices.Diary.time.Text = "18:30";
        // Setting the text only types it; ending the edit is what reads the time, stores it and
        // moves the reminders.
        choices.Diary.time.EndEdit();
        choices.HealthAdvice.time.Text = "7:05";
        choices.HealthAdvice.time.EndEdit();
        // Converted to +08:00 before taking the time of day, so the check holds whatever offset
        // the notification carries.
        Assert.All(Of(NotificationController.DIARY_BASE_ID, 3), n => Assert.Equal(new TimeSpan(18, 30, 0), n.FireTime.ToOffset(TimeSpan.FromHours(8)).TimeOfDay));
        Assert.Equal([new TimeSpan(7, 5, 0)], Of(NotificationController.HEALTH_BASE_ID, 7).Select(n => n.FireTime.ToOffset(TimeSpan.FromHours(8)).TimeOfDay).Distinct());
        // The field is rewritten in two-digit form after "7:05" is accepted.
        Assert.Equal("07:05", choices.HealthAdvice.time.Text);
        Assert.All(Of(NotificationController.ACT_BASE_ID, 3), n => Assert.Equal(new TimeSpan(9, 0, 0), n.FireTime.ToOffset(TimeSpan.FromHours(8)).TimeOfDay));

        // A second host on the same preferences stands for a restart: the choices must come from
        // the store, and the first schedule it builds must already respect them.
        using var again = new TestHost(host.Prefs);
        var reopened = again.OpenMain().Notifications;
        Assert.Equal((false, true, "18:30"), (reopened.Choices.Fev1.IsOn, reopened.Choices.Diary.IsOn, reopened.Choices.Diary.time.Text));
        Assert.DoesNotContain(again.Services.Notifications.Scheduled, n => n.Id is >= NotificationController.FEV1_BASE_ID and < NotificationController.FEV1_BASE_ID + 3);
    }

    [Theory]
    [InlineData("9:05", true, 9, 5)]
    [InlineData(" 09:05 ", true, 9, 5)]
    [InlineData("23:59", true, 23, 59)]
    [InlineData("00:00", true, 0, 0)]
    [InlineData("21\uFF1A15", true, 21, 15)]
    [InlineData("24:00", false, 0, 0)]
    [InlineData("12:60", false, 0, 0)]
    [InlineData("12:5", false, 0, 0)]
    [InlineData("1230", false, 0, 0)]
    [InlineData("-1:30", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void Times_read_from_midnight_to_a_minute_before(string typed, bool reads, int hour, int minute)
    {
        // For refused input the hour and minute are replaced by 0 before comparing, so the test
        // makes no claim about what the method leaves in them.
        Assert.Equal((reads, hour, minute), (ReminderChoices.TryReadTime(typed, out var h, out var m), reads ? h : 0, reads ? m : 0));
    }

    [Fact]
    public void A_time_that_does_not_read_says_so_and_keeps_the_stored_time_and_schedule()
    {
        var set = host.OpenAsGuest(english: true);
        var diary = set.Notifications.Choices.Diary;
        // Copied to a list now, so that the comparison below is with the schedule as it stood
        // before the edit.
        var before = Of(NotificationController.DIARY_BASE_ID, 3).Select(n => n.FireTime).ToList();

        diary.time.Text = "25:00";
        diary.time.EndEdit();

        Assert.True(diary.timeProblem.IsActive);
        Assert.Equal((9, 0), (diary.Hour, diary.Minute));
        Assert.Equal(before, Of(NotificationController.DIARY_BASE_ID, 3).Select(n => n.FireTime));
        Assert.Contains(host.Log, l => l.Contains("'25:00'", StringComparison.Ordinal) && l.Contains("09:00 is kept", StringComparison.Ordinal));

        // A time that reads clears the problem notice and takes effect.
        diary.time.Text = "08:15";
        diary.time.EndEdit();
        Assert.False(diary.timeProblem.IsActive);
        Assert.Equal((8, 15), (diary.Hour, diary.Minute));
    }

    [Fact]
    public void Stored_choices_that_do_not_read_leave_every_reminder_on_at_its_usual_time()
    {
        // Written before the pages open, because the choices are read while they start up.
        host.Prefs.SetString(ReminderChoices.PREFS_KEY, "{not json");
        var set = host.OpenAsGuest(english: true);

        Assert.All(set.Notifications.Choices.Rows, r => Assert.Equal((true, "09:00"), (r.IsOn, r.time.Text)));
        Assert.Equal(3, Of(NotificationController.FEV1_BASE_ID, 3).Count());
        Assert.Contains(host.Log, l => l.Contains("stored reminder choices do not read", StringComparison.Ordinal));
    }
}

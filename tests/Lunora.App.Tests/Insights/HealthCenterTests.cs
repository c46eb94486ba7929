/*
 * Checks the health centre by writing ACT, FEV1 and diary records into a test host, opening a
 * guest session and comparing the level, texts, images and reminders it shows. Records are stored
 * before the session opens, because opening it is what makes the centre read them; tests that
 * change the store later call Refresh, and the air quality tests push an index directly. All dates
 * are counted back from one fixed moment, so the day limits can be tested exactly.
 */
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Runtime;
using Xunit;
using static Lunora.App.Tests.Support.InsightsScenario;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Insights;

/// <summary>The health centre: one level from the stored records, the latest results, overdue reminders, advice and its events.</summary>
public sealed class HealthCenterTests : IDisposable
{
    /// <summary>
    /// Ten in the morning leaves room to go back a few hours and still be on the same day.
    /// </summary>
    private static readonly DateTime Now = Today.AddHours(10);

    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>ACT level, FEV1 level (null = none stored), the diary days' levels, and the level and record flag expected.</summary>
    public static TheoryData<int?, int?, int[], int, bool> Levels => new()
    {
        { null, null, [], 0, false },
        { null, null, [0, 0, 1, 1], 1, true },
        { null, null, [2, 0, 0], 0, true },
        { null, null, [5, 2, 0, -3], 2, true },
        { 2, 0, [0, 0, 0], 2, true },
        { null, -1, [2, 2], 0, true },
        { 1, null, [2, 2], 1, true },
        { null, 2, [], 2, true },
        { 0, 1, [2], 1, true },
    };

    /// <summary>
    /// Stored levels are held within 0 to 2 before use: diary levels 5, 2, 0, -3 count as 2, 2, 0,
    /// 0, and the tie goes to the worse level, 2. An FEV1 level of -1 counts as 0 and still
    /// outranks two diary days at level 2, since the diary decides only when neither ACT nor FEV1
    /// exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_is_the_worse_of_the_latest_ACT_and_FEV1_and_the_usual_diary_level_without_either(
        int? actLevel, int? fev1Level, int[] diaryLevels, int level, bool hasAny)
    {
        // A null level stores nothing at all, which is different from storing a result at level 0.
        if (actLevel is { } a) host.StoreActs(Act(20, Now.AddDays(-1), a));
        if (fev1Level is { } f) host.StoreReadings(Reading(4.5f, Now.AddHours(-2), f));
        // The position in the array is the number of days ago, so the first level belongs to
        // today.
        host.StoreDiary([.. diaryLevels.Select((l, i) => Day(Today.AddDays(-i), l))]);

        var centre = host.OpenAsGuest().HealthCenter;

        Assert.Equal((level, hasAny), (centre.CurrentLevel, centre.HasAnyHealthRecord));
        // One advice object is active when a record exists and none without records, even though
        // the level is 0 in both cases.
        Assert.Equal([hasAny && level == 0, hasAny && level == 1, hasAny && level == 2],
            new[] { centre.level0AdviceObject, centre.level1AdviceObject, centre.level2AdviceObject }.Select(o => o.IsActive));
        // Without records the images fall back to those of level 0.
        Assert.Equal(hasAny ? $"signal.bg.{level}" : "signal.bg.0", centre.signalBackgroundImage.Sprite);
        Assert.Equal(hasAny ? $"signal.character.{level}" : "signal.character.0", centre.signalCharacterImage.Sprite);
    }

    [Theory]
    [InlineData(false, "--", "--", "未有記錄")]
    [InlineData(true, "--", "No records", "No records")]
    public void Without_records_every_field_is_empty_and_everything_is_overdue(bool english, string level, string act, string attack)
    {
        var centre = host.OpenAsGuest(english: english).HealthCenter;
        var texts = english ? centre.messagesConfig.en : centre.messagesConfig.zh;

        Assert.Equal((level, "--", "--", act, attack),
            (centre.signalLevelText.Text, centre.fev1LatestValueText.Text, centre.fev1ChangePercentageText.Text, centre.actScoreText.Text, centre.attackSinceText.Text));
        // The reminder and the advice are joined directly, with no separator between them.
        Assert.Equal(texts.reminders.allMissing + texts.statusAdvice.noData, centre.welcomeMessageText.Text);
        Assert.Equal(texts.greeting, centre.welcomeGreetingText.Text);
        // Without these two checks, empty texts in the configuration would match empty fields and
        // the test would still pass.
        Assert.NotEmpty(texts.greeting);
        Assert.NotEmpty(texts.reminders.allMissing);
    }

    [Theory]
    [InlineData(false, "控制欠佳", "2.350 L", "-6.0%", "18")]
    [InlineData(true, "Poor Control", "2.350 L", "-6.0%", "18")]
    public void The_latest_results_are_shown_with_the_level_label(bool english, string label, string fev1, string change, string act)
    {
        // The results are stored out of date order, so the score 18 from two days ago must be
        // found by date and not by position. Its level 2 gives the label.
        host.StoreActs(Act(22, Now.AddDays(-20)), Act(18, Now.AddDays(-2), level: 2), Act(25, Now.AddDays(-9)));
        // The newest reading is 0 and must be passed over, which leaves 2.35 from an hour ago:
        // (2.35 - 2.5) / 2.5 is -6.0%.
        host.StoreReadings(Reading(2.35f, Now.AddHours(-1), predicted: 2.5f), Reading(0f, Now.AddMinutes(-5)), Reading(2.6f, Now.AddDays(-1), predicted: 2.5f));

        var centre = host.OpenAsGuest(english: english).HealthCenter;

        Assert.Equal((label, fev1, change, act), (centre.signalLevelText.Text, centre.fev1LatestValueText.Text, centre.fev1ChangePercentageText.Text, centre.actScoreText.Text));
    }

    /// <summary>
    /// No difference still carries a plus sign, 2.75 against 2.5 gives +10.0%, and a predicted
    /// value of 0 shows "--" because there is nothing to divide by.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f, "+0.0%")]
    [InlineData(2.75f, 2.5f, "+10.0%")]
    [InlineData(2.0f, 0f, "--")]
    public void The_change_from_predicted_carries_its_sign_and_needs_a_predicted_value(float reading, float predicted, string change)
    {
        host.StoreReadings(Reading(reading, Now, predicted: predicted));

        Assert.Equal(change, host.OpenAsGuest().HealthCenter.fev1ChangePercentageText.Text);
    }

    [Fact]
    public void The_latest_ACT_result_is_the_first_of_the_latest_date_and_a_reading_without_a_timestamp_is_timed_by_its_date()
    {
        // The first result has no date set and must not win. The other two share a date, so the
        // one stored first, 9, is shown.
        host.StoreActs(new() { totalScore = 24 }, Act(9, Now.AddDays(-1)), Act(11, Now.AddDays(-1)));
        // The reading without a timestamp is the newest by its date; if it were skipped, 3.2 would
        // be shown instead.
        host.StoreReadings(Reading(3.1f, Now.AddHours(-3)), Reading(3.3f, Now.AddHours(-1), withTimestamp: false), Reading(3.2f, Now.AddHours(-2)));

        var centre = host.OpenAsGuest().HealthCenter;

        Assert.Equal(("9", "3.300 L"), (centre.actScoreText.Text, centre.fev1LatestValueText.Text));
    }

    /// <summary>Hours since the latest FEV1 reading, days since the latest ACT and the latest diary day (null = none) → the reminders shown.</summary>
    [Theory]
    [InlineData(7 * 24 + 23, 30, 3, "")]
    [InlineData(8 * 24, 30, 3, "missingFEV1")]
    [InlineData(1, 31, 0, "missingACT")]
    [InlineData(1, 2, 4, "missingDiary")]
    [InlineData(1, 2, -2, "")]
    [InlineData(200, 40, null, "allMissing")]
    [InlineData(200, 40, 1, "missingFEV1 missingACT")]
    [InlineData(200, 1, 5, "missingFEV1 missingDiary")]
    [InlineData(null, 1, 1, "missingFEV1")]
    public void Overdue_measurements_are_named_in_a_fixed_order(int? fev1Hours, int actDays, int? diaryDays, string reminders)
    {
        // FEV1 age counts in whole days: 7 * 24 + 23 = 191 hours is still 7 days and in time,
        // while 192 hours is 8 days and overdue. ACT is overdue from day 31 and the diary from day
        // 4. A diary day in the future is not overdue, and a missing reading is.
        if (fev1Hours is { } h) host.StoreReadings(Reading(4.8f, Now.AddHours(-h)));
        host.StoreActs(Act(23, Now.AddDays(-actDays)));
        if (diaryDays is { } d) host.StoreDiary(Day(Today.AddDays(-d), 0));

        var centre = host.OpenAsGuest().HealthCenter;
        var texts = centre.messagesConfig.zh.reminders;
        var named = new Dictionary<string, string>
        {
            ["missingFEV1"] = texts.missingFEV1,
            ["missingACT"] = texts.missingACT,
            ["missingDiary"] = texts.missingDiary,
            ["allMissing"] = texts.allMissing,
        };

        // When all three are overdue a single text replaces the separate ones, even if old results
        // are stored. Otherwise the order is FEV1, ACT, diary, one per line, and an empty list
        // gives an empty string.
        var expected = string.Join("\n", reminders.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(k => named[k]));
        Assert.Equal(expected, centre.currentWelcomeMessage.reminder);
        // None of the stored diary days has symptoms, so the level-0 advice is the excellent one.
        Assert.Equal(expected + centre.messagesConfig.zh.statusAdvice.level0_excellent, centre.welcomeMessageText.Text);
    }

    /// <summary>Days since the last symptom day → the attack text in both languages and the level-0 advice it leads to.</summary>
    [Theory]
    [InlineData(0, "今天", "Today", true)]
    [InlineData(-3, "今天", "Today", true)]
    [InlineData(1, "1 天前", "1 day ago", true)]
    [InlineData(30, "30 天前", "30 days ago", true)]
    [InlineData(31, "近月未有發作", "No attacks in the past month", false)]
    public void The_last_symptom_day_sets_the_attack_text_and_the_advice(int daysAgo, string zh, string en, bool good)
    {
        // This reading keeps the level at 0 whatever the diary says, so only the choice between
        // the two level-0 advices is left to the diary.
        host.StoreReadings(Reading(4.8f, Now));
        // The day 40 days ago must lose to the more recent symptom day, today's level-0 day must
        // not count as an attack, and 30 February is no real date and must be skipped. For 0 days
        // ago, today is stored twice and the record with symptoms counts.
        host.StoreDiary(Day(Today.AddDays(-daysAgo), 1), Day(Today.AddDays(-40), 2), Day(Today, 0), new DiaryRecord { year = 2025, month = 2, day = 30, levelofSignal = 2 });

        var set = host.OpenAsGuest();
        var centre = set.HealthCenter;
        var advice = centre.messagesConfig.zh.statusAdvice;

        Assert.Equal(zh, centre.attackSinceText.Text);
        // A symptom day up to 30 days ago, or in the future, gives the good advice; from day 31
        // the advice is excellent.
        Assert.Equal(good ? advice.level0_good : advice.level0_excellent, centre.currentWelcomeMessage.statusAdvice);
        // Switching the language must rewrite the text at once, as the test does not call Refresh
        // here.
        set.Language.OnSwitchLangauage();
        Assert.Equal(en, centre.attackSinceText.Text);
    }

    [Theory]
    [InlineData(1, "level1_moderate")]
    [InlineData(2, "level2_poor")]
    public void Advice_follows_the_level_once_a_result_exists(int level, string key)
    {
        // Only an ACT result is stored, so it sets the level alone and the two flags checked below
        // must differ.
        host.StoreActs(Act(15, Now, level));
        var centre = host.OpenAsGuest(english: true).HealthCenter;
        var advice = centre.messagesConfig.en.statusAdvice;

        Assert.Equal(key == "level1_moderate" ? advice.level1_moderate : advice.level2_poor, centre.currentWelcomeMessage.statusAdvice);
        Assert.True(centre.currentWelcomeMessage.hasACT);
        Assert.False(centre.currentWelcomeMessage.hasFEV1);
    }

    [Fact]
    public void Every_refresh_tells_the_listeners_and_only_a_change_of_level_is_announced_as_one()
    {
        var states = 0;
        var levels = new List<int>();
        void OnState() => states++;
        void Listen(PageSet opened)
        {
            if (opened is not MainPageSet main) return;
            main.HealthCenter.OnHealthStateChanged += OnState;
            main.HealthCenter.OnSignalLevelChanged += levels.Add;
        }

        // The listener is attached before the session opens, so refreshes made while opening are
        // counted too.
        host.Engine.PageSetOpened += Listen;
        try
        {
            var set = host.OpenAsGuest();
            var centre = set.HealthCenter;
            // How many refreshes opening takes is left free; the later counts build on this
            // number.
            var afterStart = states;
            Assert.True(afterStart >= 1);
            // Starting at level 0 without records is not announced as a change.
            Assert.Empty(levels);

            centre.Refresh();
            Assert.Equal((afterStart + 1, 0), (states, levels.Count));

            host.StoreActs(Act(12, Now, level: 2));
            centre.Refresh();
            centre.Refresh();
            Assert.Equal(afterStart + 3, states);
            // Two refreshes followed the new result, but the level moved only on the first, so 2
            // is announced once.
            Assert.Equal([2], levels);

            // Called without arguments this leaves no results, so the level drops back to 0 and
            // that is announced as well.
            host.StoreActs();
            centre.Refresh();
            Assert.Equal([2, 0], levels);
        }
        finally
        {
            host.Engine.PageSetOpened -= Listen;
        }
    }

    [Fact]
    public void An_unreadable_collection_counts_as_empty_and_is_left_as_it_is()
    {
        // The JSON breaks off in the middle of a record, so it cannot be parsed.
        host.Prefs.SetString(AIHealthCenterController.DIARY_RECORDS_KEY, "{\"records\":[{\"year\":");
        host.StoreActs(Act(20, Now, level: 1));

        var centre = host.OpenAsGuest().HealthCenter;

        Assert.Equal((1, true), (centre.CurrentLevel, centre.HasAnyHealthRecord));
        // The damaged text must stay byte for byte in the store, with its key named in the log,
        // instead of being replaced by an empty diary.
        Assert.Equal("{\"records\":[{\"year\":", host.Prefs.GetString(AIHealthCenterController.DIARY_RECORDS_KEY));
        Assert.Contains(host.Log, l => l.Contains(AIHealthCenterController.DIARY_RECORDS_KEY, StringComparison.Ordinal));
    }

    /// <summary>The centre reads the diary without decoding the answers: it must still take and refuse the documents the store does.</summary>
    [Theory]
    [InlineData("\"data\":null", true)]
    [InlineData("\"data\":\"v2|s=0|t=1\"", true)]
    [InlineData("\"data\":\"{\\\"schema\\\":\\\"v3\\\"}\"", true)]
    [InlineData("\"data\":5", false)]
    [InlineData("\"data\":[\"v2\"]", false)]
    [InlineData("\"data\":\"v2\",\"levelofSignal\":\"x\"", false)]
    public void The_centre_takes_a_diary_document_exactly_when_the_store_does(string member, bool readable)
    {
        // The record is dated yesterday at level 2, so an accepted document shows up as "1 day
        // ago".
        var yesterday = Today.AddDays(-1);
        // The member goes in after a valid levelofSignal, so the last case repeats that name with
        // a text value and the whole document is refused. For data, null or any of the strings is
        // accepted, while a number or an array is not.
        var text = $"{{\"records\":[{{\"year\":{yesterday.Year},\"month\":{yesterday.Month},\"day\":{yesterday.Day},\"levelofSignal\":2,{member}}}]}}";
        host.Prefs.SetString(AIHealthCenterController.DIARY_RECORDS_KEY, text);

        Assert.Equal(readable, DiaryRecords.In(host.Prefs).Read() != null);
        // Tuple items are evaluated from left to right, so days is set before its count is read; a
        // refused document gives an empty list.
        Assert.Equal((readable, readable ? 1 : 0), (StoredHealthRecords.In(host.Prefs).TryGetDiaryDays(out var days), days.Count));

        var centre = host.OpenAsGuest(english: true).HealthCenter;
        Assert.Equal(readable ? (2, true, "1 day ago") : (0, false, "No records"), (centre.CurrentLevel, centre.HasAnyHealthRecord, centre.attackSinceText.Text));
    }

    [Theory]
    [InlineData(0, 1, false, "空氣質素健康指數：1", "低")]
    [InlineData(-4, 1, true, "Air Quality Health Index: 1", "Low")]
    [InlineData(5, 5, true, "Air Quality Health Index: 5", "Moderate")]
    [InlineData(7, 7, false, "空氣質素健康指數：7", "高")]
    [InlineData(9, 9, true, "Air Quality Health Index: 9", "Very High")]
    [InlineData(11, 10, true, "Air Quality Health Index: 10", "Very High / Serious")]
    [InlineData(11, 10, false, "空氣質素健康指數：10", "甚高／嚴重")]
    public void The_AQHI_advice_follows_the_index_kept_within_one_to_ten(int pushed, int kept, bool english, string title, string band)
    {
        var set = host.OpenAsGuest(english: english);
        var centre = set.HealthCenter;

        // Values outside the range move to the nearest end: 0 and -4 become 1, and 11 becomes 10.
        // The title, the advice and the log all use the kept value, not the pushed one.
        centre.UpdateAQHIAdvisory(pushed);

        var advice = (english ? centre.aqhiConfig.en : centre.aqhiConfig.zh).levels.Get(kept);
        Assert.Equal((kept, title, band), (centre.CurrentAQHI, centre.aqhiLevelTitleText.Text, advice.levelName));
        Assert.Equal((advice.general, advice.asthma), (centre.aqhiGeneralAdviceText.Text, centre.aqhiAsthmaAdviceText.Text));
        Assert.NotEmpty(advice.general);
        Assert.NotEmpty(advice.asthma);
        Assert.Contains(host.Log, l => l.Contains($"AQHI Advisory updated - Level: {kept} ({band})", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "空氣質素健康指數：--")]
    [InlineData(true, "Air Quality Health Index: --")]
    public void Before_any_station_reading_the_AQHI_card_claims_no_index_and_gives_no_advice(bool english, string title)
    {
        var centre = host.OpenAsGuest(english: english).HealthCenter;
        // The card must still be pending after the host has run a step, not just right after
        // opening.
        host.Step();

        // The feed has not answered (offline): nothing says the air is fine.
        Assert.Equal(title, centre.aqhiLevelTitleText.Text);
        Assert.Equal(("", ""), (centre.aqhiGeneralAdviceText.Text, centre.aqhiAsthmaAdviceText.Text));
        Assert.False(centre.aqhiAdviceObject.IsActive);
        Assert.True(centre.aqhiPendingObject.IsActive);

        // The first pushed index swaps the pending object for the advice.
        centre.UpdateAQHIAdvisory(3);
        Assert.True(centre.aqhiAdviceObject.IsActive);
        Assert.False(centre.aqhiPendingObject.IsActive);
        Assert.NotEqual("", centre.aqhiAsthmaAdviceText.Text);
    }

    [Fact]
    public void The_AQHI_bands_give_stricter_advice_for_people_with_asthma_as_the_index_rises()
    {
        var centre = host.OpenAsGuest(english: true).HealthCenter;
        var levels = centre.aqhiConfig.en.levels;
        // The bands are 1 to 3, 4 to 6, 7, 8 to 9, and 10 by itself, so a shifted limit changes
        // this list.
        var names = Enumerable.Range(1, 10).Select(i => levels.Get(i).levelName).ToArray();

        Assert.Equal(["Low", "Low", "Low", "Moderate", "Moderate", "Moderate", "High", "Very High", "Very High", "Very High / Serious"], names);
        // Each of the ten levels needs a Chinese text for people with asthma too, so a single
        // empty one brings the count below ten.
        Assert.Equal(10, Enumerable.Range(1, 10).Select(i => centre.aqhiConfig.zh.levels.Get(i).asthma).Count(t => t.Length > 0));
    }

    [Fact]
    public void At_start_up_the_centre_shares_the_records_their_pages_read_and_the_reminders_are_built_once()
    {
        host.StoreReadings(Reading(3.1f, Now.AddDays(-2)), Reading(3.3f, Now.AddDays(-1)));
        host.StoreDiary(Day(Today.AddDays(-1), 1), Day(Today, 0));
        var set = host.OpenAsGuest();
        host.Step();

        Assert.True(StoredHealthRecords.In(host.Prefs).TryGetFev1(out var readings));
        var pageRecords = set.Fev1.recordCollection!.records;
        Assert.Equal(2, readings.Count);
        // The check is for the same objects, not equal values: the FEV1 page and the centre's
        // store share one decoded list, in the same order, so a change made to a reading through
        // one is seen through the other.
        Assert.All(readings, (reading, i) => Assert.Same(pageRecords[i], reading));
        // Several refreshes may happen during opening, but the log must show a single rebuild of
        // the reminders.
        Assert.Single(host.Log, line => line.Contains("Reminders rebuilt", StringComparison.Ordinal));
    }
}

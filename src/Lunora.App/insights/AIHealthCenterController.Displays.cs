/*
 * Turns the health centre's current level and latest records into the texts and pictures on its
 * page. The Update methods take records already picked out, such as those from FindLatestAct and
 * FindLatestFev1, and write straight to the widgets. The signal display and the status advice both
 * read CurrentLevel, so it must be up to date before they run. UpdateLatestAttackDisplay returns a
 * day count of the kind BuildAndDisplayWelcomeMessage needs to choose its advice for level 0. The
 * AQHI advice depends only on the station reading and the language.
 */
using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Logging;

namespace Lunora.App.Insights;

/// <summary>What the health centre shows: level, latest results, latest attack, the welcome message and the AQHI advice.</summary>
public sealed partial class AIHealthCenterController
{
    /// <summary>
    /// Keeps the decimal point and digits the same whatever the device's regional settings.
    /// </summary>
    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    private bool IsEng => language.isEng;

    /// <summary>The level label in the current language; empty outside 0..2.</summary>
    public string LevelLabel(int level) => level switch
    {
        0 => IsEng ? levelLabel0_en : levelLabel0,
        1 => IsEng ? levelLabel1_en : levelLabel1,
        2 => IsEng ? levelLabel2_en : levelLabel2,
        _ => "",
    };

    private void UpdateSignalDisplay()
    {
        // Without any record the picture for level 0 is used, while the label shows "--" so that
        // no level is claimed. A sprite list too short for the level clears the picture instead of
        // throwing.
        var picture = HasAnyHealthRecord ? CurrentLevel : 0;
        signalBackgroundImage.Sprite = picture < signalBackgroundSprites.Length ? signalBackgroundSprites[picture] : "";
        signalCharacterImage.Sprite = picture < signalCharacterSprites.Length ? signalCharacterSprites[picture] : "";
        signalLevelText.Text = HasAnyHealthRecord ? LevelLabel(CurrentLevel) : "--";
    }

    private void UpdateFev1Display(FEV1Record? latest)
    {
        // Set before the early returns below, so a missing reading or one without a predicted
        // value also clears the text of an earlier reading.
        fev1PredictedOfText.Text = latest is { fev1_predicted: > 0 } ? FEV1Controller.PredictedOfText(latest.fev1_predicted, IsEng) : "";
        if (latest == null)
        {
            fev1LatestValueText.Text = "--";
            fev1ChangePercentageText.Text = "--";
            return;
        }

        fev1LatestValueText.Text = latest.fev1_record.ToString("F3", Numbers) + " L";
        // Without a positive predicted value there is nothing to compare with, so the litres stay
        // visible and only the percentage becomes "--".
        if (latest.fev1_predicted <= 0)
        {
            fev1ChangePercentageText.Text = "--";
            return;
        }

        var change = FEV1Controller.ChangePercentage(latest.fev1_record, latest.fev1_predicted);
        // Formatting supplies the minus sign but no plus, so the plus is added here: 12.34 gives
        // "+12.3%", 0 gives "+0.0%" and -8 gives "-8.0%".
        fev1ChangePercentageText.Text = (change >= 0 ? "+" : "") + change.ToString("F1", Numbers) + "%";
    }

    private void UpdateActDisplay(ACTRecord? latest) =>
        actScoreText.Text = latest != null ? latest.totalScore.ToString(Numbers) : IsEng ? "No records" : "--";

    /// <summary>Shows how long ago the last symptom day was; gives that count, or the largest integer without one.</summary>
    private int UpdateLatestAttackDisplay(IReadOnlyList<AnalysisDiaryDay> diary)
    {
        DateTime? lastAttack = null;
        foreach (var d in diary)
        {
            // Any level above 0 counts as an attack. Days without a valid date are skipped, and
            // the list may be in any order because the latest date is searched for.
            if (d.record.levelofSignal > 0 && d.hasDate && (lastAttack == null || d.date > lastAttack)) lastAttack = d.date;
        }

        if (lastAttack is not { } attack)
        {
            attackSinceText.Text = TextKeys.HealthCentre.noRecords.In(IsEng);
            // The largest integer fails the "30 days or less" test in the welcome message, so
            // having no attack at all reads as the best level 0 case.
            return int.MaxValue;
        }

        // A day dated in the future would give a negative count; it is raised to 0 and shown as
        // today.
        var days = Math.Max(0, (Clock.Today - attack).Days);
        // Day 30 still shows as "days ago"; from day 31 the text for no recent attacks takes over.
        // The welcome message splits level 0 at the same point.
        attackSinceText.Text = days > 30 ? TextKeys.HealthCentre.noAttacksInPast.In(IsEng)
            : days == 0 ? TextKeys.HealthCentre.today.In(IsEng)
            : TextKeys.HealthCentre.daysAgo.In(IsEng, days.ToString(Numbers), EnglishCount.Of(days, "day"));
        return days;
    }

    private void BuildAndDisplayWelcomeMessage(ACTRecord? latestAct, FEV1Record? latestFev1, IReadOnlyList<AnalysisDiaryDay> diary, int daysSinceAttack)
    {
        // A missing language block or section is replaced by an empty one, so absent texts end up
        // as "" further down.
        var texts = (IsEng ? messagesConfig.en : messagesConfig.zh) ?? new LocalizedMessages();
        var reminders = texts.reminders ?? new RemindersCollection();
        var advice = texts.statusAdvice ?? new StatusAdviceCollection();
        // hasACT and hasFEV1 are true for a result of any age, but hasDiary needs a recent day.
        var message = new WelcomeMessageData
        {
            greeting = texts.greeting ?? "",
            hasACT = latestAct != null,
            hasFEV1 = latestFev1 != null,
            hasDiary = HasRecentDiary(diary),
        };

        // A missing reading is overdue; one exactly FEV1_REMINDER_DAYS old is not yet. The ACT
        // test works the same way.
        var fev1Overdue = latestFev1 == null || Fev1DaysOld(latestFev1) > FEV1_REMINDER_DAYS;
        var actOverdue = latestAct == null || ActDaysOld(latestAct) > ACT_REMINDER_DAYS;
        var diaryOverdue = !message.hasDiary;
        // When all three are overdue a single combined text replaces the separate ones. Otherwise
        // each overdue item gets its own line, in the order FEV1, ACT, diary, and with nothing
        // overdue the reminder is empty.
        message.reminder = fev1Overdue && actOverdue && diaryOverdue
            ? reminders.allMissing ?? ""
            : string.Join("\n", new[] { (fev1Overdue, reminders.missingFEV1), (actOverdue, reminders.missingACT), (diaryOverdue, reminders.missingDiary) }
                .Where(o => o.Item1).Select(o => o.Item2 ?? ""));

        // Only FEV1 and ACT decide whether there is data: with diary days alone the noData text is
        // chosen, whatever CurrentLevel says.
        message.statusAdvice = (latestFev1 == null && latestAct == null ? advice.noData
            : CurrentLevel switch
            {
                0 => daysSinceAttack <= 30 ? advice.level0_good : advice.level0_excellent,
                1 => advice.level1_moderate,
                _ => advice.level2_poor,
            }) ?? "";
        message.fullMessage = message.reminder + message.statusAdvice;

        currentWelcomeMessage = message;
        welcomeMessageText.Text = message.fullMessage;
        // The greeting has its own widget and is not part of fullMessage.
        welcomeGreetingText.Text = message.greeting;
        AppLog.Info("📩 Welcome message updated:\n" + message.fullMessage);
    }

    /// <summary>Shows the advice of <see cref="CurrentAQHI"/> in the current language.</summary>
    public void DisplayAQHIAdvice()
    {
        var texts = (IsEng ? aqhiConfig.en : aqhiConfig.zh) ?? new AQHILocalizedMessages();
        // Exactly one of the two objects is active: the advice with a reading, the pending notice
        // without.
        aqhiAdviceObject.SetActive(HasAQHIReading);
        aqhiPendingObject.SetActive(!HasAQHIReading);
        // Without a reading the index is unknown: advice for level 1 would tell someone the air is fine.
        var shownLevel = !HasAQHIReading ? "--" : AQHIStation is { Level: var feedLevel } ? feedLevel.Trim() : CurrentAQHI.ToString(Numbers);
        // The station's own level text is preferred to the number in CurrentAQHI, which is the
        // fallback when there is no station level.
        aqhiLevelTitleText.Text = (texts.aqhiLevelTitle ?? "").Replace("{AQHI_LEVEL}", shownLevel, StringComparison.Ordinal);
        // Blank parts are dropped before joining, so a station with only a district shows no stray
        // dot.
        aqhiStationText.Text = HasAQHIReading && AQHIStation is { } station
            ? string.Join(" · ", new[] { station.District, station.Risk }.Select(t => t.Trim()).Where(t => t.Length > 0))
            : "";
        if (!HasAQHIReading)
        {
            // Clears both texts so that advice from an earlier reading does not stay on the page.
            aqhiGeneralAdviceText.Text = aqhiAsthmaAdviceText.Text = "";
            AppLog.Info("📝 AQHI Advisory: no station reading yet.");
            return;
        }

        // The advice is looked up by CurrentAQHI, not by the station's level text. A level without
        // advice gives empty texts.
        var advice = (texts.levels ?? new AQHILevelsWrapper()).Get(CurrentAQHI) ?? new AQHILevelAdvice();
        aqhiGeneralAdviceText.Text = advice.general ?? "";
        aqhiAsthmaAdviceText.Text = advice.asthma ?? "";
        AppLog.Info($"📝 AQHI Advisory updated - Level: {CurrentAQHI} ({advice.levelName})");
    }

    /// <summary>A diary day today, in the last <see cref="DIARY_REMINDER_DAYS"/> days, or later.</summary>
    private bool HasRecentDiary(IReadOnlyList<AnalysisDiaryDay> diary)
    {
        var today = Clock.Today;
        return diary.Any(d => d.hasDate && (today - d.date).Days <= DIARY_REMINDER_DAYS);
    }

    /// <summary>
    /// A reading whose time cannot be read counts as 0 days old, so its age raises no reminder.
    /// </summary>
    private int Fev1DaysOld(FEV1Record reading) =>
        FEV1Record.TryGetLocalDateTime(reading, Clock.LocalZone, out var local) ? WholeDaysSince(local) : 0;

    /// <summary>
    /// An unreadable date gives 0 here too. FindLatestAct ranks such results earliest, so this
    /// arises only when no result has a readable date.
    /// </summary>
    private int ActDaysOld(ACTRecord result) => LocalTime.TryParse(result.createDate, out var local) ? WholeDaysSince(local) : 0;
}

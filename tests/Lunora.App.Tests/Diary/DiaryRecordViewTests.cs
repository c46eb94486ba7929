/*
 * Opens the record view for a day and checks the pictures, texts and buttons it shows, then goes
 * on through its handlers to browse, edit or delete. A day's answers travel as a compact text,
 * either bare or wrapped in a v3 JSON document that also holds the FEV1 confirmation; the view
 * decodes it and the wizard encodes it again. Editing hands the day from the view to the wizard
 * and comes back on saving, so most tests check the widgets and the stored documents together. The
 * last long test also follows the stored days into the analysis, the CSV rows and the report.
 */
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Insights.Report;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Widgets;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>The record view: result pictures, browsing, and editing and deleting within the last seven days.</summary>
public sealed class DiaryRecordViewTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Gives the positions of the active pictures in ascending order, so one comparison proves both
    /// what is lit and that nothing else is.
    /// </summary>
    private static int[] Shown(IReadOnlyList<PageObject> pictures) => [.. pictures.Select((p, i) => (p, i)).Where(x => x.p.IsActive).Select(x => x.i)];

    [Fact]
    public void Answers_light_their_pictures_with_the_empty_answer_where_nothing_applies()
    {
        var set = host.OpenAsGuest(english: true);
        var d = set.Diary;
        // No symptom is stored here, yet t=0 and i=2 are left over. The view must ignore them and
        // light picture 0, the empty answer, in both groups.
        d.OpenRecordView(Today, 2, "v2|s=|t=0|i=2|p=4|r=3:Puffer+X|x=0,3,8");

        Assert.Equal([0], Shown(d.resultSymptomObjects));
        Assert.Equal([0], Shown(d.resultAttackTimeObjects));
        Assert.Equal([0], Shown(d.resultImpactObjects));
        Assert.Equal([0], Shown(d.resultPreventerObjects));
        // Stored answers count from 0 while picture 0 is the empty answer, so r=3 lights picture
        // 4. The plus sign in Puffer+X is read back as a space.
        Assert.Equal([4], Shown(d.resultRelieverObjects));
        // The trigger numbers form one list spread over three picture groups: 0 lights picture 1
        // of the infections, 3 picture 3 of the irritants and 8 picture 2 of the others. The
        // general trigger group stays dark.
        Assert.Equal([1], Shown(d.resultTriggerInfectionObjects));
        Assert.Equal([3], Shown(d.resultTriggerIrritantObjects));
        Assert.Equal([2], Shown(d.resultTriggerOtherObjects));
        Assert.Empty(Shown(d.resultTriggerObjects));
        Assert.Equal([0], Shown(d.resultFev1Objects));
        Assert.Equal(("Severe", "No record", "Puffer X", ""), (d.viewRecordSignalText.Text, d.viewRecordFev1Text.Text, d.viewRecordRelieverOtherText.Text, d.viewRecordPreventerOtherText.Text));
        // The word in the readable shade, the icon in the bright level colour.
        Assert.Equal((SignalLevelLook.TextRed, SignalLevelLook.Red, "signal.icon.2", "signal.character.2", "signal.bg.2"),
            (d.viewRecordSignalText.Color!.Value, d.viewRecordSignalIconImage.Color, d.viewRecordSignalIconImage.Sprite, d.viewRecordSignalCharacterImage.Sprite, d.viewRecordSignalBackgroundImage.Sprite));
        Assert.Equal("v2|s=|t=0|i=2|p=4|r=3:Puffer+X|x=0,3,8", d.viewRecordDataText.Text);

        // With a symptom present, attack time and impact do count: t=0,1 lights pictures 1 and 2,
        // and i=2 lights picture 3. The link is 0, so the 2.5 shown comes from the value kept in
        // the day itself.
        d.OpenRecordView(Today, 1, BuildV3("v2|s=1,3|t=0,1|i=2|p=0|r=-1|x=", linkedTimestamp: 0, value: 2.5f));
        Assert.Equal([2, 4], Shown(d.resultSymptomObjects));
        Assert.Equal([1, 2], Shown(d.resultAttackTimeObjects));
        Assert.Equal([3], Shown(d.resultImpactObjects));
        Assert.Equal([1], Shown(d.resultFev1Objects));
        // The expected text is formatted with the same culture as the view, so the test passes
        // where a comma is the decimal sign.
        Assert.Equal((2.5f.ToString("F3") + " L", "Caution"), (d.viewRecordFev1Text.Text, d.viewRecordLevelText.Text));
    }

    [Fact]
    public void Browsing_stops_at_both_ends_and_a_day_missing_from_the_list_cannot_browse()
    {
        // Stored out of order on purpose. Browsing goes by date, oldest first, so the day three
        // days back gets index 1 between 4 March and 13 March.
        host.StoreDiary(Day(Today.AddDays(-1), 0), Day(Today.AddDays(-10), 2), Day(Today.AddDays(-3), 1));
        var set = host.OpenAsGuest(english: true);
        var d = set.Diary;
        d.OpenRecordView(Today.AddDays(-3), 1, EmptyCompact);
        Assert.Equal(1, d.currentViewRecordIndex);

        d.OnViewPrevRecordClick();
        Assert.Equal("2025/03/04", d.viewRecordDateText.Text);
        // At either end the shown day stays and only a toast appears.
        d.OnViewPrevRecordClick();
        Assert.Equal(("2025/03/04", "No earlier records"), (d.viewRecordDateText.Text, set.Toast()));
        d.OnViewNextRecordClick();
        d.OnViewNextRecordClick();
        Assert.Equal("2025/03/13", d.viewRecordDateText.Text);
        d.OnViewNextRecordClick();
        Assert.Equal(("2025/03/13", "No more records"), (d.viewRecordDateText.Text, set.Toast()));

        // Today has no record, so its index is -1. Both directions must then report the end
        // instead of stepping from -1 to index 0.
        d.OpenRecordView(Today, -1, "");
        Assert.Equal(-1, d.currentViewRecordIndex);
        d.OnViewNextRecordClick();
        Assert.Equal("No more records", set.Toast());
        d.OnViewPrevRecordClick();
        Assert.Equal("No earlier records", set.Toast());
    }

    /// <summary>
    /// Today counts as the first of the seven days, so an offset of -6 is the last one still open
    /// and -7 the first one locked.
    /// </summary>
    [Theory]
    [InlineData(-6, true)]
    [InlineData(-7, false)]
    public void Editing_and_deleting_are_open_for_the_last_seven_days(int offset, bool allowed)
    {
        var day = Today.AddDays(offset);
        host.StoreDiary(Day(day, 1));
        var set = host.OpenAsGuest(english: true);
        var d = set.Diary;
        d.OpenRecordView(day, 1, EmptyCompact);

        // The buttons say it before a tap: disabled, with the reason shown.
        Assert.Equal((allowed, allowed, !allowed), (d.RecordView.viewRecordEditButton.Interactable, d.RecordView.viewRecordDeleteButton.Interactable, d.RecordView.viewRecordLockedText.IsActive));
        if (!allowed) Assert.Equal("Days older than 7 days can no longer be changed or deleted.", d.RecordView.viewRecordLockedText.Text);

        // The handler is called directly, past the disabled button, so it has to check the age of
        // the day itself and answer with a toast.
        d.OnDeleteRecordClick();
        Assert.Equal(allowed, d.RecordView.deleteRecordConfirmPopup.IsActive);
        if (allowed) Assert.Equal($"Are you sure you want to delete the record for {day:yyyy/MM/dd}?", d.deleteRecordConfirmDateText.Text);
        else Assert.Equal("Delete time has passed", set.Toast());
        // Closes the confirmation so that editing starts from the plain record view.
        d.OnDeleteRecordCancelClick();

        d.OnEditRecordClick();
        Assert.Equal(allowed, d.isEditingRecord && d.Wizard.addRecordPopup.IsActive);
        if (!allowed) Assert.Equal("Edit time has passed", set.Toast());
    }

    [Fact]
    public void Editing_prefills_the_answers_and_the_linked_reading_and_reopens_the_view_on_the_saved_day()
    {
        var taken = Today.AddHours(7);
        // The day finds its reading by this timestamp, so it has to be worked out in the same time
        // zone as the stored reading.
        var ts = LocalTime.ToUnixSeconds(taken, TestHost.HongKong);
        host.StoreReadings(Reading(2.35f, taken, level: 2));
        // The value in the day is -1, so the 2.35 expected in the input field can come only from
        // the linked reading.
        host.StoreDiary(Day(Today, 2, BuildV3("v2|s=0|t=1|i=2|p=3:My+Puffer|r=1|x=4", linkedTimestamp: ts, value: -1)));
        var set = host.OpenAsGuest(predicted: 5f, english: true);
        var d = set.Diary;
        // Today already has a record, so this click leads to its view, from which editing starts.
        d.OnAddTodayRecordClick();
        d.OnEditRecordClick();

        Assert.Equal(("Edit Asthma Condition 2025/03/14", "2.35", "My Puffer"), (d.Wizard.addRecordTitleText.Text, d.diaryFev1InputField.Text, d.preventerOtherText.Text));
        // Encoding the prefilled toggles again must give the stored text exactly; an answer lost
        // while prefilling would be lost for good on the next save.
        Assert.Equal("v2|s=0|t=1|i=2|p=3:My+Puffer|r=1|x=4", d.BuildCompactRecordData());
        Assert.False(d.RecordView.recordViewPopup.IsActive);

        d.impactToggles[2].IsOn = false;
        // 4.9 of the predicted 5 litres is 98 percent, which gives level 0 for the reading.
        d.diaryFev1InputField.Text = "4.9";
        d.currentStepIndex = 6;
        d.OnFinishStepClick();

        Assert.True(d.RecordView.recordViewPopup.IsActive);
        // Still one reading with the old timestamp: the edit changes the linked reading in place
        // rather than adding a second one.
        var reading = host.StoredReadings().records.Single();
        Assert.Equal((4.9f, 0, ts), (reading.fev1_record, reading.levelofSignal, reading.timestamp));
        var stored = host.StoredDiary().records.Single();
        // The good reading no longer lifts the day to 2, but the symptom that is still ticked
        // keeps it at 1.
        Assert.Equal(1, stored.levelofSignal);
        Assert.Equal([0], Shown(d.resultImpactObjects));
        Assert.Equal("4.900 L", d.viewRecordFev1Text.Text.Replace(',', '.'));
    }

    [Fact]
    public void A_guest_deletes_a_day_here_and_both_views_forget_it()
    {
        // The day is marked as uploaded, yet a guest's deletion goes through locally without an
        // answer from a server.
        host.StoreDiary(Day(Today.AddDays(-1), 2, uploaded: true));
        var set = host.OpenAsGuest(english: true);
        var d = set.Diary;
        d.menuDairyDateParent.Items[1].dateBtn.Click();
        d.OnDeleteRecordClick();
        d.OnDeleteRecordConfirmClick();

        Assert.Equal("Record deleted", set.Toast());
        Assert.Equal((false, false, false), (d.RecordView.recordViewPopup.IsActive, d.RecordView.deleteRecordConfirmPopup.IsActive, d.isDeletingRecord));
        // Deleting the last day leaves a document with an empty list, not a missing key.
        Assert.Equal("{\"records\":[]}", host.Prefs.GetString(DiaryController.RECORDS_KEY));
        Assert.Equal(DayState.CanAddRecord, d.menuDairyDateParent.Items[1].dayState);
        Assert.Equal(DayState.CanAddRecord, d.dateParent.Items.Single(c => c.hasDate && c.day == 13).dayState);
    }

    [Fact]
    public void Offline_a_registered_user_keeps_an_uploaded_day_the_server_cannot_delete_but_deletes_a_pending_one()
    {
        // The player and the lost network are set up before the app opens, so it starts as a
        // registered user who is offline.
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = "tok-7" }));
        host.StoreDiary(Day(Today.AddDays(-1), 1, uploaded: true), Day(Today, 1, uploaded: false));
        host.Network.IsReachable = false;
        var set = host.OpenMain();
        var d = set.Diary;

        d.OpenRecordView(Today.AddDays(-1), 1, EmptyCompact);
        d.OnDeleteRecordClick();
        d.OnDeleteRecordConfirmClick();
        Assert.Equal("伺服器刪除失敗，未刪除本機記錄", set.Toast());
        // The server still holds the uploaded day, so a failed server deletion must leave the
        // local copy alone.
        Assert.Equal(2, host.StoredDiary().records.Count);

        // Today was never uploaded, so there is nothing to delete on the server and the local
        // deletion works offline.
        d.OpenRecordView(Today, 1, EmptyCompact);
        d.OnDeleteRecordClick();
        d.OnDeleteRecordConfirmClick();
        Assert.Equal("已刪除記錄", set.Toast());
        Assert.Equal(13, host.StoredDiary().records.Single().day);
    }

    [Fact]
    public void A_day_recorded_after_its_view_opened_can_still_be_edited_through_the_shown_date()
    {
        var set = host.OpenAsGuest();
        var d = set.Diary;
        // The view opens on a day without a record, then the record appears behind it. Editing
        // must look the day up again by the shown date, as the view was given only level -1 and
        // empty data.
        d.OpenRecordView(Today, -1, "");
        d.UpsertRecord(Day(Today, 0, "v2|s=|t=|i=|p=1|r=-1|x="));

        d.OnEditRecordClick();
        Assert.True(d.isEditingRecord);
        Assert.True(d.preventerToggles[1].IsOn);
    }

    [Fact]
    public void A_day_edited_to_no_symptoms_keeps_no_attack_and_no_reader_counts_one()
    {
        var yesterday = Today.AddDays(-1);
        // Yesterday had a daytime attack; the day before was stored by an older app with its attack time left over.
        host.StoreDiary(Day(yesterday, 1, BuildV3("v2|s=0|t=0|i=1|p=0|r=-1|x=4", linkedTimestamp: 0, value: -1)),
            Day(Today.AddDays(-2), 0, "v2|s=|t=1|i=2|p=-1|r=-1|x="));
        var set = host.OpenAsGuest(english: true);
        var d = set.Diary;
        // The leftover attack time and impact must not be prefilled, because the day has no
        // symptom. Closing the wizard without saving keeps the old text in the store for the
        // readers checked at the end.
        d.OpenRecordView(Today.AddDays(-2), 0, d.FindRecord(Today.AddDays(-2))!.data);
        d.OnEditRecordClick();
        Assert.DoesNotContain(d.attackTimeToggles.Concat(d.impactToggles), t => t.IsOn);
        d.CloseAddRecordPopup();

        d.OpenRecordView(yesterday, 1, d.FindRecord(yesterday)!.data);
        d.OnEditRecordClick();
        Assert.True(d.attackTimeToggles[0].IsOn);
        // Unticking the only symptom clears attack time and impact at once.
        d.symptomToggles[0].IsOn = false;
        Assert.DoesNotContain(d.attackTimeToggles.Concat(d.impactToggles), t => t.IsOn);
        // A symptom ticked again asks its attack time afresh.
        d.symptomToggles[0].IsOn = true;
        Assert.DoesNotContain(d.attackTimeToggles, t => t.IsOn);
        // The wizard is then clicked through to its finish button instead of setting the step
        // index, so the save follows the path a user takes with no symptoms ticked.
        d.symptomToggles[0].IsOn = false;
        while (!d.Wizard.finishStepBtn.IsActive) d.Wizard.nextStepBtn.Click();
        d.Wizard.finishStepBtn.Click();

        // Attack time and impact are gone from the stored text, while the preventer answer p=0 and
        // the trigger x=4 stay, as they do not depend on symptoms.
        var stored = host.StoredDiary().records.Single(r => r.day == yesterday.Day);
        Assert.Equal((0, "v2|s=|t=|i=|p=0|r=-1|x=4"), (stored.levelofSignal, DiaryController.ExtractCompactData(stored.data)));
        Assert.Equal([0], Shown(d.resultAttackTimeObjects));

        // The chart has a point for each of the seven days, though only two are recorded. The
        // older day still has t=1 in the store, so this reader and the two below must each leave
        // it out themselves.
        Assert.True(set.Analysis.TryBuildDailySymptomAttackPoints(AnalysisTimeCategory.SevenDays, out var points));
        Assert.Equal(7, points.Count);
        Assert.All(points, p => Assert.Equal(0, p.attackLevel));
        // The CSV holds rows for recorded days only, so two rows come back for the seven-day
        // range.
        var rows = RecordsCsv.DiaryRows(StoredHealthRecords.In(host.Prefs), Today.AddDays(-6), Today, isEng: true);
        Assert.Equal([(0, 0), (0, 0)], rows.Select(r => (r.DaytimeAttack, r.NightAttack)));
        var report = set.Report;
        report.OpenReportPopup();
        report.englishToggle.IsOn = true;
        report.periodToggles[(int)ReportPeriod.Last30Days].IsOn = true;
        // Flattens the report's fact rows into a lookup by label; ToDictionary throws if two rows
        // share a label.
        var facts = report.BuildReport().Sections.SelectMany(s => s.Blocks).OfType<ReportFacts>().SelectMany(f => f.Rows).ToDictionary(r => r.Label, r => r.Value);
        Assert.Equal(("2", "0", "0"), (facts["Days recorded"], facts["Days with a daytime attack"], facts["Days with a night-time attack"]));
    }

    /// <summary>
    /// Wraps a compact text as a confirmed v3 day. Both signal levels inside are fixed at 1 and the
    /// FEV1 level at 2, whatever level the surrounding record is given.
    /// </summary>
    private static string BuildV3(string compact, long linkedTimestamp, float value) => JsonMapper.ToJson(new DiaryDataV3
    {
        baseSignalLevel = 1,
        finalSignalLevel = 1,
        compact = compact,
        fev1Confirm = new Fev1ConfirmData { required = true, status = "confirmed", linkedFev1Timestamp = linkedTimestamp, fev1Record = value, fev1Level = 2 },
    });
}

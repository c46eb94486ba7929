/*
 * Walks the diary's entry wizard by ticking toggles and clicking its buttons, then compares the
 * stored text, the toasts and the popups. The app is opened as a guest, so no server is scripted.
 * Record is the common path: it opens a day, applies the test's answers, clicks on to the last
 * page and saves; tests about paging, refusals or medication names take these steps themselves.
 * Expected dates rest on the shared Today, 14 March 2025, with the host's clock at 10:00.
 * RecordTodayWithoutPredictedValue builds on Record for the tests where a typed reading has to
 * wait for a predicted value.
 */
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>The entry wizard: its page moves, what each save writes, and the FEV1 reading of the day.</summary>
public sealed class DiaryWizardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so preferences start empty and the checks
    /// that a key is absent hold.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Opens the wizard for a day, lets the test answer, then walks to the last page and saves.</summary>
    private static void Record(MainPageSet set, DateTime day, Action<DiaryController> answer)
    {
        set.Diary.OpenAddRecordPopup(day);
        answer(set.Diary);
        // The number of clicks depends on the answers: four without symptoms (0, 3, 4, 5, 6) and
        // six with them. The guard ends the loop if a page refuses to move on, so a wrong answer
        // fails the test instead of hanging it.
        for (var guard = 0; !set.Diary.Wizard.finishStepBtn.IsActive && guard < 10; guard++) set.Diary.Wizard.nextStepBtn.Click();
        set.Diary.Wizard.finishStepBtn.Click();
    }

    /// <summary>
    /// Gives the smallest set of answers that passes the attack-time check; it is written as
    /// s=0|t=1 and makes a day of level 1.
    /// </summary>
    private static void CoughAtNight(DiaryController d)
    {
        d.symptomToggles.Tick(0);
        d.attackTimeToggles.Tick(1);
    }

    [Fact]
    public void Pages_skip_attack_time_and_impact_without_symptoms_and_check_the_attack_time()
    {
        var set = host.OpenAsGuest(english: true);
        var d = set.Diary;
        d.OpenAddRecordPopup(Today);
        Assert.Equal("Record Asthma Status 2025/03/14", d.Wizard.addRecordTitleText.Text);
        // The first page shows Next but neither Previous nor Finish.
        Assert.Equal((true, false, true, false), (d.recordStepPages[0].IsActive, d.Wizard.prevStepBtn.IsActive, d.Wizard.nextStepBtn.IsActive, d.Wizard.finishStepBtn.IsActive));

        d.Wizard.nextStepBtn.Click();
        // Without a symptom Next jumps from page 0 to 3, and Previous has to take the same jump
        // back instead of landing on a skipped page.
        Assert.Equal(3, d.currentStepIndex);
        d.Wizard.prevStepBtn.Click();
        Assert.Equal(0, d.currentStepIndex);

        d.symptomToggles.Tick(2);
        d.Wizard.nextStepBtn.Click();
        d.Wizard.nextStepBtn.Click();
        // The first click went to page 1; the second was refused there because no attack time was
        // ticked.
        Assert.Equal((1, "At least one attack time must be selected"), (d.currentStepIndex, set.Toast()));
        d.attackTimeToggles.Tick(0);
        // Five clicks lead from page 1 to page 6, so with a symptom no page is skipped.
        for (var i = 0; i < 5; i++) d.Wizard.nextStepBtn.Click();
        Assert.Equal(6, d.currentStepIndex);
        Assert.Equal((true, false, true), (d.recordStepPages[6].IsActive, d.Wizard.nextStepBtn.IsActive, d.Wizard.finishStepBtn.IsActive));
        Assert.True(d.isCreatingRecord);
    }

    [Fact]
    public void Today_with_symptoms_and_no_reading_is_stored_pending_and_asks_for_one()
    {
        var set = host.OpenAsGuest(english: true);
        Record(set, Today, CoughAtNight);

        // Pins the stored format to the letter: the day's data is itself JSON inside a JSON
        // string, hence the double escaping. Here -1 stands where no medication was chosen and no
        // reading is linked. A changed field name or order fails here, as it would matter to days
        // already stored.
        Assert.Equal(
            "{\"records\":[{\"year\":2025,\"month\":3,\"day\":14,\"levelofSignal\":1,\"data\":\"{\\\"schema\\\":\\\"v3\\\",\\\"baseSignalLevel\\\":1,\\\"finalSignalLevel\\\":1,\\\"compact\\\":\\\"v2|s=0|t=1|i=|p=-1|r=-1|x=\\\",\\\"fev1Confirm\\\":{\\\"required\\\":true,\\\"status\\\":\\\"pending\\\",\\\"linkedFev1Timestamp\\\":0,\\\"fev1Level\\\":-1,\\\"fev1Record\\\":-1.0,\\\"confirmedAt\\\":\\\"\\\"}}\",\"uploadedToServer\":false}]}",
            host.Prefs.GetString(DiaryController.RECORDS_KEY));
        Assert.False(set.Diary.Wizard.addRecordPopup.IsActive);
        Assert.True(set.Diary.MissingFev1.missingFev1PromptPopup.IsActive);
        Assert.Equal("Diary saved. No FEV1 record found for today. Please add today's FEV1 now.", set.Diary.MissingFev1.missingFev1PromptText.Text);

        // Following the prompt must open the reading input directly, filled with the current time,
        // and not just the FEV1 page.
        set.Diary.OnMissingFev1PromptGoFev1Click();
        Assert.Equal(MainController.State.FEV1, set.Main.currState);
        Assert.True(set.Fev1.recordInputPopup.IsActive);
        Assert.Equal("2025-03-14 10:00:00", set.Fev1.recordDateText.Text);
    }

    [Fact]
    public void Yesterday_with_symptoms_needs_no_reading()
    {
        var set = host.OpenAsGuest();
        // Same answers as for today and the same level 1, but a past day is not left waiting for a
        // reading.
        Record(set, Today.AddDays(-1), CoughAtNight);

        var record = host.StoredDiary().records.Single();
        Assert.Equal((13, 1), (record.day, record.levelofSignal));
        Assert.False(DiaryController.IsPendingFev1ConfirmRecord(record));
        Assert.Contains("\"status\":\"not_required\"", record.data);
        Assert.False(set.Diary.MissingFev1.missingFev1PromptPopup.IsActive);
    }

    [Fact]
    public void A_typed_severe_reading_for_today_is_stored_and_makes_the_day_severe()
    {
        // A predicted value of 5 makes the typed 3.75 a share of 75 %, which is judged level 2.
        var set = host.OpenAsGuest(predicted: 5f);
        Record(set, Today, d =>
        {
            CoughAtNight(d);
            d.diaryFev1InputField.Text = "3.75";
        });

        var reading = host.StoredReadings().records.Single();
        Assert.Equal((3.75f, 2, "2025-03-14 10:00:00"), (reading.fev1_record, reading.levelofSignal, reading.createDate));
        var stored = host.StoredDiary().records.Single();
        // The symptoms alone give level 1, kept as baseSignalLevel; the reading raises the day to
        // 2.
        Assert.Equal(2, stored.levelofSignal);
        Assert.True(DiaryController.TryParseDiaryDataV3(stored.data, out var data));
        // The confirmation that follows changes no level but links the reading, and that text is stored too.
        Assert.Equal((1, 2, 3.75f, Fev1ConfirmData.STATUS_CONFIRMED), (data.baseSignalLevel, data.finalSignalLevel, data.fev1Confirm!.fev1Record, data.fev1Confirm.status));
        Assert.True(set.Msg.AlertBox.IsActive);
        Assert.False(set.Diary.MissingFev1.missingFev1PromptPopup.IsActive);
    }

    [Fact]
    public void A_reading_of_the_day_already_stored_is_linked_and_a_typed_value_is_not_stored_twice()
    {
        // 3.9 of 5 is 78 %, level 2, while the 4.8 typed below would be 96 %. The day's level
        // therefore shows which of the two was used.
        host.StoreReadings(Reading(3.9f, Today.AddHours(8), level: 2));
        var set = host.OpenAsGuest(predicted: 5f);
        Record(set, Today, d =>
        {
            CoughAtNight(d);
            d.diaryFev1InputField.Text = "4.8";
        });

        Assert.Single(host.StoredReadings().records);
        var stored = host.StoredDiary().records.Single();
        Assert.Equal(2, stored.levelofSignal);
        // The value resolved for the day is the linked reading, not the text typed into the
        // wizard.
        Assert.Equal(3.9f, set.Diary.ResolveDiaryFev1Value(Today, stored.data));
    }

    [Fact]
    public void A_day_without_symptoms_is_safe_whatever_reading_is_typed_and_a_past_reading_is_taken_at_noon()
    {
        var set = host.OpenAsGuest(predicted: 5f);
        // 3.0 of 5 is 60 %, which would be severe on a day with symptoms. Without symptoms the day
        // stays at level 0, yet the reading itself is still stored.
        Record(set, Today.AddDays(-2), d => d.diaryFev1InputField.Text = "3.0");

        var stored = host.StoredDiary().records.Single();
        Assert.Equal(0, stored.levelofSignal);
        Assert.Contains("\"status\":\"not_required\"", stored.data);
        var reading = host.StoredReadings().records.Single();
        // A past day has no current time to take, so noon is used. The timestamp must be that noon
        // in Hong Kong time, whatever zone the test machine is in.
        Assert.Equal(("2025-03-12 12:00:00", LocalTime.ToUnixSeconds(new DateTime(2025, 3, 12, 12, 0, 0), TestHost.HongKong)),
            (reading.createDate, reading.timestamp));
    }

    /// <summary>A guest of ten with a birthday, height and sex but no predicted FEV1, who records today on the diary page with a reading.</summary>
    private MainPageSet RecordTodayWithoutPredictedValue(string typed)
    {
        // A predicted value of 0 means that none is set, so the reading cannot be judged yet.
        var set = host.OpenAsGuest(predicted: 0f, english: true);
        var player = set.Data.GetPlayer()!;
        (player.height, player.sex) = (138f, Player.SEX_MALE);
        // Starts from the diary page, because the flow is expected to return there after the
        // profile was saved.
        set.Main.ChangeState(MainController.State.Diary);
        Record(set, Today, d =>
        {
            CoughAtNight(d);
            d.diaryFev1InputField.Text = typed;
        });
        return set;
    }

    [Fact]
    public void A_reading_typed_before_a_predicted_value_exists_waits_for_the_estimate_then_is_stored_and_linked()
    {
        var set = RecordTodayWithoutPredictedValue("2,7");

        // The day is saved at once, waiting for its reading; the reading is kept while the profile asks.
        var day = host.StoredDiary().records.Single();
        Assert.Equal(1, day.levelofSignal);
        // The day is not held back with its reading: it is stored at its symptom level and marked
        // as pending.
        Assert.True(DiaryController.IsPendingFev1ConfirmRecord(day));
        // No reading may be written yet, since a stored reading carries the predicted value it was
        // judged against.
        Assert.False(host.Prefs.HasKey(FEV1RecordCollection.FEV1_RECORDS_KEY));
        // A reading was typed, so the prompt for a missing one would be wrong; the profile's
        // reminder takes its place.
        Assert.False(set.Diary.MissingFev1.missingFev1PromptPopup.IsActive);
        var profile = set.Profile;
        Assert.True(profile.fev1RequiredPopup.IsActive);
        const string waiting = "Your FEV1 reading of 2.7 L for 2025/03/14 is kept: it is stored as soon as you save a predicted value.";
        Assert.Equal((true, waiting), (profile.fev1WaitingText.IsActive, profile.fev1WaitingText.Text));

        // "Set it now": the editor with the estimate of the reference equations, one tap from the input.
        profile.OnFev1RequiredPopupGoProfileClick();
        Assert.Equal((MainController.State.Profile, true, true), (set.Main.currState, profile.fev1EditPopup.IsActive, profile.fev1WaitingText.IsActive));
        Assert.True(profile.PredictedFev1.fev1UseSuggestionButton.Interactable);
        profile.PredictedFev1.fev1UseSuggestionButton.Click();
        // The estimate is read back from the field, so the test does not depend on the figure the
        // equations give. Parsing is invariant because the field uses a decimal point.
        var estimate = float.Parse(profile.fev1EditInput.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(profile.PredictedFev1.fev1SuggestionText.Text, profile.fev1EditInput.Text + " L");
        // This one save sets off the whole chain: the predicted value is stored, then the waiting
        // reading with it, then the diary day is linked to that reading.
        profile.OnFev1EditSaveClick();

        var reading = host.StoredReadings().records.Single();
        Assert.Equal((2.7f, estimate, "2025-03-14 10:00:00"), (reading.fev1_record, reading.fev1_predicted, reading.createDate));
        var linked = host.StoredDiary().records.Single();
        Assert.True(DiaryController.TryParseDiaryDataV3(linked.data, out var data));
        // The day points to its reading by timestamp, so both records must hold the same one.
        Assert.Equal((Fev1ConfirmData.STATUS_CONFIRMED, reading.timestamp, 2.7f), (data.fev1Confirm!.status, data.fev1Confirm.linkedFev1Timestamp, data.fev1Confirm.fev1Record));
        Assert.Equal(1, linked.levelofSignal);
        // The user is brought back to the page where the entry began, and the waiting notice is
        // gone.
        Assert.Equal((MainController.State.Diary, "FEV1 record has been saved"), (set.Main.currState, set.Toast()));
        Assert.False(profile.fev1WaitingText.IsActive);
        Assert.False(profile.fev1EditPopup.IsActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reading_whose_predicted_value_is_not_given_leaves_the_day_saved_and_says_how_to_add_it(bool laterOnTheReminder)
    {
        var set = RecordTodayWithoutPredictedValue("2.7");
        var profile = set.Profile;
        // There are two ways to give up: closing the reminder, or going on to the profile and
        // closing the editor unsaved. Both must drop the waiting reading and show the same
        // message.
        if (laterOnTheReminder)
        {
            profile.OnFev1RequiredPopupCloseClick();
        }
        else
        {
            profile.OnFev1RequiredPopupGoProfileClick();
            profile.OnFev1EditClose();
        }

        Assert.Equal("Diary saved, but not its FEV1 reading of 2.7 L: a reading needs your predicted FEV1. Set it in your profile, then edit 2025/03/14 to add the reading.",
            set.Message());
        Assert.False(host.Prefs.HasKey(FEV1RecordCollection.FEV1_RECORDS_KEY));
        Assert.Equal(1, host.StoredDiary().records.Single().levelofSignal);
        Assert.False(profile.fev1WaitingText.IsActive);

        // A predicted value saved afterwards stores nothing on its own: the user was told to add the reading.
        profile.OnFev1EditClick();
        profile.fev1EditInput.Text = "1.9";
        profile.OnFev1EditSaveClick();
        // Had the reading still been waiting, this save would have stored 2.7 with the new
        // predicted value.
        Assert.False(host.Prefs.HasKey(FEV1RecordCollection.FEV1_RECORDS_KEY));
    }

    /// <summary>
    /// Text that is no number gets the same message as zero. "27,5" is read as 27.5, so the upper
    /// limit is checked after the comma has been understood.
    /// </summary>
    [Theory]
    [InlineData("0", "FEV1 value must be greater than 0")]
    [InlineData("abc", "FEV1 value must be greater than 0")]
    [InlineData("27", "FEV1 value must be at most 10 L")]
    [InlineData("27,5", "FEV1 value must be at most 10 L")]
    public void A_typed_reading_out_of_range_keeps_the_wizard_open_and_says_why(string typed, string message)
    {
        var set = host.OpenAsGuest(english: true);
        set.Diary.OpenAddRecordPopup(Today);
        set.Diary.diaryFev1InputField.Text = typed;
        // The bad value does not stop the paging; it is refused when Finish is clicked.
        for (var guard = 0; !set.Diary.Wizard.finishStepBtn.IsActive && guard < 10; guard++) set.Diary.Wizard.nextStepBtn.Click();
        set.Diary.Wizard.finishStepBtn.Click();

        Assert.Equal(message, set.Toast());
        Assert.True(set.Diary.Wizard.addRecordPopup.IsActive);
        // The refusal comes before anything is written, so neither a day without its reading nor a
        // half-saved one is left behind.
        Assert.False(host.Prefs.HasKey(DiaryController.RECORDS_KEY));
    }

    /// <summary>
    /// In en-US the comma groups digits, and in de-DE the point does, so plain culture-based
    /// parsing could turn "2,7" or "2.7" into 27. The last row adds blanks around the number.
    /// </summary>
    [Theory]
    [InlineData("en-US", "2,7")]
    [InlineData("en-US", "2.7")]
    [InlineData("de-DE", "2,7")]
    [InlineData("de-DE", "2.7")]
    [InlineData("zh-HK", " 2,7 ")]
    public void A_decimal_comma_or_point_means_the_same_reading_whatever_the_culture(string culture, string typed)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            var set = host.OpenAsGuest(predicted: 3f);
            Record(set, Today.AddDays(-1), d => d.diaryFev1InputField.Text = typed);
        }
        finally
        {
            // The culture belongs to the running thread, not to this test; left changed, it could
            // alter the results of later tests.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal(2.7f, host.StoredReadings().records.Single().fev1_record);
    }

    /// <summary>
    /// The window is seven days counting today: 8 March is the last day allowed, 7 March is too old
    /// and 15 March lies ahead.
    /// </summary>
    [Theory]
    [InlineData(-6, true)]
    [InlineData(-7, false)]
    [InlineData(1, false)]
    public void Only_today_and_the_six_days_before_can_be_recorded(int offset, bool saved)
    {
        var set = host.OpenAsGuest(english: true);
        // For a refused day Record still clicks through to Finish, so this also shows that those
        // clicks write nothing while the wizard is closed.
        Record(set, Today.AddDays(offset), _ => { });

        Assert.Equal(saved, host.Prefs.HasKey(DiaryController.RECORDS_KEY));
        Assert.False(set.Diary.Wizard.addRecordPopup.IsActive);
        if (!saved) Assert.Equal("Cannot add record for this date", set.Toast());
    }

    [Fact]
    public void The_quick_entry_on_a_recorded_today_opens_its_record()
    {
        // Stored before the app is opened, so the quick entry finds today already recorded and
        // shows that record instead of a new wizard.
        host.StoreDiary(Day(Today, 1));
        var set = host.OpenAsGuest(english: true);
        set.Diary.OnAddTodayRecordClick();

        Assert.Equal("Today's record is already completed", set.Toast());
        Assert.True(set.Diary.RecordView.recordViewPopup.IsActive);
        Assert.False(set.Diary.Wizard.addRecordPopup.IsActive);
    }

    [Fact]
    public void An_other_medication_is_named_in_a_popup_and_written_escaped()
    {
        var set = host.OpenAsGuest();
        var d = set.Diary;
        d.OpenAddRecordPopup(Today);
        // Switching on the toggle at index 3 opens the popup that asks for a name; its title
        // depends on the kind of medication and the language.
        d.preventerToggles[3].IsOn = true;
        Assert.Equal((true, "輸入預防劑名稱"), (d.Wizard.medicationNamePopup.IsActive, d.Wizard.medicationNameTitleText.Text));
        d.OnMedicationNameInputCancel();
        set.Language.OnSwitchLangauage();
        // Switched off first so that the next line is a real change to on, which is what opens the
        // popup.
        d.preventerToggles[3].IsOn = false;
        d.preventerToggles[3].IsOn = true;
        Assert.Equal("Name of the preventer", d.Wizard.medicationNameTitleText.Text);
        set.Language.OnSwitchLangauage();
        d.OnMedicationNameInputConfirm();
        // Confirming without a name falls back to the default text, and the compact data then
        // holds the bare index 3 with no name after it.
        Assert.Equal(DiaryController.OTHER_TEXT_DEFAULT, d.preventerOtherText.Text);
        Assert.Equal("v2|s=|t=|i=|p=3|r=-1|x=", d.BuildCompactRecordData());

        d.relieverToggles[3].IsOn = true;
        Assert.Equal("輸入舒緩劑名稱", d.Wizard.medicationNameTitleText.Text);
        d.Wizard.medicationNameInputField.Text = "  A|B: C ";
        d.OnMedicationNameInputConfirm();
        // The name is trimmed, then escaped, because | and : separate the parts of the compact
        // text: they become %7c and %3a, and the space becomes +. Unescaped, the name would break
        // the fields apart when read back.
        Assert.Equal("v2|s=|t=|i=|p=3|r=3:A%7cB%3a+C|x=", d.BuildCompactRecordData());

        d.relieverToggles[0].IsOn = true;
        // Choosing another reliever replaces index 3, and its name leaves the data with it.
        Assert.Equal("v2|s=|t=|i=|p=3|r=0|x=", d.BuildCompactRecordData());
        d.relieverToggles[3].IsOn = true;
        // The earlier name is kept and offered again, in readable form rather than escaped.
        Assert.Equal("A|B: C", d.Wizard.medicationNameInputField.Text);
    }
}

/*
 * Drives the app through its controllers and compares the raw texts left in the preference store,
 * first in a real SQLite file across a restart, then in the store of a plain test host. The diary
 * days and the FEV1 readings are two separate JSON documents under their own keys, and both are
 * loaded when the app opens. Stored texts are compared character by character in the restart test,
 * so a renamed or reordered field fails there even if the app could still read it.
 */
using Lunora.App.Diary;
using Lunora.App.Tests.Support;
using Lunora.Platform.Storage;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>What reaches the disk: a whole day recorded and read back after a restart, and unreadable documents kept.</summary>
public sealed class DiaryPersistenceTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own folder, so database files never mix.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lunora-diary-").FullName;

    /// <summary>
    /// Runs after the test method has returned and its using declarations have closed the stores;
    /// an open database file could block the deletion on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_guests_severe_day_survives_a_restart_in_the_stored_formats()
    {
        var file = Path.Combine(dir, "prefs.db");
        // The block closes the host and then the store before the file is opened again, so the
        // second half can rely only on what was written to disk.
        using (var store = new SqlitePreferenceStore(file))
        using (var host = new TestHost(store))
        {
            var set = host.OpenAsGuest(predicted: 5f);
            set.Diary.OnAddTodayRecordClick();
            set.Diary.symptomToggles.Tick(1);
            set.Diary.Wizard.nextStepBtn.Click();
            set.Diary.attackTimeToggles.Tick(1);
            // Jumps straight to the last step. The skipped questions stay unanswered, which the
            // stored text shows as i= empty and p and r as -1.
            set.Diary.currentStepIndex = 6;
            // With symptoms ticked and no reading typed, finishing does not save yet but asks for
            // an FEV1 reading first.
            set.Diary.OnFinishStepClick();
            Assert.True(set.Diary.MissingFev1.missingFev1PromptPopup.IsActive);
            set.Diary.OnMissingFev1PromptGoFev1Click();
            // 3.5 of the predicted 5 litres is 70 percent, which gives level 2 and lifts the day
            // from its base level 1 to a final level 2.
            set.Fev1.fev1RecordInput.Text = "3.5";
            set.Fev1.recordConfirmBtn.Click();
            host.Step(3);
        }

        using var reopened = new SqlitePreferenceStore(file);
        using var again = new TestHost(reopened);
        var restarted = again.OpenMain();
        // The data field is a JSON text inside the JSON document, hence the double escaping. The
        // timestamp 1741917600 is 10:00 on 14 March 2025 in Hong Kong time, the same moment as
        // confirmedAt, and it links the day to the reading below.
        Assert.Equal(
            "{\"records\":[{\"year\":2025,\"month\":3,\"day\":14,\"levelofSignal\":2,\"data\":\"{\\\"schema\\\":\\\"v3\\\",\\\"baseSignalLevel\\\":1,\\\"finalSignalLevel\\\":2,\\\"compact\\\":\\\"v2|s=1|t=1|i=|p=-1|r=-1|x=\\\",\\\"fev1Confirm\\\":{\\\"required\\\":true,\\\"status\\\":\\\"confirmed\\\",\\\"linkedFev1Timestamp\\\":1741917600,\\\"fev1Level\\\":2,\\\"fev1Record\\\":3.5,\\\"confirmedAt\\\":\\\"2025-03-14 10:00:00\\\"}}\",\"uploadedToServer\":false}]}",
            reopened.GetString(DiaryController.RECORDS_KEY));
        // The guest's reading is stored with both upload flags set, while the guest's diary day
        // above is stored as not uploaded.
        Assert.Equal(
            "{\"records\":[{\"uid\":0,\"fev1_record\":3.5,\"fev1_predicted\":5.0,\"createDate\":\"2025-03-14 10:00:00\",\"levelofSignal\":2,\"uploadedToServer\":true,\"alertUploadedToServer\":true,\"timestamp\":1741917600,\"localDate\":\"2025-03-14\"}]}",
            reopened.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
        var todayCell = restarted.Diary.dateParent.Items.Single(c => c.hasDate && c.day == 14);
        Assert.Equal((DayState.HasRecord, restarted.Diary.signalRedColor), (todayCell.dayState, todayCell.colorDotImg.Color));
        Assert.Equal(restarted.Diary.signalRedColor, restarted.Diary.menuDairyDateParent.Items[0].colorDotImg.Color);
    }

    [Fact]
    public void Entering_home_reads_the_days_again_only_when_the_store_holds_other_text_than_the_list()
    {
        using var host = new TestHost();
        host.StoreDiary(Day(Today.AddDays(-1), 1, DiaryController.BuildDiaryDataPayload(1, 1, false, EmptyCompact, -1)));
        var set = host.OpenAsGuest();
        var d = set.Diary;
        // The object itself is kept, because a fresh read would build new records: the same object
        // afterwards proves that nothing was read again.
        var read = d.allRecords[0];
        set.Main.ChangeState(Lunora.App.Shell.MainController.State.Home);
        Assert.Same(read, d.allRecords[0]);

        // A change only in memory is dropped, as the stored text says.
        d.allRecords[0].data = "changed in memory";
        // The edited list no longer matches the stored text, so entering home replaces it with
        // newly read records.
        set.Main.ChangeState(Lunora.App.Shell.MainController.State.Home);
        Assert.NotSame(read, d.allRecords[0]);
        Assert.NotEqual("changed in memory", d.allRecords[0].data);

        // Saving brings list and store into step, so the following visit to home must leave the
        // list as it was.
        d.OpenAddRecordPopup(Today);
        d.ConfirmAddRecord();
        var saved = d.allRecords.ToList();
        set.Main.ChangeState(Lunora.App.Shell.MainController.State.Home);
        Assert.Equal(saved, d.allRecords);

        // Now the store is changed behind the list: the one day left is 11 March, three days back,
        // which is strip cell 3.
        host.StoreDiary(Day(Today.AddDays(-3), 2));
        set.Main.ChangeState(Lunora.App.Shell.MainController.State.Home);
        Assert.Equal(11, d.allRecords.Single().day);
        Assert.Equal(DayState.HasRecord, d.menuDairyDateParent.Items[3].dayState);
    }

    /// <summary>
    /// One document is cut off in the middle, the other is valid JSON of the wrong shape; both must
    /// count as unreadable.
    /// </summary>
    public static TheoryData<string, string> Documents() => new()
    {
        { DiaryController.RECORDS_KEY, "{\"records\":[{\"year\":2025," },
        { FEV1RecordCollection.FEV1_RECORDS_KEY, "[\"not a collection\"]" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void An_unreadable_document_is_kept_aside_before_the_next_save_replaces_it(string key, string unreadable)
    {
        using var host = new TestHost();
        host.Prefs.SetString(key, unreadable);
        // The host clock stands at this very second, so the plain backup name is already taken and
        // the new backup has to get the suffix -2 rather than overwrite the older one.
        host.Prefs.SetString($"{key}.unreadable.1741917600", "an older backup");
        var set = host.OpenAsGuest(predicted: 5f);
        Assert.Empty(set.Diary.allRecords);
        Assert.Empty(set.Fev1.recordCollection!.records);

        // The same steps serve both keys: they save diary days and a reading, so whichever
        // document was unreadable gets replaced. The further saves after the first check that no
        // second backup is made.
        set.Diary.OpenAddRecordPopup(Today);
        set.Diary.diaryFev1InputField.Text = "4.8";
        set.Diary.ConfirmAddRecord();
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = "4.7";
        set.Fev1.OnRecordConfirmClick();
        set.Diary.OpenAddRecordPopup(Today.AddDays(-1));
        set.Diary.ConfirmAddRecord();

        var backup = $"{key}.unreadable.1741917600-2";
        Assert.Equal(unreadable, host.Prefs.GetString(backup));
        Assert.Equal("an older backup", host.Prefs.GetString($"{key}.unreadable.1741917600"));
        // Exactly one backup besides the older one may exist, however many saves followed.
        Assert.Single(host.Prefs.Keys, k => k.StartsWith(key + ".unreadable.", StringComparison.Ordinal) && k != $"{key}.unreadable.1741917600");
        Assert.Contains(host.Log, l => l.Contains(backup, StringComparison.Ordinal));
        Assert.NotEqual(unreadable, host.Prefs.GetString(key));
    }

    [Fact]
    public void Readable_and_missing_documents_are_saved_without_a_backup()
    {
        // Covers both harmless cases at once: the diary document exists and is readable, while no
        // readings document has been stored before the first save.
        using var host = new TestHost();
        host.StoreDiary(Day(Today.AddDays(-1), 0));
        var set = host.OpenAsGuest(predicted: 5f);
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = "4.7";
        set.Fev1.OnRecordConfirmClick();
        set.Diary.OpenAddRecordPopup(Today);
        set.Diary.ConfirmAddRecord();

        Assert.Equal(2, host.StoredDiary().records.Count);
        Assert.DoesNotContain(host.Prefs.Keys, k => k.Contains(".unreadable.", StringComparison.Ordinal));
    }
}

/*
 * Corrects and deletes stored FEV1 readings and checks that the change reaches what depends on it:
 * the list, the linked diary day, the alerts and the server. Guest tests share the host field;
 * tests about requests script a peer and build their own signed-in host through
 * RegisteredUserOnline. A reading seeded there is marked as uploaded, with its alert, so a later
 * request for it must come from the change under test. While a correction or delete waits,
 * serverFev1Record holds the value the server still has, and it is 0 again once a correction has
 * been accepted.
 */
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>
/// Readings corrected and deleted from the FEV1 page's list, and through the diary's edit: the seven-day
/// window, the question before a delete, the linked day following, and alerts only for a level that got worse.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class Fev1CorrectionTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, "2025/03/14 09:00", "Page 1 of 3", "Page 3 of 3", "Readings of the last 7 days can be corrected or deleted.")]
    [InlineData(false, "2025/03/14 09:00", "第 1 頁，共 3 頁", "第 3 頁，共 3 頁", "最近 7 天的讀數可以更正或刪除。")]
    public void The_list_shows_the_readings_newest_first_a_page_at_a_time_and_only_the_last_seven_days_can_change(
        bool english, string newest, string first, string last, string window)
    {
        // One reading a day for 25 days, falling by 0.05 from 4.5, so each row can be told apart.
        // At ten a page that makes three pages, the last with five rows.
        host.StoreReadings([.. Enumerable.Range(0, 25).Select(d => Reading(4.5f - (d * 0.05f), Today.AddDays(-d).AddHours(9), level: 0, predicted: 5f))]);
        var set = host.OpenAsGuest(english: english);
        set.Main.ChangeState(MainController.State.FEV1);
        var fev1 = set.Fev1;

        // This is the live list: after the page changes below, the same variable shows the new
        // rows.
        var rows = fev1.readingListParent.Items;
        Assert.Equal(FEV1Controller.READINGS_PER_PAGE, rows.Count);
        Assert.Equal((newest, "4.500 L", first, window), (rows[0].dateText.Text, rows[0].valueText.Text, fev1.readingsPageText.Text, fev1.readingsWindowText.Text));
        // Offsets 0 to 6 can be changed; the reading of seven days ago, the eighth row, is the
        // first one locked.
        Assert.Equal([true, true, true, true, true, true, true, false, false, false], rows.Select(r => r.editBtn.Interactable && r.deleteBtn.Interactable));
        Assert.False(fev1.readingsPrevBtn.Interactable);

        fev1.readingsNextBtn.Click();
        fev1.readingsNextBtn.Click();
        Assert.Equal((last, 5, false), (fev1.readingsPageText.Text, rows.Count, fev1.readingsNextBtn.Interactable));
        // The oldest reading lies 24 days back, so the last row reads 2025/02/18 09:00.
        Assert.Equal(Today.AddDays(-24).ToString("yyyy/MM/dd", System.Globalization.CultureInfo.InvariantCulture) + " 09:00", rows[^1].dateText.Text);

        // An old reading cannot be changed even when asked directly.
        fev1.OnEditReadingClick(rows[0].reading!);
        // The handlers are called directly here, past the disabled buttons, so they must check the
        // date themselves.
        Assert.False(fev1.recordInputPopup.IsActive);
        Assert.Equal(english ? "Edit time has passed" : "已超過修改時間", set.Toast());
        fev1.OnDeleteReadingClick(rows[0].reading!);
        Assert.False(fev1.deleteReadingConfirmPopup.IsActive);
        Assert.Equal(english ? "Delete time has passed" : "已超過刪除時間", set.Toast());
    }

    [Fact]
    public void A_guest_corrects_a_reading_in_the_input_popup_and_its_day_follows()
    {
        // The predicted 5 stored with the reading differs from the profile's 4 on purpose. The
        // corrected 3.5 is 70 % of the first but 87.5 % of the second, so the level shows which
        // one was used.
        var reading = Reading(4.8f, Today.AddHours(9), level: 0, predicted: 5f);
        host.StoreReadings(reading);
        host.StoreDiary(Day(Today, 1, Fev1VerdictTests.LinkedData(baseLevel: 1, finalLevel: 1, reading)));
        var set = host.OpenAsGuest(predicted: 4f, english: true);
        set.Main.ChangeState(MainController.State.FEV1);
        var fev1 = set.Fev1;

        fev1.readingListParent.Items[0].editBtn.Click();
        // The popup for new readings is reused, filled with the old value and the reading's own
        // time instead of the current one.
        Assert.Equal(("Correct this FEV1 reading", "4.8", "2025-03-14 09:00:00"), (fev1.recordInputTitleText.Text, fev1.fev1RecordInput.Text, fev1.recordDateText.Text));
        fev1.fev1RecordInput.Text = "27";
        fev1.recordConfirmBtn.Click();
        // A refused value leaves the popup open and still in correction mode, so the next value is
        // typed straight into it.
        Assert.Equal("FEV1 value must be at most 10 L", set.Toast());
        fev1.fev1RecordInput.Text = "3.5";
        fev1.recordConfirmBtn.Click();

        Assert.False(fev1.recordInputPopup.IsActive);
        Assert.Equal("FEV1 reading corrected", set.Toast());
        // Judged against the 5 L stored with it, not the profile's 4 L: severe.
        var stored = host.StoredReadings().records.Single();
        // Timestamp and creation date must survive a correction: the diary day finds its reading
        // by the timestamp, and the server is told the creation date.
        Assert.Equal((3.5f, 5f, 2, reading.timestamp, reading.createDate), (stored.fev1_record, stored.fev1_predicted, stored.levelofSignal, stored.timestamp, stored.createDate));
        Assert.True(set.Msg.AlertBox.IsActive);
        Assert.Equal(("Serious", "3.500 L"), (fev1.levelText.Text, fev1.latestRecordValueText.Text));
        var day = host.StoredDiary().records.Single();
        Assert.True(DiaryController.TryParseDiaryDataV3(day.data, out var data));
        // The day rises from 1 to 2 with its reading, and the copy of level and value inside its
        // data is renewed as well.
        Assert.Equal((2, 2, 3.5f), (day.levelofSignal, data.fev1Confirm!.fev1Level, data.fev1Confirm.fev1Record));

        // A new reading afterwards is a new one again.
        fev1.OnAddRecordClick();
        // Correction mode must end with the save; otherwise the next new reading would overwrite
        // the corrected one.
        Assert.Equal(("New FEV1 reading", ""), (fev1.recordInputTitleText.Text, fev1.fev1RecordInput.Text));
    }

    [Theory]
    [InlineData(true, "Are you sure you want to delete the reading of 2025/03/14 09:00 (3.500 L)?", "Reading deleted")]
    [InlineData(false, "確定要刪除 2025/03/14 09:00 的讀數（3.500 L）嗎？", "已刪除讀數")]
    public void A_delete_asks_first_and_the_day_loses_its_severe_level_with_the_reading(bool english, string question, string done)
    {
        var reading = Reading(3.5f, Today.AddHours(9), level: 2, predicted: 5f);
        // Yesterday's reading is there to show that the delete takes just the one that was
        // clicked.
        host.StoreReadings(reading, Reading(4.9f, Today.AddDays(-1).AddHours(9), predicted: 5f));
        host.StoreDiary(Day(Today, 2, Fev1VerdictTests.LinkedData(baseLevel: 1, finalLevel: 2, reading)));
        var set = host.OpenAsGuest(english: english);
        set.Main.ChangeState(MainController.State.FEV1);
        var fev1 = set.Fev1;

        fev1.readingListParent.Items[0].deleteBtn.Click();
        Assert.Equal(question, fev1.deleteReadingConfirmText.Text);
        fev1.OnDeleteReadingCancelClick();
        // Cancelling leaves both readings stored, and the delete can be asked for again.
        Assert.Equal(2, host.StoredReadings().records.Count);

        fev1.readingListParent.Items[0].deleteBtn.Click();
        fev1.OnDeleteReadingConfirmClick();

        Assert.False(fev1.deleteReadingConfirmPopup.IsActive);
        Assert.Equal(done, set.Toast());
        Assert.Equal([4.9f], host.StoredReadings().records.Select(r => r.fev1_record));
        Assert.Equal("4.900 L", Assert.Single(fev1.readingListParent.Items).valueText.Text);
        // Today's day had symptoms: without its reading it is a caution day waiting for one again.
        var day = host.StoredDiary().records.Single();
        // The day falls back from 2 to its base level 1, which came from the symptoms. Since it is
        // today, it waits for a reading again instead of staying confirmed.
        Assert.Equal(1, day.levelofSignal);
        Assert.True(DiaryController.IsPendingFev1ConfirmRecord(day));
    }

    [Fact]
    public void Editing_a_day_whose_reading_did_not_change_raises_no_alert_and_sends_no_reading_or_alert()
    {
        using var peer = new ScriptedPeer(_ => (200, "{\"ok\":true}"));
        var reading = Reading(3.5f, Today.AddHours(9), level: 2, predicted: 5f);
        // Marked as sent, along with its alert, so that nothing is pending before the edit begins.
        reading.uploadedToServer = reading.alertUploadedToServer = true;
        using var online = Fev1PageTests.RegisteredUserOnline(peer, reading);
        online.StoreDiary(Day(Today, 2, Fev1VerdictTests.LinkedData(baseLevel: 1, finalLevel: 2, reading), uploaded: true));
        var set = online.Main;
        var d = set.Diary;
        // The day was stored after the host had been set up, so the controller is told to load it.
        d.OnLoadDiary();

        d.OnAddTodayRecordClick();
        d.OnEditRecordClick();
        Assert.Equal("3.5", d.diaryFev1InputField.Text);
        // Goes straight to the last page; the answers were already filled in from the stored day.
        d.currentStepIndex = 6;
        d.OnFinishStepClick();
        online.StepUntil(() => !d.isSyncingDiaryRecords && !set.Fev1.isLoading && set.Fev1.alertUploadInFlight.Count == 0);
        // The extra steps give a late request time to appear, since the checks below are about
        // requests that must be absent.
        online.Step(10);

        Assert.False(set.Msg.AlertBox.IsActive);
        // The edited day itself may be uploaded, so the check covers the reading and alert
        // operations and not the whole list.
        Assert.DoesNotContain(peer.Requests, r => r.Operation.StartsWith("app/fev1", StringComparison.Ordinal) || r.Operation.Contains("alert", StringComparison.Ordinal));
        var stored = online.StoredReadings().records.Single();
        Assert.Equal((true, true, 2), (stored.uploadedToServer, stored.alertUploadedToServer, stored.levelofSignal));
        Assert.Equal(2, online.StoredDiary().records.Single().levelofSignal);
    }

    [Fact]
    public void A_correction_that_makes_the_level_worse_alerts_once_and_one_that_makes_it_better_does_not()
    {
        using var peer = new ScriptedPeer(_ => (200, "{\"ok\":true}"));
        var reading = Reading(4.8f, Today.AddHours(9), level: 0, predicted: 5f);
        reading.uploadedToServer = reading.alertUploadedToServer = true;
        using var online = Fev1PageTests.RegisteredUserOnline(peer, reading);
        var set = online.Main;
        var fev1 = set.Fev1;

        // Makes one correction through the list and waits until both the reading and its alert
        // have gone out. Without that wait the next correction could overlap, and the order of
        // requests checked below would not be fixed.
        void Correct(string value)
        {
            set.Main.ChangeState(MainController.State.FEV1);
            fev1.readingListParent.Items[0].editBtn.Click();
            fev1.fev1RecordInput.Text = value;
            fev1.recordConfirmBtn.Click();
            online.StepUntil(() => !fev1.isLoading && !fev1.isSyncingFev1Records && fev1.alertUploadInFlight.Count == 0);
            online.Step(5);
        }

        // 4.8 to 3.5 of 5 goes from level 0 to 2, which is worse and so alerts. The box is closed
        // afterwards so that a second alert would be noticed.
        Correct("3.5");
        Assert.True(set.Msg.AlertBox.IsActive);
        set.Msg.CloseAlert();
        // 3.9 is 78 %, still severe but no worse than before; 4.9 is 98 % and back to level 0.
        // Neither may alert.
        Correct("3.9");
        Correct("4.9");

        Assert.False(set.Msg.AlertBox.IsActive);
        Assert.False(set.Msg.lightAlertBox.IsActive);
        // Three corrections give three updates, with a single alert upload right after the first.
        Assert.Equal(["app/fev1-record/update", "app/user-alert-record/upload", "app/fev1-record/update", "app/fev1-record/update"], peer.Requests.Select(r => r.Operation));
        // The previous value is what the server holds at that moment, so it moves along: 4.800 for
        // the first correction and 3.900 for the third.
        Assert.Contains("\"previous_fev1_record\":4.800,\"fev1_record\":3.500,\"fev1_predicted\":5.000", peer.Requests[0].Body);
        Assert.Contains("\"previous_fev1_record\":3.900,\"fev1_record\":4.900", peer.Requests[3].Body);
        var stored = online.StoredReadings().records.Single();
        Assert.Equal((4.9f, 0, true, 0f), (stored.fev1_record, stored.levelofSignal, stored.uploadedToServer, stored.serverFev1Record));
        // With nothing waiting the reading is stored as it always was.
        Assert.DoesNotContain("serverFev1Record", online.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
    }

    [Fact]
    public void A_reading_corrected_while_its_upload_is_on_its_way_is_sent_again_as_corrected()
    {
        using var held = new ManualResetEventSlim(false);
        using var peer = new ScriptedPeer(r =>
        {
            // Holds back the first upload but lets an update through at once, so the correction
            // falls while the old value is on its way.
            if (r.Operation == "app/fev1-record/upload") held.Wait(TimeSpan.FromSeconds(10));
            return (200, "{\"ok\":true}");
        });
        using var online = Fev1PageTests.RegisteredUserOnline(peer);
        var fev1 = online.Main.Fev1;
        online.Main.Main.ChangeState(MainController.State.FEV1);
        fev1.OnAddRecordClick();
        fev1.fev1RecordInput.Text = "4.8";
        fev1.recordConfirmBtn.Click();
        online.StepUntil(() => peer.Seen.Any(r => r.Operation == "app/fev1-record/upload"));
        // The upload is still running, and the list must allow a correction all the same.
        Assert.True(fev1.isLoading);

        fev1.readingListParent.Items[0].editBtn.Click();
        fev1.fev1RecordInput.Text = "3.5";
        fev1.recordConfirmBtn.Click();
        Assert.Equal("已更正 FEV1 讀數", online.Main.Toast());
        held.Set();
        // Waiting for the uploaded flag alone would not do: the alert may still be in flight, and
        // the peer must not be disposed before it is done.
        online.StepUntil(() => online.StoredReadings().records.Single().uploadedToServer && !fev1.isSyncingFev1Records && fev1.alertUploadInFlight.Count == 0);

        var sent = peer.Requests.Where(r => r.Operation.StartsWith("app/fev1", StringComparison.Ordinal)).ToList();
        // The server already took 4.8 from the held upload, so the correction goes as an update
        // naming that value and not as a second upload.
        Assert.Equal(["app/fev1-record/upload", "app/fev1-record/update"], sent.Select(r => r.Operation));
        Assert.Contains("\"previous_fev1_record\":4.800,\"fev1_record\":3.500", sent[1].Body);
        Assert.Equal((3.5f, 2, 0f), (online.StoredReadings().records[0].fev1_record, online.StoredReadings().records[0].levelofSignal, online.StoredReadings().records[0].serverFev1Record));
    }

    [Fact]
    public void A_delete_made_offline_waits_unseen_and_survives_a_restart_until_the_server_takes_it()
    {
        // Declared before both hosts, as the peer has to outlive the restart in the middle of the
        // test.
        using var peer = new ScriptedPeer(_ => (200, "{\"ok\":true,\"deleted\":true}"));
        var reading = Reading(3.5f, Today.AddHours(9), level: 2, predicted: 5f);
        reading.uploadedToServer = reading.alertUploadedToServer = true;
        var offline = Fev1PageTests.RegisteredUserOnline(peer, reading);
        // Disposing the host stands for closing the app. The variable is declared outside the
        // block because its preferences are handed to the second host.
        using (offline)
        {
            offline.Network.IsReachable = false;
            var set = offline.Main;
            set.Main.ChangeState(MainController.State.FEV1);
            set.Fev1.readingListParent.Items[0].deleteBtn.Click();
            set.Fev1.OnDeleteReadingConfirmClick();
            offline.Step(5);

            Assert.Empty(set.Fev1.readingListParent.Items);
            Assert.Equal("--", set.Fev1.latestRecordValueText.Text);
            set.HealthCenter.Refresh();
            // The health centre reads the stored readings too, so it must also treat the waiting
            // delete as no reading.
            Assert.Equal("--", set.HealthCenter.fev1LatestValueText.Text);
            var waiting = offline.StoredReadings().records.Single();
            // A waiting delete is stored as a record with value 0 beside the 3.5 the server still
            // has. Removing the record at once would lose the delete at the restart.
            Assert.Equal((0f, 3.5f, false), (waiting.fev1_record, waiting.serverFev1Record, waiting.uploadedToServer));
            Assert.Empty(peer.Requests);
        }

        // Started again, online: the delete goes, and the reading leaves this computer once the server took it.
        using var again = new TestHost(offline.Prefs, settings: TestHost.ServerSettings(peer.BaseUrl));
        again.OpenMain();
        again.StepUntil(() => again.StoredReadings().records.Count == 0);

        var delete = Assert.Single(peer.Requests, r => r.Operation.StartsWith("app/fev1", StringComparison.Ordinal));
        // The server finds the reading by its creation date and the value it last held, so 3.500
        // is sent and not the local 0.
        Assert.Equal(("app/fev1-record/delete", "{\"create_date\":\"2025-03-14 09:00:00\",\"fev1_record\":3.500}"), (delete.Operation, delete.Body));
    }
}

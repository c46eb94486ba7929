/*
 * Drives the FEV1 page the way a user does and reads back its texts, popups, stored JSON and
 * requests. Guest tests share the host field: they store readings first, then open the app with
 * OpenAsGuest, change to the FEV1 state and look at the page or its stats. Tests that need a
 * server build a second TestHost against a ScriptedPeer, several through RegisteredUserOnline, and
 * that order matters too: player and readings are written before the app starts. Uploads move
 * forward only when the host is stepped, so a check made before a step sees the saved but unsent
 * reading.
 */
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>The FEV1 page: levels, statistics and their texts, the input popup, uploads and alerts.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class Fev1PageTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so each case starts with its own
    /// preferences and no reading leaks into the next.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The change is the reading minus predicted, as a percentage of predicted. Both limits belong
    /// to the milder level: 4.5 of 5.0 is -10% and still level 0, 4.49 (-10.2%) is level 1, 4.0
    /// (-20%) is still level 1 and 3.99 (-20.2%) is level 2. These edge cases depend on how the
    /// arithmetic rounds, so changing the number type can move them. A predicted value of 0 gives
    /// level 0 instead of a division.
    /// </summary>
    [Theory]
    [InlineData(5.0f, 4.5f, 0)]
    [InlineData(5.0f, 4.49f, 1)]
    [InlineData(5.0f, 4.0f, 1)]
    [InlineData(5.0f, 3.99f, 2)]
    [InlineData(2.0f, 1.9f, 0)]
    [InlineData(2.0f, 1.7f, 1)]
    [InlineData(2.0f, 1.5f, 2)]
    [InlineData(0f, 0.5f, 0)]
    public void Levels_follow_the_change_against_predicted_in_single_precision(float predicted, float reading, int level)
    {
        Assert.Equal(level, FEV1Controller.DetermineFev1Level(FEV1Controller.ChangePercentage(reading, predicted)));
    }

    /// <summary>
    /// 5.5 L against 5.0 L is +0.5 of 5.0, hence the green 10.0% rise and level 0. The older 4.0 L
    /// reading is stored first, so the page has to choose the latest by time and not by place in
    /// the list.
    /// </summary>
    [Theory]
    [InlineData(false, "5.500 L", "<color=#00FF00>▲ 10.0%</color>", "今天記錄", "良好")]
    [InlineData(true, "5.500 L", "<color=#00FF00>▲ 10.0%</color>", "Today", "Safe")]
    public void The_page_shows_the_latest_reading_against_predicted(bool english, string latest, string change, string days, string level)
    {
        host.StoreReadings(Reading(4.0f, Today.AddDays(-3).AddHours(10), level: 1), Reading(5.5f, Today.AddHours(9)));
        var set = host.OpenAsGuest(predicted: 5f, english: english);
        set.Main.ChangeState(MainController.State.FEV1);
        var fev1 = set.Fev1;

        Assert.Equal(("5.000 L", latest, change, days, level),
            (fev1.currentFev1Text.Text, fev1.latestRecordValueText.Text, fev1.changePercentageText.Text, fev1.daysSinceLastRecordText.Text, fev1.levelText.Text));
        Assert.Equal((SignalLevelLook.TextGreen, SignalLevelLook.Green), (fev1.levelText.Color, fev1.levelIconImage.Color));
        Assert.Equal(("signal.bg.0", "signal.character.0", true), (fev1.levelBackgroundImage.Sprite, fev1.levelCharacterImage.Sprite, fev1.levelCharacterImage.IsActive));
        // The runner-up by time is kept as the previous reading; here it is the one from three
        // days ago.
        Assert.Equal(4.0f, fev1.stats.previousRecord!.fev1_record);
    }

    /// <summary>
    /// 4.0 L of 5.0 L is a fall of exactly 20.0%, the last value that still counts as level 1, so
    /// the word is the caution one and not the severe one.
    /// </summary>
    [Theory]
    [InlineData(false, -3, 10, "3 天前", "需要注意")]
    [InlineData(true, -3, 10, "3 days ago", "Caution")]
    // The test clock reads 10:00: a reading at 21:00 last night is yesterday's, though not 24 hours old.
    [InlineData(true, -1, 21, "Yesterday", "Caution")]
    [InlineData(false, -1, 21, "昨天", "需要注意")]
    public void An_older_lower_reading_counts_calendar_days_and_shows_a_red_fall(bool english, int dayOffset, int hour, string days, string level)
    {
        host.StoreReadings(Reading(4.0f, Today.AddDays(dayOffset).AddHours(hour), level: 1));
        var set = host.OpenAsGuest(predicted: 5f, english: english);
        set.Main.ChangeState(MainController.State.FEV1);

        Assert.Equal("<color=#FF0000>▼ 20.0%</color>", set.Fev1.changePercentageText.Text);
        Assert.Equal((days, level), (set.Fev1.daysSinceLastRecordText.Text, set.Fev1.levelText.Text));

        // Switching the language must redraw the page that is already open. The check only asks
        // for a different word, so it holds in both directions.
        set.Language.OnSwitchLangauage();
        Assert.NotEqual(level, set.Fev1.levelText.Text);
    }

    /// <summary>
    /// A reading is stored, yet nothing can be judged without a predicted value: all four texts
    /// fall back to dashes and the character image is hidden. The add button then leads to the
    /// profile's popup instead of the input popup, so no reading can be typed before a predicted
    /// value exists.
    /// </summary>
    [Fact]
    public void Without_a_predicted_value_the_page_is_empty_and_adding_asks_for_one()
    {
        host.StoreReadings(Reading(3.2f, Today.AddHours(8)));
        var set = host.OpenAsGuest(predicted: 0f);
        set.Main.ChangeState(MainController.State.FEV1);
        var fev1 = set.Fev1;

        Assert.Equal(("--", "--", "--", "--"), (fev1.currentFev1Text.Text, fev1.latestRecordValueText.Text, fev1.changePercentageText.Text, fev1.levelText.Text));
        Assert.False(fev1.levelCharacterImage.IsActive);
        fev1.OnAddRecordClick();
        Assert.False(fev1.recordInputPopup.IsActive);
        Assert.True(set.Profile.fev1RequiredPopup.IsActive);
    }

    /// <summary>
    /// The list is stored as: no time at all, 3.0 L, 4.0 L with the same timestamp, then 4.2 L with
    /// a date text but no timestamp. On the tie the one stored first wins, so 3.0 L is the latest
    /// and 4.0 L the previous. The 4.9 L reading comes first in the list and still must not be
    /// either of them.
    /// </summary>
    [Fact]
    public void Ties_go_to_the_earlier_reading_and_a_reading_without_any_time_sorts_last()
    {
        var ts = LocalTime.ToUnixSeconds(Today.AddHours(7), TestHost.HongKong);
        var noTime = new FEV1Record { fev1_record = 4.9f, createDate = "" };
        var byDate = Reading(4.2f, Today.AddDays(-1).AddHours(8), withTimestamp: false);
        host.StoreReadings(noTime, new FEV1Record { fev1_record = 3.0f, timestamp = ts }, new FEV1Record { fev1_record = 4.0f, timestamp = ts }, byDate);
        var set = host.OpenAsGuest();
        set.Main.ChangeState(MainController.State.FEV1);

        Assert.Equal(3.0f, set.Fev1.stats.latestRecord!.fev1_record);
        Assert.Equal(4.0f, set.Fev1.stats.previousRecord!.fev1_record);
        // Without a timestamp the reading is placed by its createDate, so it can still be found
        // for yesterday.
        Assert.True(set.Fev1.TryGetLatestRecordForDate(Today.AddDays(-1), out var yesterday));
        Assert.Equal(4.2f, yesterday.fev1_record);
    }

    /// <summary>
    /// Text that is not a number, and Infinity, share the message for values that are not above 0.
    /// 0.0004 is above 0 as typed but becomes 0.000 at the three decimals a reading is kept with,
    /// so it is refused as well. 1e30 is read as a number and meets the upper limit; 10.01 shows
    /// that the limit is checked just above 10.
    /// </summary>
    [Theory]
    [InlineData("", "Please enter FEV1 value")]
    [InlineData("   ", "Please enter FEV1 value")]
    [InlineData("0", "FEV1 value must be greater than 0")]
    [InlineData("-1", "FEV1 value must be greater than 0")]
    [InlineData("abc", "FEV1 value must be greater than 0")]
    [InlineData("Infinity", "FEV1 value must be greater than 0")]
    [InlineData("0.0004", "FEV1 value must be greater than 0")]
    [InlineData("1e30", "FEV1 value must be at most 10 L")]
    [InlineData("10.01", "FEV1 value must be at most 10 L")]
    public void Refused_input_keeps_the_popup_open_and_stores_nothing(string typed, string toast)
    {
        var set = host.OpenAsGuest(english: true);
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = typed;
        set.Fev1.recordConfirmBtn.Click();

        Assert.Equal(toast, set.Toast());
        Assert.True(set.Fev1.recordInputPopup.IsActive);
        // The key itself must be absent: a refused value may not even leave an empty list behind.
        Assert.False(host.Prefs.HasKey(FEV1RecordCollection.FEV1_RECORDS_KEY));
    }

    /// <summary>
    /// 4.25 L of 5.0 L is -15%, level 1, which calls for the light alert and not the severe box.
    /// The blanks around the typed number are dropped.
    /// </summary>
    [Fact]
    public void A_saved_reading_is_stored_exactly_and_a_caution_reading_raises_the_light_alert()
    {
        var set = host.OpenAsGuest(english: true);
        set.Fev1.OnAddRecordClick();
        Assert.Equal("2025-03-14 10:00:00", set.Fev1.recordDateText.Text);
        set.Fev1.fev1RecordInput.Text = " 4.25 ";
        set.Fev1.recordConfirmBtn.Click();

        Assert.False(set.Fev1.recordInputPopup.IsActive);
        Assert.Equal("FEV1 record has been saved", set.Toast());
        Assert.Equal(set.Fev1.GetFev1AlertMessage(1), set.Msg.lightAlertText.Text);
        Assert.True(set.Msg.lightAlertBox.IsActive);
        Assert.False(set.Msg.AlertBox.IsActive);
        // No frame has run since the click, so this proves that the reading is written to storage
        // before its upload begins.
        Assert.Contains("\"uploadedToServer\":false", host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
        Assert.True(set.Fev1.isLoading);
        // The upload starts on the next frame and the alert's after it; a guest's uploads are accepted without being sent.
        host.Step();
        Assert.False(set.Fev1.isLoading);
        Assert.Contains("\"alertUploadedToServer\":false", host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
        host.Step();
        // The whole JSON text is compared, so a renamed, added or reordered field fails here. The
        // timestamp is 02:00 UTC, which is the 10:00 shown on the Hong Kong clock.
        Assert.Equal(
            "{\"records\":[{\"uid\":0,\"fev1_record\":4.25,\"fev1_predicted\":5.0,\"createDate\":\"2025-03-14 10:00:00\",\"levelofSignal\":1,\"uploadedToServer\":true,\"alertUploadedToServer\":true,\"timestamp\":1741917600,\"localDate\":\"2025-03-14\"}]}",
            host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY));
    }

    /// <summary>
    /// 3.5 L of 5.0 L is -30%, level 2. A guest's uploads are accepted without being sent, so the
    /// message may not say that anyone was notified and has to tell the guest to make contact.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guests_severe_alert_asks_them_to_contact_their_doctor_and_promises_no_notice(bool english)
    {
        var set = host.OpenAsGuest(english: english);
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = "3.5";
        set.Fev1.recordConfirmBtn.Click();

        Assert.True(set.Msg.AlertBox.IsActive);
        Assert.Equal(set.Fev1.GetGuestSevereAlertMessage(), set.Msg.alertText.Text);
        Assert.DoesNotContain(english ? "notified" : "已通知", set.Msg.alertText.Text);
        Assert.Contains(english ? "contact your doctor" : "聯絡醫生", set.Msg.alertText.Text);
    }

    [Fact]
    public void A_reading_the_server_did_not_take_is_kept_and_the_user_is_told_it_will_be_sent_later()
    {
        // Each upload gets a 500, so the request arrives but is not accepted. The reading must
        // stay in storage and stay marked as unsent, because that mark is what lets a later sync
        // pick it up.
        using var peer = new ScriptedPeer(_ => (500, "{\"ok\":false}"));
        using var online = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        online.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = "tok-7", fev1_predicted = 5f }));
        peer.StartQuietly(online);
        var set = online.Main;
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = "4.8";
        set.Fev1.recordConfirmBtn.Click();

        // The exchange runs over a real loopback connection and takes an unknown number of frames,
        // so the test steps until the text appears instead of counting. The text is Chinese
        // because no English setting was stored.
        online.StepUntil(() => set.Msg.msgText.Text == "已儲存在這部電腦，稍後會再傳送到伺服器。");
        Assert.False(online.StoredReadings().records.Single().uploadedToServer);
    }

    /// <summary>
    /// One severe reading must give exactly two requests, the reading and its alert, even when the
    /// alert's upload is requested twice.
    /// </summary>
    [Fact]
    public void A_severe_reading_of_a_registered_user_sends_one_alert_although_it_is_asked_for_twice()
    {
        using var peer = new ScriptedPeer(_ => (200, "{\"ok\":true}"));
        using var online = RegisteredUserOnline(peer);
        var set = online.Main;
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = "3.5";
        set.Fev1.recordConfirmBtn.Click();
        Assert.True(set.Msg.AlertBox.IsActive);
        Assert.Equal(set.Fev1.GetFev1AlertMessage(2), set.Msg.alertText.Text);

        // Both conditions are needed: the reading's upload can be over while the alert's is still
        // in flight.
        online.StepUntil(() => !set.Fev1.isLoading && set.Fev1.alertUploadInFlight.Count == 0);
        // Ten more frames give a second alert the chance to go out, so the count below would catch
        // it. The operations are sorted by name, so the order in which they arrived is not
        // checked.
        online.Step(10);
        Assert.Equal(["app/fev1-record/upload", "app/user-alert-record/upload"], peer.Requests.Select(r => r.Operation).Order());
        var stored = online.StoredReadings().records.Single();
        Assert.Equal((true, true, 2), (stored.uploadedToServer, stored.alertUploadedToServer, stored.levelofSignal));
    }

    /// <summary>
    /// 2.3456 is rounded to 2.346 before it is stored, so the copy on this computer and the value
    /// in the upload are the same number.
    /// </summary>
    [Fact]
    public void A_reading_is_kept_as_it_is_sent_with_three_decimals()
    {
        var set = host.OpenAsGuest(english: true);
        set.Fev1.OnAddRecordClick();
        set.Fev1.fev1RecordInput.Text = "2.3456";
        set.Fev1.recordConfirmBtn.Click();

        Assert.Equal(2.346f, host.StoredReadings().records.Single().fev1_record);
    }

    /// <summary>
    /// long.MaxValue seconds lies far outside the range of a date, and the empty createDate takes
    /// away the fallback. Such a reading is left out of the page, so yesterday's 4.6 L is the
    /// latest, but it is counted in the log and stays in storage: both records are still there at
    /// the end.
    /// </summary>
    [Fact]
    public void A_stored_reading_whose_time_cannot_be_placed_is_passed_over_and_the_page_still_opens()
    {
        var broken = Reading(3.0f, Today.AddHours(8));
        broken.timestamp = long.MaxValue;
        broken.createDate = "";
        host.StoreReadings(broken, Reading(4.6f, Today.AddDays(-1).AddHours(9)));
        var set = host.OpenAsGuest(english: true);

        set.Main.ChangeState(MainController.State.FEV1);

        Assert.Equal("4.600 L", set.Fev1.latestRecordValueText.Text);
        Assert.Equal("Yesterday", set.Fev1.daysSinceLastRecordText.Text);
        Assert.Contains(host.Log, l => l.Contains("1 FEV1 readings have no date this app can show"));
        Assert.Equal(2, host.StoredReadings().records.Count);
    }

    [Fact]
    public void A_reading_that_failed_to_go_up_is_sent_when_the_network_returns_and_saving_goes_on_meanwhile()
    {
        using var peer = new ScriptedPeer(_ => (503, "{\"ok\":false}"));
        using var online = RegisteredUserOnline(peer);
        var fev1 = online.Main.Fev1;
        fev1.OnAddRecordClick();
        fev1.fev1RecordInput.Text = "4.8";
        fev1.recordConfirmBtn.Click();
        // Waits for the save and for the background sync, so the first reading has really been
        // refused before the network is taken away.
        online.StepUntil(() => !fev1.isLoading && !fev1.isSyncingFev1Records);
        Assert.False(online.StoredReadings().records.Single().uploadedToServer);

        // With no network the second save must still finish, otherwise isLoading would stay set.
        online.Network.IsReachable = false;
        fev1.OnAddRecordClick();
        fev1.fev1RecordInput.Text = "4.9";
        fev1.recordConfirmBtn.Click();
        online.StepUntil(() => !fev1.isLoading);
        Assert.Equal(2, online.StoredReadings().records.Count);

        // The peer's answer is changed before the network returns, so the sync set off by the
        // return meets a willing server.
        peer.Answer = _ => (200, "{\"ok\":true}");
        online.Network.IsReachable = true;
        online.StepUntil(() => online.StoredReadings().records.All(r => r.uploadedToServer));
        // Characters 15 to 19 of the body hold the reading with three decimals, so the slice
        // depends on the text that precedes it. 4.8 was already sent once and refused with 503;
        // Distinct removes such repeats, and what is checked is that both values went up.
        Assert.Equal(["4.800", "4.900"], peer.Requests.Where(r => r.Operation == "app/fev1-record/upload").Select(r => r.Body[15..20]).Distinct().Order());
    }

    [Fact]
    public void An_upload_that_cannot_be_built_fails_and_the_next_reading_still_saves()
    {
        using var peer = new ScriptedPeer(_ => (200, "{\"ok\":true}"));
        // Kept by an older version, before typed values were checked: no request can carry it.
        var legacy = Reading(3f, Today.AddDays(-2).AddHours(8));
        legacy.fev1_record = 1e30f;
        using var online = RegisteredUserOnline(peer, legacy);
        var fev1 = online.Main.Fev1;

        // The sync is started directly with only the 1e30 reading pending. It must clear its
        // running flag although no request could be made, or the wait below would never end.
        fev1.TrySyncPendingFev1Records();
        online.StepUntil(() => !fev1.isSyncingFev1Records);
        fev1.OnAddRecordClick();
        fev1.fev1RecordInput.Text = "4.8";
        fev1.recordConfirmBtn.Click();
        online.StepUntil(() => !fev1.isLoading);

        Assert.Equal("FEV1 記錄已保存", online.Main.Toast());
        // In storage order: the old reading stays unsent and the new one is marked as sent, so one
        // impossible upload does not hold back the others.
        Assert.Equal([false, true], online.StoredReadings().records.Select(r => r.uploadedToServer));
        Assert.Contains(online.Log, l => l.Contains("is outside 0 to 10 L; not sent"));
    }

    /// <summary>The app of registered user 7 (predicted 5 L) with <paramref name="readings"/> stored, started against <paramref name="peer"/>.</summary>
    [Fact]
    public void A_reading_saved_while_the_last_one_hangs_on_its_way_is_stored_at_once_and_sent_after_it()
    {
        // Uploads go one at a time while saving does not wait for them. The event is declared
        // before the peer, so it is disposed after it, when no handler can still be waiting on it.
        const string upload = "app/fev1-record/upload";
        using var release = new ManualResetEventSlim();
        using var peer = new ScriptedPeer(seen =>
        {
            // Only the 4.8 L upload is held. The wait ends after 20 seconds at the latest, so a
            // failing test does not leave the handler blocked for good.
            if (seen.Operation == upload && seen.Body.Contains("4.8")) release.Wait(TimeSpan.FromSeconds(20));
            return (200, "{\"ok\":true}");
        });
        using var online = RegisteredUserOnline(peer);
        var set = online.Main;
        void Save(string litres)
        {
            set.Fev1.OnAddRecordClick();
            set.Fev1.fev1RecordInput.Text = litres;
            set.Fev1.recordConfirmBtn.Click();
        }

        Save("4.8");
        // The second save may come only once the first upload has reached the peer; before that
        // nothing would be hanging.
        online.StepUntil(() => peer.Requests.Any(r => r.Operation == upload));
        // A minute apart, the two readings get different timestamps.
        online.Clock.Advance(TimeSpan.FromMinutes(1));
        Save("4.6");

        Assert.Equal(("FEV1 記錄已保存", false), (set.Toast(), set.Fev1.recordInputPopup.IsActive));
        // Both are in storage and neither is marked as sent, because the first answer has not come
        // back yet.
        Assert.Equal([(4.8f, false), (4.6f, false)], online.StoredReadings().records.Select(r => (r.fev1_record, r.uploadedToServer)));
        // It waits behind the one on its way.
        online.StepSeconds(1);
        Assert.Single(peer.Requests, r => r.Operation == upload);

        release.Set();
        online.StepUntil(() => !set.Fev1.isLoading && !set.Fev1.isSyncingFev1Records);
        // The requests are not sorted here, so this checks the order of arrival: the reading saved
        // first goes first, and each goes once.
        Assert.Equal(["4.8", "4.6"], peer.Requests.Where(r => r.Operation == upload).Select(r => r.Body.Contains("4.8") ? "4.8" : "4.6"));
        Assert.All(online.StoredReadings().records, r => Assert.True(r.uploadedToServer));
    }

    /// <summary>
    /// The caller disposes both the returned host and the peer. Readings and player are written
    /// before the start, so the app finds them when it opens; no language is set, which is why the
    /// tests using it expect Chinese texts.
    /// </summary>
    internal static TestHost RegisteredUserOnline(ScriptedPeer peer, params FEV1Record[] readings)
    {
        var online = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        if (readings.Length > 0) online.StoreReadings(readings);
        online.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = "tok-7", fev1_predicted = 5f }));
        peer.StartQuietly(online);
        return online;
    }
}

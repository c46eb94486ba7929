/*
 * Checks that readings, test results and alerts pass between the app and a real server, in both
 * directions. Each test creates its own account on the shared server, runs an app through
 * AppSession and then compares what the server holds with what the app keeps in its preference
 * store. The first two tests send data up and read it back through the server's API or the admin
 * commands. The third puts a history on the server first, then logs in and looks at the merged
 * local records. Whether local records are written before or after the login matters, because the
 * login itself downloads and merges.
 */
using System.Globalization;
using Lunora.Api.Testing;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

public sealed class UploadAndDownloadTests(ApiServerFixture server)
{
    /// <summary>
    /// The reading goes up as 2.3456 and comes back as 2.346, so three decimals are kept. No signal
    /// level is passed to the upload, yet the stored record carries level 2.
    /// </summary>
    [Fact]
    public async Task A_reading_and_its_alert_reach_the_server()
    {
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);
        app.LogIn(account);

        Assert.True(app.Call(done => app.Auth.UploadFev1Record(2.3456f, 3.1f, "2025-03-01 08:15:00", 2025, 3, 1, done)));
        Assert.True(app.Call(done => app.Auth.UploadUserAlertRecord(2, 2, done)));

        // The login left its token in the app's preferences; the test borrows it to ask the server
        // directly, past the app.
        var token = app.Host.Prefs.GetString("Lunora_Token");
        var page = await server.App.PostAsync("app/fev1-record/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token);
        var item = Assert.Single(page.Json.GetProperty("records").EnumerateArray());
        Assert.Equal(2.346f, item.GetProperty("fev1_record").GetSingle());
        Assert.Equal(2, item.GetProperty("level_of_signal").GetInt32());
        // Other tests leave alerts on the same server, so the list is searched for this account's
        // alert rather than expected to hold one.
        Assert.Contains(await server.Admin.AlertsAsync(includeProcessed: false), a => a.Username == account.Username && a.SignalLevel == 2 && a.RecordType == 2);
    }

    [Fact]
    public async Task Alerts_sent_a_day_late_carry_the_time_of_their_reading_and_test_and_an_old_app_s_alert_its_upload_time()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using var app = new AppSession(server, prefs);
        app.LogIn(account);

        // Yesterday, offline: a severe reading and a poor test result waited on this machine; today they go up.
        var yesterday = TimeZoneInfo.ConvertTime(DateTimeOffset.UtcNow, TestHost.HongKong).Date.AddDays(-1);
        // 08:30 yesterday by Hong Kong's calendar; the test result further down is dated 20:05 the
        // same day.
        var taken = yesterday.AddHours(8).AddMinutes(30);
        // Written after the login, so the login's own sync cannot have sent it. Neither upload
        // flag is set, which leaves both the reading and its alert to send.
        Fev1Records.In(prefs).Save(new FEV1RecordCollection
        {
            records = [new FEV1Record { uid = (int)account.Id, fev1_record = 1.8f, fev1_predicted = 3f, createDate = LocalTime.Format(taken), levelofSignal = 2,
                timestamp = LocalTime.ToUnixSeconds(taken, TestHost.HongKong) }],
        }, 1);
        // The score is the sum of the answers: 2+2+2+3+3 = 12.
        prefs.SetString(ACTRecordCollection.ACT_RECORDS_KEY, JsonMapper.ToJson(new ACTRecordCollection
        {
            records = [new ACTRecord { flowType = 1, totalScore = 12, levelOfSignal = 2, singleAnswers = "2,2,2,3,3", createDate = LocalTime.Format(yesterday.AddHours(20).AddMinutes(5)) }],
        }));
        app.Set.Fev1.OnEnterFev1Page();
        app.Set.Fev1.SyncFev1RecordsIfOnline();
        app.Set.Act.ReLoadAllActRecordsAndSync();
        // The pattern matches a list of exactly one record with its alert sent, so a duplicated
        // record would also end in a timeout.
        app.Host.StepUntil(() => Fev1Records.In(prefs).Load().records is [{ alertUploadedToServer: true }]
            && JsonMapper.FromJson<ACTRecordCollection>(prefs.GetString(ACTRecordCollection.ACT_RECORDS_KEY))!.records is [{ alertUploadedToServer: true }], timeoutSeconds: 30);
        // An app from before sends no time of its own: the alert is kept, with the time it arrived.
        var token = prefs.GetString("Lunora_Token");
        var old = await server.App.PostAsync("app/user-alert-record/upload",
            "{\"record_type\":2,\"reccord_type\":2,\"signal_level\":1,\"signallevel\":1,\"isProcessed\":0}", HeaderSet.Compatible, token);
        Assert.True(old.Ok);

        // False sorts before true, so the alert without a time comes last, and the others sort by
        // text, which for this date format is order of time. The indexes 0, 1 and 2 below depend
        // on this.
        var alerts = (await server.Admin.AlertsAsync(includeProcessed: false)).Where(a => a.Username == account.Username)
            .OrderBy(a => a.EventTime == null).ThenBy(a => a.EventTime, StringComparer.Ordinal).ToList();
        var day = yesterday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The order is the reading (type 2), the test result (type 1), then the old app's alert
        // with no time.
        Assert.Equal([(2, 2, $"{day} 08:30:00"), (1, 2, $"{day} 20:05:00"), (2, 1, null)], alerts.Select(a => (a.RecordType, a.SignalLevel, a.EventTime)));
        var output = new StringWriter();
        Assert.Equal(0, await Lunora.Api.Admin.AdminCommands.RunAsync(["alerts"], server.Admin,
            new Lunora.Api.Admin.AdminConsole(new StringReader(""), output, new StringWriter(), interactive: false)));
        var listed = output.ToString();
        // The listing drops the seconds: 08:30:00 is shown as 08:30.
        Assert.Contains($"#{alerts[0].Id}  {day} 08:30  {account.Username}  FEV1 severe  open", listed);
        Assert.Contains($"#{alerts[1].Id}  {day} 20:05  {account.Username}  ACT severe  open", listed);
        // CreatedAt is in Unix seconds, and the expected text uses this machine's own time zone,
        // not Hong Kong's.
        var received = DateTimeOffset.FromUnixTimeSeconds(alerts[2].CreatedAt).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        Assert.Contains($"#{alerts[2].Id}  {received} (upload time)  {account.Username}  FEV1 caution  open", listed);
        Assert.Contains("(upload time): the app sent no time of its reading or test; the time shown is when the alert arrived.", listed);
    }

    [Fact]
    public async Task Login_downloads_the_whole_history_and_keeps_what_only_this_machine_has()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        var start = new DateTime(2024, 1, 1, 8, 0, 0);
        // One reading a day, from 2024-01-01 to 2025-03-25, so no two share a create date.
        for (var i = 0; i < 450; i++)
        {
            var at = start.AddDays(i).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            // Adding 100 keeps three digits after the point: the values run from 2.100 for i = 0
            // to 2.549 for i = 449.
            var body = $"{{\"fev1_record\":2.{i % 900 + 100},\"fev1_predicted\":3.000,\"create_date\":\"{at}\"}}";
            Assert.True((await server.App.PostAsync("app/fev1-record/upload", body, HeaderSet.Compatible, token)).Ok);
        }

        var act = "{\"flow_type\":1,\"total_score\":18,\"level_of_signal\":1,\"create_date\":\"2025-02-01 09:00:00\",\"data\":{\"child_answers\":\"\",\"caregiver_answers\":\"\",\"single_answers\":\"3,3,4,4,4\"}}";
        Assert.True((await server.App.PostAsync("app/act-record/upload", act, HeaderSet.BearerOnly, token)).Ok);

        // This machine has a reading the server never got, and a stale copy of one it has.
        var prefs = new MemoryPreferenceStore();
        var localOnly = new FEV1Record { fev1_record = 1.9f, fev1_predicted = 3f, createDate = "2026-01-05 10:00:00", timestamp = 1767578400 };
        var stale = new FEV1Record { fev1_record = 2.1f, fev1_predicted = 3f, createDate = "2024-01-01 08:00:00", levelofSignal = 0 };
        // Neither record has a uid, so they belong to no account until the login below is told to
        // add them to this one.
        prefs.SetString(FEV1RecordCollection.FEV1_RECORDS_KEY, JsonMapper.ToJson(new FEV1RecordCollection { records = [localOnly, stale] }));

        using var app = new AppSession(server, prefs);
        app.LogIn(account, addRecordsHere: true);

        var stored = JsonMapper.FromJson<FEV1RecordCollection>(prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY))!.records;
        // 450 downloaded and one known only here. The stale copy shares its create date with the
        // first downloaded reading and is replaced, not added as a 452nd.
        Assert.Equal(451, stored.Count);
        Assert.Contains(stored, r => r.createDate == localOnly.createDate && !r.uploadedToServer);
        var replaced = stored.Single(r => r.createDate == "2024-01-01 08:00:00");
        Assert.True(replaced.uploadedToServer && replaced.alertUploadedToServer);
        // The stale copy said 0; the level now comes from the server's record of 2.100 against
        // 3.000.
        Assert.Equal(2, replaced.levelofSignal);
        Assert.All(stored.Where(r => r != stored[0]), r => Assert.Equal((int)account.Id, r.uid));

        var results = JsonMapper.FromJson<ACTRecordCollection>(prefs.GetString(ACTRecordCollection.ACT_RECORDS_KEY))!.records;
        var result = Assert.Single(results);
        Assert.Equal((1, 18, 1, "3,3,4,4,4"), (result.flowType, result.totalScore, result.levelOfSignal, result.singleAnswers));
        Assert.Contains(app.Host.Log, l => l == "✅ 已同步完整 FEV1 記錄 (download-all)");
    }
}

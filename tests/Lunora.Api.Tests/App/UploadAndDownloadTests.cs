/*
 * Checks both directions of record traffic between the app and the server. One test uploads a
 * reading and an alert through the app's own calls and reads them back from the server. The other
 * fills an account with a long history, gives the machine a store that partly overlaps it, logs in
 * and checks the merged result. The merge must take the server's copy where both sides have a
 * reading and keep a reading that only the machine has.
 */
using System.Globalization;
using Lunora.Api.Testing;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

[Collection(AppCollection.Name)]
public sealed class UploadAndDownloadTests(ApiServerFixture server)
{
    [Fact]
    public async Task A_reading_and_its_alert_reach_the_server()
    {
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);
        app.LogIn(account);

        // No level is passed here. The reading comes back as 2.346, and 2.346 / 3.1 is about
        // 0.757, for which the level below is 2.
        Assert.True(app.Call(done => app.Auth.UploadFev1Record(2.3456f, 3.1f, "2025-03-01 08:15:00", 2025, 3, 1, done)));
        Assert.True(app.Call(done => app.Auth.UploadUserAlertRecord(2, 2, done)));

        var token = app.Host.Prefs.GetString("Lunora_Token");
        var page = await server.App.PostAsync("app/fev1-record/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token);
        var item = Assert.Single(page.Json.GetProperty("records").EnumerateArray());
        Assert.Equal(2.346f, item.GetProperty("fev1_record").GetSingle());
        Assert.Equal(2, item.GetProperty("level_of_signal").GetInt32());
        Assert.Contains(await server.Admin.AlertsAsync(includeProcessed: false), a => a.Username == account.Username && a.SignalLevel == 2 && a.RecordType == 2);
    }

    [Fact]
    public async Task Login_downloads_the_whole_history_and_keeps_what_only_this_machine_has()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        var start = new DateTime(2024, 1, 1, 8, 0, 0);
        // At 200 records a page, the size these tests ask for themselves, 450 readings need three
        // pages: 200, 200 and 50. A download that stopped after the first page would fail the
        // count below.
        for (var i = 0; i < 450; i++)
        {
            var at = start.AddDays(i).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            // `i % 900 + 100` always has three digits, so the text is a valid decimal: i = 0 gives
            // 2.100 and i = 449 gives 2.549. Each reading has its own day, from 1 January 2024 to
            // 25 March 2025.
            var body = $"{{\"fev1_record\":2.{i % 900 + 100},\"fev1_predicted\":3.000,\"create_date\":\"{at}\"}}";
            Assert.True((await server.App.PostAsync("app/fev1-record/upload", body, HeaderSet.Compatible, token)).Ok);
        }

        var act = "{\"flow_type\":1,\"total_score\":18,\"level_of_signal\":1,\"create_date\":\"2025-02-01 09:00:00\",\"data\":{\"child_answers\":\"\",\"caregiver_answers\":\"\",\"single_answers\":\"3,3,4,4,4\"}}";
        Assert.True((await server.App.PostAsync("app/act-record/upload", act, HeaderSet.BearerOnly, token)).Ok);

        // This machine has a reading the server never got, and a stale copy of one it has.
        var prefs = new MemoryPreferenceStore();
        // The date lies outside the server's range, so it matches nothing there. The timestamp is
        // the same moment at UTC+8, which is 02:00 UTC.
        var localOnly = new FEV1Record { fev1_record = 1.9f, fev1_predicted = 3f, createDate = "2026-01-05 10:00:00", timestamp = 1767578400 };
        // Same date and value as the server's first reading but with level 0 and not marked as
        // sent, so the level shows which copy survived.
        var stale = new FEV1Record { fev1_record = 2.1f, fev1_predicted = 3f, createDate = "2024-01-01 08:00:00", levelofSignal = 0 };
        prefs.SetString(FEV1RecordCollection.FEV1_RECORDS_KEY, JsonMapper.ToJson(new FEV1RecordCollection { records = [localOnly, stale] }));

        using var app = new AppSession(server, prefs);
        app.LogIn(account, addRecordsHere: true);

        var stored = JsonMapper.FromJson<FEV1RecordCollection>(prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY))!.records;
        // 450 from the server plus the local one. The stale copy is replaced and not added,
        // otherwise there would be 452.
        Assert.Equal(451, stored.Count);
        Assert.Contains(stored, r => r.createDate == localOnly.createDate && !r.uploadedToServer);
        var replaced = stored.Single(r => r.createDate == "2024-01-01 08:00:00");
        Assert.True(replaced.uploadedToServer && replaced.alertUploadedToServer);
        Assert.Equal(2, replaced.levelofSignal);
        // Only the first element is left out of the check on the user id, so a change in the
        // stored order would move that exception to another reading.
        Assert.All(stored.Where(r => r != stored[0]), r => Assert.Equal((int)account.Id, r.uid));

        var results = JsonMapper.FromJson<ACTRecordCollection>(prefs.GetString(ACTRecordCollection.ACT_RECORDS_KEY))!.records;
        var result = Assert.Single(results);
        // The total agrees with the answers: 3 + 3 + 4 + 4 + 4 = 18.
        Assert.Equal((1, 18, 1, "3,3,4,4,4"), (result.flowType, result.totalScore, result.levelOfSignal, result.singleAnswers));
        Assert.Contains(app.Host.Log, l => l == "✅ 已同步完整 FEV1 記錄 (download-all)");
    }
}

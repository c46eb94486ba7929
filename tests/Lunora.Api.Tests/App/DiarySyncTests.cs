/*
 * Checks how the diary on this machine and the one on the server are brought together at login, on
 * a delete and on a month download. The tests put records into a preference store before the app
 * starts, let AppSession log in and agree to add them, then wait for the upload that follows.
 * Results are read from the saved preferences and, in the first test, from the server's
 * download-all call as well. What decides the outcome for a day is its uploadedToServer flag: a
 * pending day is sent up and is not overwritten by a download.
 */
using Lunora.Api.Testing;
using Lunora.App.Diary;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

public sealed class DiarySyncTests(ApiServerFixture server)
{
    /// <summary>
    /// The time of day is dropped; a record is identified by year, month and day alone.
    /// </summary>
    private static DiaryRecord Day(DateTime date, int level, bool uploaded, string data = "v2|s=|t=|i=|p=-1|r=-1|x=") =>
        new() { year = date.Year, month = date.Month, day = date.Day, levelofSignal = level, data = data, uploadedToServer = uploaded };

    /// <summary>
    /// Parses the saved JSON afresh on each call, so it shows what was really written and not what
    /// the controller holds in memory.
    /// </summary>
    private static List<DiaryRecord> Stored(IPreferenceStore prefs) =>
        JsonMapper.FromJson<DiaryRecordCollection>(prefs.GetString(DiaryController.RECORDS_KEY))!.records;

    private async Task<List<System.Text.Json.JsonElement>> ServerDays(string token) =>
        (await server.App.PostAsync("app/diary/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token))
        .Json.GetProperty("records").EnumerateArray().ToList();

    [Fact]
    public async Task A_day_recorded_here_goes_up_at_login_once_added_and_a_deleted_day_leaves_the_server()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        // Today by Hong Kong's calendar, eight hours ahead of UTC: at 17:00 UTC on 3 January this
        // is already 4 January.
        var today = DateTime.UtcNow.AddHours(8).Date;
        // The entry is itself JSON inside a string field, so it is escaped twice on its way up.
        // The check below expects it back character for character.
        var data = "{\"schema\":\"v3\",\"baseSignalLevel\":1,\"finalSignalLevel\":1,\"compact\":\"v2|s=0|t=1|i=|p=-1|r=4:My+Puffer|x=\",\"fev1Confirm\":{\"required\":true,\"status\":\"pending\",\"linkedFev1Timestamp\":0,\"fev1Level\":-1,\"fev1Record\":-1.0,\"confirmedAt\":\"\"}}";
        prefs.SetString(DiaryController.RECORDS_KEY, JsonMapper.ToJson(new DiaryRecordCollection { records = [Day(today, 1, uploaded: false, data)] }));

        using var app = new AppSession(server, prefs);
        app.LogIn(account, addRecordsHere: true);
        // LogIn returns when the login ends, and the upload follows it, so the flag has to be
        // awaited separately.
        app.Host.StepUntil(() => Stored(prefs).Single().uploadedToServer);

        // Takes the app's own token. A fresh login by the test would end the app's session, which
        // the delete below still needs.
        var token = prefs.GetString("Lunora_Token");
        var onServer = Assert.Single(await ServerDays(token));
        Assert.Equal((today.Day, 1, data), (onServer.GetProperty("day").GetInt32(), onServer.GetProperty("level_of_signal").GetInt32(), onServer.GetProperty("data").GetString()));

        var diary = app.Set.Diary;
        // The flow removes the day on both sides, so the saved list and the server are both
        // checked once it has ended.
        app.Host.Run(diary.DeleteRecordFlow(diary.FindRecord(today), today), () => !diary.isDeletingRecord);
        Assert.Empty(Stored(prefs));
        Assert.Empty(await ServerDays(token));
        Assert.Equal("已刪除記錄", app.Set.Msg.msgText.Text);
    }

    [Fact]
    public async Task Login_brings_the_diary_history_and_a_month_download_keeps_pending_local_days()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // The level is the day modulo 3, so days 3, 4 and 5 get levels 0, 1 and 2.
        foreach (var day in new[] { 3, 4, 5 })
        {
            var body = $"{{\"year\":2025,\"month\":1,\"day\":{day},\"level_of_signal\":{day % 3},\"data\":\"v2|s=|t=|i=|p=-1|r=-1|x=\"}}";
            Assert.True((await server.App.PostAsync("app/diary/upload", body, HeaderSet.BearerOnly, token)).Ok);
        }

        // Known only here: a pending day of the server's month, and a day the server never had.
        var prefs = new MemoryPreferenceStore();
        // The stored day is marked as uploaded, yet this new account has no such day on the
        // server. It must still be there after the histories are merged.
        prefs.SetString(DiaryController.RECORDS_KEY, JsonMapper.ToJson(new DiaryRecordCollection
        {
            records = [Day(new DateTime(2024, 12, 24), 0, uploaded: true)],
        }));
        using var app = new AppSession(server, prefs);
        app.LogIn(account, addRecordsHere: true);
        // The day added from this machine goes up after the login; the edit below comes once it has.
        app.Host.StepUntil(() => !app.Set.Diary.isSyncingDiaryRecords);

        var afterLogin = Stored(prefs);
        // Tuples sort by year, then month, then day, so the order in the store does not matter.
        Assert.Equal([(2024, 12, 24), (2025, 1, 3), (2025, 1, 4), (2025, 1, 5)], afterLogin.Select(r => (r.year, r.month, r.day)).Order());
        Assert.All(afterLogin.Where(r => r.year == 2025), r => Assert.True(r.uploadedToServer));
        Assert.Equal(2, afterLogin.Single(r => r.day == 5).levelofSignal);

        // Another device changes day 4 and adds day 6; here day 5 has been edited but not uploaded yet.
        await server.App.PostAsync("app/diary/upload", "{\"year\":2025,\"month\":1,\"day\":4,\"level_of_signal\":2,\"data\":\"v2|s=1|t=0|i=|p=-1|r=-1|x=\"}", HeaderSet.BearerOnly, AppToken(app));
        await server.App.PostAsync("app/diary/upload", "{\"year\":2025,\"month\":1,\"day\":6,\"level_of_signal\":0,\"data\":\"v2|s=|t=|i=|p=-1|r=-1|x=\"}", HeaderSet.BearerOnly, AppToken(app));
        var diary = app.Set.Diary;
        var edited = diary.FindRecord(new DateTime(2025, 1, 5))!;
        // Changes the record in place and clears the flag, as an edit still waiting for its upload
        // would. The server's day 5 stays at level 2.
        edited.levelofSignal = 0;
        edited.uploadedToServer = false;
        app.Host.Run(diary.DownloadMonthRecordsFromServer(2025, 1), () => !diary.isDownloadingMonthRecords);

        var month = Stored(prefs).Where(r => r.year == 2025).OrderBy(r => r.day).ToList();
        Assert.Equal([3, 4, 5, 6], month.Select(r => r.day));
        // Index 1 is day 4: it was level 1 and had no pending edit, so the other device's level 2
        // replaces it.
        Assert.Equal((2, true), (month[1].levelofSignal, month[1].uploadedToServer));
        // Index 2 is day 5: the pending level 0 wins over the server's 2, and the flag stays false
        // so that the edit can still go up.
        Assert.Equal((0, false), (month[2].levelofSignal, month[2].uploadedToServer));
    }

    /// <summary>The app's session token: its login ended the one the test logged in with (one device at a time).</summary>
    private static string AppToken(AppSession app) => app.Host.Prefs.GetString("Lunora_Token");
}

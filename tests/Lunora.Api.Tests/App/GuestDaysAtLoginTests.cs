/*
 * Sets a guest's diary days against an account's and checks what each answer at login leaves in
 * the local store, on the server and under the backup key. GuestAndAccountSharingDates prepares
 * both sides before an app session exists: the account's days go through the server's API, the
 * guest's straight into the preference store. One test chooses versions in the clash panel, inside
 * the callback given to LogIn; the other cancels one login and declines the records at the next.
 * LocalDays and ServerDays have the same shape, so one expected table serves for both.
 */
using System.Text.Json;
using Lunora.Api.Testing;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>
/// A guest's diary days on dates the account already has, at the login that adds them, against the real
/// server: the user keeps one version of each date, the one kept ends up here and on the server, and the
/// other is saved aside under a key the logout leaves.
/// </summary>
public sealed class GuestDaysAtLoginTests(ApiServerFixture server)
{
    /// <summary>
    /// The data strings all differ, so a stored day shows by its text whose version it is. The
    /// clash panel is expected to show this one as cough and wheeze at night, with Montelukast as
    /// preventer and no reliever.
    /// </summary>
    private const string GuestSevere = "v2|s=0,1|t=1|i=|p=3:Montelukast|r=-1|x=";
    private const string AccountCalm = "v2|s=|t=|i=|p=-1|r=-1|x=";
    private const string GuestNew = "v2|s=|t=|i=|p=0|r=-1|x=";
    private const string GuestCaution = "v2|s=0|t=0|i=|p=-1|r=0|x=";
    private const string AccountCaution = "v2|s=2|t=1|i=|p=-1|r=-1|x=";

    /// <summary>
    /// Leaves the uploaded flag unset, so a day made here still has to be sent if it is added to an
    /// account.
    /// </summary>
    private static DiaryRecord Day(int day, int level, string data) => new() { year = 2025, month = 12, day = day, levelofSignal = level, data = data };

    /// <summary>
    /// The data goes into the JSON text unescaped, so it must contain no quotation mark or
    /// backslash; the constants above have none.
    /// </summary>
    private async Task Upload(string token, int day, int level, string data) =>
        Assert.True((await server.App.PostAsync("app/diary/upload",
            $"{{\"year\":2025,\"month\":12,\"day\":{day},\"level_of_signal\":{level},\"data\":\"{data}\"}}", HeaderSet.BearerOnly, token)).Ok);

    /// <summary>
    /// Keyed by day number alone, which is enough while the test days all fall in December 2025.
    /// ToDictionary throws on a repeated key, so a date held twice on the server fails the test.
    /// </summary>
    private async Task<Dictionary<int, (int Level, string Data)>> ServerDays(string token) =>
        (await server.App.PostAsync("app/diary/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token))
        .Json.GetProperty("records").EnumerateArray()
        .ToDictionary(d => d.GetProperty("day").GetInt32(), d => (d.GetProperty("level_of_signal").GetInt32(), d.GetProperty("data").GetString()!));

    private static Dictionary<int, (int Level, string Data)> LocalDays(IPreferenceStore prefs) =>
        DiaryRecords.In(prefs).Load().records.ToDictionary(d => d.day, d => (d.levelofSignal, d.data));

    /// <summary>An account with days on the 28th, 29th and 31st; a guest here with days on the 29th, 30th and 31st and a reading.</summary>
    private async Task<(TestAccount Account, MemoryPreferenceStore Prefs)> GuestAndAccountSharingDates()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // Together with the guest's days below this covers each case: the 28th is only the
        // account's, the 30th only the guest's, the 29th is shared with the guest's level higher
        // (1 against 0), and the 31st is shared with both at level 1.
        await Upload(token, 28, 0, AccountCalm);
        await Upload(token, 29, 0, AccountCalm);
        await Upload(token, 31, 1, AccountCaution);
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(Player.CreateGuest()));
        DiaryRecords.In(prefs).Save(new DiaryRecordCollection { records = [Day(29, 1, GuestSevere), Day(30, 0, GuestNew), Day(31, 1, GuestCaution)] }, 1);
        // Already marked as sent, yet the login question must still count it as a reading to add.
        Fev1Records.In(prefs).Save(new FEV1RecordCollection
        {
            records = [new FEV1Record { fev1_record = 2.5f, fev1_predicted = 3f, createDate = "2025-12-30 08:00:00", uploadedToServer = true, alertUploadedToServer = true }],
        }, 1);
        return (account, prefs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Each_shared_date_keeps_the_version_chosen_here_and_on_the_server_and_the_other_is_saved_aside(bool keepGuestsDay)
    {
        var (account, prefs) = await GuestAndAccountSharingDates();
        using var app = new AppSession(server, prefs);
        List<DayClashItem> clashes = [];

        // The callback runs while the login is waiting for its answer, so a choice made in it
        // decides what is merged.
        app.LogIn(account, addRecordsHere: true, login =>
        {
            clashes = [.. login.guestRecordsClashes.Items];
            Assert.True(login.guestRecordsClashPanel.IsActive);
            Assert.Equal(["2025/12/29", "2025/12/31"], clashes.Select(c => c.dateText.Text));
            // The more severe is chosen to begin with; on an equal level the account's.
            Assert.Equal([true, false], clashes.Select(c => c.KeepsHere));
            Assert.Equal("需要注意\n症狀：咳嗽、喘氣\n發作時間：夜間\n預防藥：Montelukast\n舒緩藥：沒有", clashes[0].hereText.Text);
            Assert.Equal("良好\n症狀：沒有\n預防藥：沒有\n舒緩藥：沒有", clashes[0].accountText.Text);
            Assert.Equal("保留這部電腦的記錄", clashes[0].keepHereToggle.Label);

            // Switches language with the panel open: the same clash items must change their text
            // in place. The 3 days are the 29th, 30th and 31st, and the 2 shared ones are the 29th
            // and 31st.
            app.Set.Language.OnSwitchLangauage();
            Assert.Equal("Add the 3 days (2 on dates this account already has) and 1 reading recorded on this computer to this account?", login.guestRecordsText.Text);
            Assert.Equal("Caution\nSymptoms: Cough, Wheeze\nAttack time: Night\nPreventer: Montelukast\nReliever: None", clashes[0].hereText.Text);
            Assert.Equal("Keep the account's", clashes[0].keepAccountToggle.Label);
            // Only the 29th is ever changed. When keepGuestsDay is true the preselected choices
            // are left alone, and the 31st stays with the account's version in both runs.
            if (!keepGuestsDay) clashes[0].keepAccountToggle.IsOn = true;
        });

        // Expected in Chinese although the callback has switched to English, so app.Question holds
        // the text as it was before the switch.
        Assert.Equal("要把這部電腦上記錄的 3 日日記（其中 2 日帳戶已有記錄）和 1 個 FEV1 讀數加入這個帳戶嗎？", app.Question);
        // Waits until nothing is unsent and no sending is under way; otherwise the server could be
        // read before the merged days arrive.
        app.Host.StepUntil(() => HeldRecords.CountUnsent(prefs).Total == 0 && !app.Host.Main.Auth.IsSendingPending());
        var kept29 = keepGuestsDay ? (1, GuestSevere) : (0, AccountCalm);
        Dictionary<int, (int, string)> expected = new() { [28] = (0, AccountCalm), [29] = kept29, [30] = (0, GuestNew), [31] = (1, AccountCaution) };
        Assert.Equal(expected, LocalDays(prefs));
        Assert.Equal(expected, await ServerDays(prefs.GetString("Lunora_Token")));

        var backupKey = Assert.Single(prefs.Keys, k => k.StartsWith(DaysNotKept.KEY_PREFIX, StringComparison.Ordinal));
        var notKept = JsonMapper.FromJson<DaysNotKept>(prefs.GetString(backupKey))!;
        Assert.Equal(account.Id, notKept.userId);
        // With the guest's 29th kept, only the guest's 31st is set aside here and the account's
        // 29th in the next list. With the account's kept, both guest days are set aside and the
        // next list is empty.
        Assert.Equal(keepGuestsDay ? [(31, GuestCaution)] : [(29, GuestSevere), (31, GuestCaution)], notKept.fromThisComputer.Select(d => (d.day, d.data)));
        Assert.Equal(keepGuestsDay ? [(29, AccountCalm)] : [], notKept.fromAccount.Select(d => (d.day, d.data)));

        // A logout wipes this computer but leaves what was saved aside.
        app.Set.Login.Logout();
        Assert.Equal([backupKey], prefs.Keys);
    }

    [Fact]
    public async Task Removing_the_guest_records_or_cancelling_changes_nothing_on_the_server_and_saves_nothing_aside()
    {
        var (account, prefs) = await GuestAndAccountSharingDates();
        var login = new AppSession(server, prefs);
        using (login)
        {
            var page = login.Set.Login;
            page.nameInput.Text = account.Username;
            page.pwInput.Text = account.Password;
            page.Login();
            login.Host.StepUntil(() => page.guestRecordsPopup.IsActive);
            Assert.Equal(2, page.guestRecordsClashes.Count);
            // Cancelling must leave the computer with the guest: player id 0, all three days in
            // place and the list of clashes emptied.
            page.OnGuestRecordsCancelClick();
            login.Host.StepUntil(() => !page.isLoading);
            Assert.Equal(0, login.Set.Data.GetPlayer()!.id);
            Assert.Equal([29, 30, 31], LocalDays(prefs).Keys.Order());
            Assert.Empty(page.guestRecordsClashes.Items);
        }

        // Opens on the same store, so the guest's records that the cancelled login left are still
        // there to be declined.
        using var app = new AppSession(server, prefs);
        app.LogIn(account, addRecordsHere: false);
        // Gives a wrongly queued upload time to reach the server before its days are read.
        app.Host.StepSeconds(0.5);

        // The guest's 30th is missing on both sides: declining removes it from this computer and
        // it is never sent.
        Dictionary<int, (int, string)> accounts = new() { [28] = (0, AccountCalm), [29] = (0, AccountCalm), [31] = (1, AccountCaution) };
        Assert.Equal(accounts, LocalDays(prefs));
        Assert.Equal(accounts, await ServerDays(prefs.GetString("Lunora_Token")));
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith(DataController.BACKUP_PREFIX, StringComparison.Ordinal));
    }
}

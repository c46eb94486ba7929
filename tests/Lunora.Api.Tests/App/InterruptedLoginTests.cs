using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>
/// A login killed at every save it makes, against the real server, on a store on disk: at the next start the
/// login has either gone on (the user logged in, the whole history here) or been undone (this computer as it
/// was, no session left), and the next account to log in on this computer is never offered the first
/// account's records, nor gets any of them.
/// </summary>
public sealed class InterruptedLoginTests(ApiServerFixture server) : IDisposable
{
    private const string Calm = AccountHistory.CALM;
    private const int BOB_DAYS = 420;
    private const int BOB_READINGS = 210;
    private const int BOB_RESULTS = 3;

    private readonly string folder = Directory.CreateTempSubdirectory("lunora-login-kill-").FullName;

    private Task<TestAccount> Bob() => AccountHistory.CreateAsync(server, BOB_DAYS, BOB_READINGS, BOB_RESULTS);

    private static readonly DiaryRecord[] GuestDays =
    [
        new() { year = 2025, month = 6, day = 9, levelofSignal = 1, data = "v2|s=0|t=|i=|p=-1|r=-1|x=" },
        new() { year = 2025, month = 6, day = 10, levelofSignal = 0, data = Calm },
    ];

    /// <summary>This computer before the login: nothing at all, or a guest with two diary days and a reading.</summary>
    private void Seed(string path, bool guest)
    {
        using var disk = new SqlitePreferenceStore(path);
        if (guest)
        {
            disk.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(Player.CreateGuest()));
            DiaryRecords.In(disk).Save(new DiaryRecordCollection { records = [.. GuestDays.Select(d => JsonMapper.FromJson<DiaryRecord>(JsonMapper.ToJson(d))!)] }, 1);
            // A guest's upload "succeeds" without sending anything, so its reading is marked as sent.
            Fev1Records.In(disk).Save(new FEV1RecordCollection
            {
                records = [new FEV1Record { fev1_record = 2.5f, fev1_predicted = 3f, createDate = "2025-06-10 08:00:00", uploadedToServer = true, alertUploadedToServer = true }],
            }, 1);
        }

        disk.Save();
    }

    private static HashSet<(int, int, int)> LocalDays(IPreferenceStore prefs) => [.. DiaryRecords.In(prefs).Load().records.Select(d => (d.year, d.month, d.day))];

    private static bool IsBobs((int Year, int Month, int Day) day) => day.Year is 2021 or 2022;

    private Task<List<DiaryDay>> ServerDays(long userId) => AccountHistory.DaysAsync(server, userId);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_login_killed_at_any_save_goes_on_or_is_undone_and_never_gives_its_records_to_the_next_account(bool guestHere)
    {
        var bob = await Bob();
        var bobsDays = (await ServerDays(bob.Id)).Select(d => (d.Year, d.Month, d.Day)).ToHashSet();
        var guestDays = guestHere ? GuestDays.Select(d => (d.year, d.month, d.day)).ToHashSet() : [];
        int resumed = 0, undone = 0;
        for (var saves = 0; ; saves++)
        {
            var path = Path.Combine(folder, $"prefs-{guestHere}-{saves}.db");
            Seed(path, guestHere);
            if (!LogInKilledAfter(path, bob, saves)) break;

            using var disk = new SqlitePreferenceStore(path);
            using var app = new AppSession(server, disk);
            var player = app.Set.Data.GetPlayer();
            if (player?.id == bob.Id)
            {
                // Gone on: the rest of the history comes down and nothing of the guest's is lost.
                resumed++;
                app.Host.StepUntil(() => app.Auth.MissingOfCurrentUser() == null && !app.Auth.isCompletingHistory, timeoutSeconds: 60);
                Assert.False(app.Auth.historyNotice.IsActive);
                Assert.Equal([.. bobsDays.Union(guestDays).Order()], LocalDays(disk).Order());
                Assert.Equal(BOB_READINGS + (guestHere ? 1 : 0), Fev1Records.In(disk).Load().records.Count);
                Assert.Equal(BOB_RESULTS, ActRecords.In(disk).Load().records.Count);
                app.Host.StepUntil(() => !app.Host.Main.Auth.IsSendingPending());
                app.Set.Login.Logout();
                if (guestHere)
                {
                    // The guest's days went to bob's account, or wait aside for his next login.
                    var kept = disk.HasKey(HeldRecords.KeptAsideKey((int)bob.Id)) ? JsonMapper.FromJson<HeldRecords>(disk.GetString(HeldRecords.KeptAsideKey((int)bob.Id)))!.diary : [];
                    var onServer = (await ServerDays(bob.Id)).Select(d => (d.Year, d.Month, d.Day));
                    Assert.Superset(guestDays, onServer.Concat(kept.Select(d => (d.year, d.month, d.day))).ToHashSet());
                }
            }
            else
            {
                // Undone: this computer as it was before, and the session the login started is gone.
                undone++;
                Assert.Equal(guestHere ? 0 : null, player?.id);
                Assert.False(disk.HasKey("Lunora_Token"));
                Assert.Equal([.. guestDays.Order()], LocalDays(disk).Order());
            }

            // The next account: asked, at most, about the guest's own records, and given none of bob's.
            var alice = await server.CreateUserAsync();
            if (!guestHere) app.LogIn(alice);
            else app.LogIn(alice, addRecordsHere: false);
            if (app.Question != null) Assert.StartsWith("要把這部電腦上記錄的 2 日日記和 1 個 FEV1 讀數", app.Question);
            Assert.Empty(await ServerDays(alice.Id));
            Assert.DoesNotContain(LocalDays(disk), IsBobs);
        }

        // The saves of a login reach from before its player is stored to after its history is merged.
        Assert.True(resumed > 0 && undone > 0, $"resumed {resumed}, undone {undone}");
    }

    [Fact]
    public async Task Records_another_account_made_its_own_are_kept_aside_for_it_and_never_offered_to_the_next()
    {
        var bob = await server.CreateUserAsync();
        var alice = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        // Bob's records, one of them not sent yet, under a player that no longer reads.
        prefs.SetString(DataController.PLAYER_KEY, "{\"id\":");
        prefs.SetInt(RecordsOwner.KEY, (int)bob.Id);
        DiaryRecords.In(prefs).Save(new DiaryRecordCollection
        {
            records =
            [
                new DiaryRecord { year = 2025, month = 3, day = 1, levelofSignal = 0, data = Calm, uploadedToServer = true },
                new DiaryRecord { year = 2025, month = 3, day = 2, levelofSignal = 2, data = "v2|s=0,1|t=1|i=|p=-1|r=-1|x=" },
            ],
        }, 1);
        using var app = new AppSession(server, prefs);

        app.LogIn(alice);

        Assert.Null(app.Question);
        Assert.Empty(LocalDays(prefs));
        app.Host.StepSeconds(0.5);
        Assert.Empty(await ServerDays(alice.Id));
        var kept = JsonMapper.FromJson<HeldRecords>(prefs.GetString(HeldRecords.KeptAsideKey((int)bob.Id)))!;
        Assert.Equal([(2025, 3, 2)], kept.diary.Select(d => (d.year, d.month, d.day)));

        app.Set.Login.Logout();
        app.LogIn(bob);
        app.Host.StepUntil(() => DiaryRecords.In(prefs).Load().records is [{ uploadedToServer: true }]);
        Assert.Equal([(2025, 3, 2, 2)], (await ServerDays(bob.Id)).Select(d => (d.Year, d.Month, d.Day, d.LevelOfSignal)));
    }

    /// <summary>Logs bob in on the store at <paramref name="path"/>, killed after that many saves; false when the login ended first.</summary>
    private bool LogInKilledAfter(string path, TestAccount bob, int saves)
    {
        using var disk = new SqlitePreferenceStore(path);
        var store = new StoreKilledAfter(disk, saves);
        using var app = new AppSession(server, store);
        var login = app.Set.Login;
        login.nameInput.Text = bob.Username;
        login.pwInput.Text = bob.Password;
        login.Login();
        app.Host.StepUntil(() =>
        {
            if (login.guestRecordsPopup.IsActive) login.OnGuestRecordsAddClick();
            return store.Killed || !login.isLoading;
        }, timeoutSeconds: 60);
        return store.Killed;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

using Lunora.Api.Security;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Diary;
using Lunora.App.Server;
using Npgsql;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Api.Tests.App;

/// <summary>
/// The app against a server that cannot serve for now: one busy checking other logins (429, busy), and one on
/// PostgreSQL whose database goes away for a while (a relay in between is cut), which answers "try later" (503). The
/// app keeps what it recorded, stays logged in, says so where the user waits, and sends the records once the wait the
/// server asked for is over and the database is back.
/// </summary>
public sealed class ServerOutageTests
{
    [Fact]
    public async Task A_login_while_the_server_is_busy_with_other_logins_is_told_to_try_again_in_a_moment()
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:Limits:PasswordChecksAtOnce"] = "1",
            ["Lunora:Limits:PasswordCheckQueue"] = "0",
        });
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);

        using (var held = await server.Get<PasswordChecks>().AcquireAsync(knownAddress: false, TestContext.Current.CancellationToken))
        {
            app.LogIn(account);
        }

        Assert.Equal("伺服器繁忙，請稍後再試。", app.Set.Msg.msgText.Text);
        Assert.Null(app.Set.Data.GetPlayer());
        app.LogIn(account);
        Assert.Equal(account.Id, app.Set.Data.GetPlayer()!.id);
    }

    [Fact]
    public async Task A_login_while_the_database_is_away_is_told_to_come_back_later_not_that_its_password_is_wrong()
    {
        await using var outage = await Outage.StartAsync();
        var account = await outage.Server.CreateUserAsync();
        using var app = new AppSession(outage.Server);

        outage.Relay.Cut();
        app.LogIn(account);

        Assert.Equal("伺服器暫時未能使用，請於數分鐘後再試。", app.Set.Msg.msgText.Text);
        Assert.Null(app.Set.Data.GetPlayer());
        Assert.Equal(State.Login, app.Set.Main.currState);
    }

    [Fact]
    public async Task While_the_database_is_away_records_stay_pending_and_logged_in_and_go_up_once_it_is_back()
    {
        await using var outage = await Outage.StartAsync();
        var (server, relay) = (outage.Server, outage.Relay);
        var account = await server.CreateUserAsync();
        await server.Admin.SetProfileAsync(account.Username, new ProfileChange("Kit", "2015/03/07", 135, 2.0, 0, null));
        using var app = new AppSession(server);
        app.LogIn(account);
        var fev1 = app.Set.Fev1;
        var diary = app.Set.Diary;

        relay.Cut();
        fev1.OnAddRecordClick();
        fev1.fev1RecordInput.Text = "1.85";
        fev1.OnRecordConfirmClick();
        app.Host.StepUntil(() => !fev1.isLoading && !app.Host.Main.Auth.IsSendingPending());
        var keptMessage = app.Set.Msg.msgText.Text;
        var today = app.Host.Clock.GetLocalNow().Date;
        diary.UpsertRecord(new DiaryRecord { year = today.Year, month = today.Month, day = today.Day, levelofSignal = 1, data = "v2|s=0|t=|i=|p=-1|r=-1|x=" });
        diary.SaveAllRecords();
        diary.TrySyncPendingRecords();
        app.Host.StepUntil(() => !app.Host.Main.Auth.IsSendingPending());

        Assert.Equal("已儲存在這部電腦，稍後會再傳送到伺服器。", keptMessage);
        Assert.Equal(account.Id, app.Set.Data.GetPlayer()!.id);
        Assert.NotEqual(State.Login, app.Set.Main.currState);
        Assert.False(HeldRecords.Unsent(app.Host.Prefs).IsEmpty);

        // Back: nothing is saved meanwhile; the pending records go up by themselves after the server's wait.
        relay.Restore();
        app.Host.StepUntil(() => HeldRecords.Unsent(app.Host.Prefs).IsEmpty && !app.Host.Main.Auth.IsSendingPending(), timeoutSeconds: 60);

        var readings = await server.Get<Fev1Store>().AllAsync(account.Id);
        var days = await server.Get<DiaryStore>().MonthAsync(account.Id, today.Year, today.Month);
        Assert.Equal(1.85, Assert.Single(readings).Fev1Record, 3);
        Assert.Equal(today.Day, Assert.Single(days).Day);
        Assert.Equal(account.Id, app.Set.Data.GetPlayer()!.id);
    }

    /// <summary>A server on a PostgreSQL database reached through a relay that the test can cut.</summary>
    private sealed class Outage : IAsyncDisposable
    {
        private readonly ScratchDatabase database;

        private Outage(ScratchDatabase database, TcpRelay relay, LoopbackServer server) => (this.database, Relay, Server) = (database, relay, server);

        public TcpRelay Relay { get; }

        public LoopbackServer Server { get; }

        public static async Task<Outage> StartAsync()
        {
            Backends.RequireAvailable(ScratchDatabase.Kind.Postgres);
            var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Postgres);
            var direct = new NpgsqlConnectionStringBuilder(database.Settings["Lunora:PostgresConnectionString"]);
            var relay = new TcpRelay(direct.Port);
            var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Postgres, new Dictionary<string, string?>
            {
                ["Lunora:PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(direct.ConnectionString) { Port = relay.Port }.ConnectionString,
            });
            return new Outage(database, relay, server);
        }

        public async ValueTask DisposeAsync()
        {
            Relay.Restore();
            await Server.DisposeAsync();
            Relay.Dispose();
            await database.DisposeAsync();
        }
    }
}

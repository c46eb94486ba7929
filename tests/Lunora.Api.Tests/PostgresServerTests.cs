using Dapper;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Lunora.Api.Tests;

/// <summary>
/// The whole server on PostgreSQL: login, a diary day round trip and the one active device; two servers on one
/// database answering as one, sessions each remembers included; and a server that loses the database's notices.
/// </summary>
public sealed class PostgresServerTests
{
    [Fact]
    public async Task ServerOnPostgresKeepsDaysAndOneSession()
    {
        Backends.RequireAvailable(ScratchDatabase.Kind.Postgres);
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Postgres);
        var account = await server.CreateUserAsync();
        var firstDevice = await server.LoginAsync(account);
        var token = await server.LoginAsync(account);

        var upload = await server.App.PostAsync("app/diary/upload", """{"year":2025,"month":3,"day":14,"level_of_signal":1,"data":"v2|s=0|t=|i=|p=-1|r=-1|x="}""", HeaderSet.BearerOnly, token);
        var page = await server.App.PostAsync("app/diary/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);
        var old = await server.App.GetAsync("app/profile", HeaderSet.Standard, firstDevice);

        Assert.True(upload.Ok);
        Assert.Equal(1, page.Json.GetProperty("total").GetInt64());
        Assert.Equal("v2|s=0|t=|i=|p=-1|r=-1|x=", page.Json.GetProperty("records")[0].GetProperty("data").GetString());
        Assert.Equal(401, old.Status);
    }

    [Fact]
    public async Task TwoServersOnOneDatabaseActAsOne()
    {
        Backends.RequireAvailable(ScratchDatabase.Kind.Postgres);
        await using var first = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Postgres, new Dictionary<string, string?>
        {
            ["Lunora:Limits:LoginPerAccountPer15Minutes"] = "4",
        });
        await using var second = await first.StartAnotherInstanceAsync();
        var account = await first.CreateUserAsync();

        // A login's nonce is used up on every server.
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var nonce = AppRequests.NewNonce();
        var login = await first.App.LoginAsync(account.Username, account.Password, timestamp, nonce);
        var replay = await second.App.LoginAsync(account.Username, account.Password, timestamp, nonce);
        Assert.Equal(200, login.Status);
        Assert.Equal((401, "login nonce was already used"), (replay.Status, replay.Message));

        // One active device: a login through the second ends the first one's session on the first, which had
        // it remembered from an earlier call.
        var firstDevice = login.Json.GetProperty("token").GetString()!;
        Assert.Equal(200, await ProfileStatusAsync(first, firstDevice));
        var secondDevice = await second.LoginAsync(account);
        Assert.Equal(401, await StatusOnceNoticedAsync(first, firstDevice, 401));
        Assert.Equal(200, await ProfileStatusAsync(first, secondDevice));

        // A logout through one ends the session on the other.
        Assert.Equal(200, (await second.App.PostAsync("app/logout", "{}", HeaderSet.Compatible, secondDevice)).Status);
        Assert.Equal(401, await StatusOnceNoticedAsync(first, secondDevice, 401));

        // Disabling the user through one server: that one refuses at once, the other once told.
        var thirdDevice = await first.LoginAsync(account);
        Assert.Equal((200, 200), (await ProfileStatusAsync(first, thirdDevice), await ProfileStatusAsync(second, thirdDevice)));
        await first.Admin.SetActiveAsync(account.Username, active: false);
        Assert.Equal(403, await ProfileStatusAsync(first, thirdDevice));
        Assert.Equal(403, await StatusOnceNoticedAsync(second, thirdDevice, 403));
        await first.Admin.SetActiveAsync(account.Username, active: true);

        // Wrong passwords sent to either server add up to the one limit.
        var guesses = new List<int>();
        for (var i = 0; i < 4; i++) guesses.Add((await (i % 2 == 0 ? first : second).App.LoginAsync(account.Username, "guess " + i)).Status);
        Assert.Equal([401, 401, 401, 401], guesses);
        Assert.Equal(429, (await first.App.LoginAsync(account.Username, account.Password)).Status);
        Assert.Equal(429, (await second.App.LoginAsync(account.Username, account.Password)).Status);
    }

    [Fact]
    public async Task AServerThatLosesItsNoticesStopsGoingByWhatItRemembered()
    {
        Backends.RequireAvailable(ScratchDatabase.Kind.Postgres);
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Postgres);
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        await using var sql = await server.Services.GetRequiredService<Database>().OpenAsync(TestContext.Current.CancellationToken);

        // The first call starts the listener; once it listens, the next call's lookup is remembered.
        Assert.Equal(200, await ProfileStatusAsync(server, token));
        await WaitForListenersAsync(sql, "state = 'idle' AND query LIKE 'LISTEN%'");
        Assert.Equal(200, await ProfileStatusAsync(server, token));

        // The listener's connection is cut, then the session ends in a way only a notice would tell.
        await sql.ExecuteAsync($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE {ListenerOf} AND datname = current_database()");
        await WaitForListenersAsync(sql, "true", count: 0);
        await sql.ExecuteAsync("DELETE FROM sessions WHERE user_id = @Id", new { account.Id });

        // Well before it listens again (a second later at the soonest), the server asks the database.
        var statuses = new List<int>();
        for (var i = 0; i < 10 && statuses.LastOrDefault() != 401; i++)
        {
            if (i > 0) await Task.Delay(50, TestContext.Current.CancellationToken);
            statuses.Add(await ProfileStatusAsync(server, token));
        }

        Assert.Equal(401, statuses[^1]);
    }

    [Fact]
    public async Task AfterTheDatabaseEndedEverySessionTheNextRequestsAreAnsweredAsUsual()
    {
        Backends.RequireAvailable(ScratchDatabase.Kind.Postgres);
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Postgres);
        var accounts = new List<TestAccount>();
        for (var i = 0; i < 5; i++) accounts.Add(await server.CreateUserAsync());
        var tokens = new List<string>();
        foreach (var account in accounts.SkipLast(1)) tokens.Add(await server.LoginAsync(account));
        await using var sql = await server.Services.GetRequiredService<Database>().OpenAsync(TestContext.Current.CancellationToken);
        // Requests side by side leave several connections in the pool.
        AllServed(await RequestsOfEveryKindAsync(server, accounts, tokens, day: 1));

        // As when PostgreSQL restarts: every session of the database ends, those of the pool and the listener included.
        await sql.ExecuteAsync("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()");
        var after = await RequestsOfEveryKindAsync(server, accounts, tokens, day: 2);

        AllServed(after);
    }

    [Fact]
    public async Task WhileTheDatabaseCannotBeReachedRequestsAreToldToComeBackAndThenAreServed()
    {
        Backends.RequireAvailable(ScratchDatabase.Kind.Postgres);
        await using var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Postgres);
        var direct = new NpgsqlConnectionStringBuilder(database.Settings["Lunora:PostgresConnectionString"]);
        using var relay = new TcpRelay(direct.Port);
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Postgres, new Dictionary<string, string?>
        {
            ["Lunora:PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(direct.ConnectionString) { Port = relay.Port }.ConnectionString,
        });
        var accounts = new List<TestAccount>();
        for (var i = 0; i < 5; i++) accounts.Add(await server.CreateUserAsync());
        var tokens = new List<string>();
        foreach (var account in accounts.SkipLast(1)) tokens.Add(await server.LoginAsync(account));
        AllServed(await RequestsOfEveryKindAsync(server, accounts, tokens, day: 1));

        relay.Cut();
        var during = await RequestsOfEveryKindAsync(server, accounts, tokens, day: 2);
        relay.Restore();
        var after = await RequestsOfEveryKindAsync(server, accounts, tokens, day: 3);

        Assert.All(during, reply =>
        {
            Assert.Equal((503, "the database cannot be reached; try again shortly"), (reply.Status, reply.Message));
            Assert.InRange(reply.RetryAfterSeconds, 1, 60);
        });
        AllServed(after);
    }

    /// <summary>
    /// All at once: for every signed-in account a read, a single-statement write and a write of several, and the
    /// login of the last account (which has no session in use), a write of several too.
    /// </summary>
    private static Task<Reply[]> RequestsOfEveryKindAsync(LoopbackServer server, List<TestAccount> accounts, List<string> tokens, int day) =>
        Task.WhenAll(tokens.SelectMany(token => new[]
        {
            server.App.PostAsync("app/diary/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token),
            server.App.PostAsync("app/diary/upload", $$"""{"year":2025,"month":3,"day":{{day}},"level_of_signal":1,"data":"v2|s=0|t=|i=|p=-1|r=-1|x="}""", HeaderSet.BearerOnly, token),
            server.App.PostAsync("app/profile/update", $$"""{"nickname":"N{{day}}","birthday":"2015/06/01","height":131.5,"fev1_predicted":1.9}""", HeaderSet.Standard, token),
        }).Append(server.App.LoginAsync(accounts[^1].Username, accounts[^1].Password)));

    private static void AllServed(Reply[] replies) => Assert.All(replies, reply => Assert.Equal(200, reply.Status));

    private static readonly string ListenerOf = $"application_name = '{SessionNotices.APPLICATION_NAME}'";

    /// <summary>Waits until the database lists <paramref name="count"/> listener sessions of this database matching <paramref name="condition"/>.</summary>
    private static async Task WaitForListenersAsync(System.Data.Common.DbConnection sql, string condition, int count = 1)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(10);
        while (await sql.ExecuteScalarAsync<long>(
                   $"SELECT COUNT(*) FROM pg_stat_activity WHERE {ListenerOf} AND datname = current_database() AND {condition}") != count)
        {
            Assert.True(DateTime.UtcNow < giveUp, $"The database never listed {count} listener(s) with {condition}.");
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
    }

    private static async Task<int> ProfileStatusAsync(LoopbackServer server, string token) =>
        (await server.App.GetAsync("app/profile", HeaderSet.Standard, token)).Status;

    /// <summary>
    /// A change committed through one server reaches the other as the database's notice, sent at the commit: the
    /// status the other answers once it has (or, past a few seconds, whatever it still answers).
    /// </summary>
    private static async Task<int> StatusOnceNoticedAsync(LoopbackServer server, string token, int expected)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            var status = await ProfileStatusAsync(server, token);
            if (status == expected || DateTime.UtcNow > giveUp) return status;
            await Task.Delay(10);
        }
    }
}

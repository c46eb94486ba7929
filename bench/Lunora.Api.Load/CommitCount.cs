using Dapper;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Load;

/// <summary>
/// How many uploads went into each commit on PostgreSQL, from the database's own counters: the diary and FEV1 rows
/// inserted or updated against the transactions committed, between two readings. The upload load and its raw storage
/// floor are only comparable when both reach about the same figure, since the commits are what the disk pays for.
/// </summary>
public sealed class CommitCount
{
    /// <summary>PostgreSQL hands a backend's counters on at most once a second; past this the last ones are in.</summary>
    private static readonly TimeSpan SETTLE = TimeSpan.FromSeconds(1.5);

    private readonly Database database;
    private readonly (long Commits, long Writes) before;

    private CommitCount(Database database, (long Commits, long Writes) before)
    {
        this.database = database;
        this.before = before;
    }

    /// <summary>Starts counting on the server's database; null on SQLite, which keeps no such counters.</summary>
    public static async Task<CommitCount?> StartAsync(LoopbackServer server)
    {
        var database = server.Get<Database>();
        if (database.Kind != DatabaseKind.Postgres) return null;
        await Task.Delay(SETTLE);
        return new CommitCount(database, await ReadAsync(database));
    }

    /// <summary>Uploads a commit since the start, once the run has stopped writing.</summary>
    public async Task<double> WritesPerCommitAsync()
    {
        await Task.Delay(SETTLE);
        var after = await ReadAsync(database);
        var commits = after.Commits - before.Commits;
        return commits > 0 ? (double)(after.Writes - before.Writes) / commits : 0;
    }

    private static Task<(long Commits, long Writes)> ReadAsync(Database database) => database.ReadAsync(connection => connection.QuerySingleAsync<(long, long)>(
        """
        SELECT (SELECT xact_commit FROM pg_stat_database WHERE datname = current_database()),
               (SELECT COALESCE(SUM(n_tup_ins + n_tup_upd), 0)::bigint FROM pg_stat_user_tables WHERE relname IN ('diary_days', 'fev1_readings'))
        """));
}

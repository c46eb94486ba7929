using System.Diagnostics;
using System.Globalization;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Load;

/// <summary>
/// The raw storage floor of the upload load: the server's own stores (its migrations, statements and writer
/// settings, in a server started as for the load run) writing the same diary days and FEV1 readings, with no
/// HTTP, request body or session in between. As many writers as the load has users each wait for their commit
/// and write again, so the writer's group commit takes what queued meanwhile, as under load; with nothing else
/// to do between writes, more queue per commit than under load, so this floor is a high one.
/// </summary>
public sealed class StorageFloor(int writers, TimeSpan duration, string sqliteSynchronous)
{
    public int Writers => writers;

    /// <summary>Rows written a second, and on PostgreSQL how many went into each commit (0 on SQLite).</summary>
    public async Task<(double RowsPerSecond, double WritesPerCommit)> RunAsync(ScratchDatabase.Kind kind)
    {
        await using var server = await LoopbackServer.StartAsync(kind, new Dictionary<string, string?> { ["Lunora:SqliteSynchronous"] = sqliteSynchronous });
        var users = await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => server.CreateUserAsync()));
        var diary = server.Get<DiaryStore>();
        var fev1 = server.Get<Fev1Store>();
        await WriteAsync(diary, fev1, users, TimeSpan.FromSeconds(2), first: 0);
        var commits = await CommitCount.StartAsync(server);
        var clock = Stopwatch.StartNew();
        var rows = await WriteAsync(diary, fev1, users, duration, first: 1 << 26);
        var perSecond = rows / clock.Elapsed.TotalSeconds;
        return (perSecond, commits == null ? 0 : await commits.WritesPerCommitAsync());
    }

    private static async Task<long> WriteAsync(DiaryStore diary, Fev1Store fev1, TestAccount[] users, TimeSpan length, int first)
    {
        var stop = DateTime.UtcNow + length;
        var today = DateOnly.FromDateTime(DateTime.Now);
        var counts = await Task.WhenAll(users.Select(user => Task.Run(async () =>
        {
            long rows = 0;
            for (var i = first; DateTime.UtcNow < stop; i++, rows++)
            {
                var day = LoadRun.DayOf(today, i);
                if (i % 2 == 0)
                {
                    await diary.UpsertAsync(user.Id, new DiaryDay { Year = day.Year, Month = day.Month, Day = day.Day, LevelOfSignal = i % 3, Data = LoadRun.DIARY_DATA });
                }
                else
                {
                    var createDate = string.Create(CultureInfo.InvariantCulture, $"{day:yyyy-MM-dd} {LoadRun.TimeOf(i):HH:mm:ss}");
                    await fev1.AddAsync(user.Id, new Fev1Reading { Fev1Record = 1.5 + i % 100 / 100.0, Fev1Predicted = 2.0, CreateDate = createDate, LevelOfSignal = 0 });
                }
            }

            return rows;
        })));
        return counts.Sum();
    }
}

using Dapper;

namespace Lunora.Api.Storage;

/// <summary>One diary day as the app sends it: the date, its signal level and the app's data text.</summary>
public sealed class DiaryDay
{
    public int Year { get; init; }

    public int Month { get; init; }

    public int Day { get; init; }

    public int LevelOfSignal { get; init; }

    public string Data { get; init; } = "";
}

/// <summary>Diary days, one per user and calendar date: an upload replaces the day, a delete removes it.</summary>
public sealed class DiaryStore(Database database, TimeProvider time)
{
    private const string COLUMNS = "year, month, day, level_of_signal, data";

    public async Task UpsertAsync(long userId, DiaryDay day)
    {
        var args = new { userId, day.Year, day.Month, day.Day, day.LevelOfSignal, day.Data, now = time.GetUtcNow().ToUnixTimeSeconds() };
        await database.ExecuteAsync(
            """
            INSERT INTO diary_days (user_id, year, month, day, level_of_signal, data, created_at, updated_at)
            VALUES (@userId, @Year, @Month, @Day, @LevelOfSignal, @Data, @now, @now)
            ON CONFLICT (user_id, year, month, day)
            DO UPDATE SET level_of_signal = excluded.level_of_signal, data = excluded.data, updated_at = excluded.updated_at
            """,
            args);
    }

    /// <summary>Removes the user's day; false when there was none.</summary>
    public async Task<bool> DeleteAsync(long userId, int year, int month, int day)
    {
        var removed = await database.ExecuteAsync(
            "DELETE FROM diary_days WHERE user_id = @userId AND year = @year AND month = @month AND day = @day",
            new { userId, year, month, day });
        return removed > 0;
    }

    public async Task<IReadOnlyList<DiaryDay>> MonthAsync(long userId, int year, int month)
    {
        var days = await database.ReadAsync(connection => connection.QueryAsync<DiaryDay>(
            $"SELECT {COLUMNS} FROM diary_days WHERE user_id = @userId AND year = @year AND month = @month ORDER BY day",
            new { userId, year, month }));
        return days.AsList();
    }

    public Task<RecordPage<DiaryDay>> PageAsync(long userId, int limit, long offset) =>
        RecordPage<DiaryDay>.ReadAsync(database, "diary_days", COLUMNS, userId, limit, offset);
}

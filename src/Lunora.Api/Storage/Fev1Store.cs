using Dapper;

namespace Lunora.Api.Storage;

/// <summary>One FEV1 reading in litres, with the predicted value it was levelled against.</summary>
public sealed class Fev1Reading
{
    public long Id { get; init; }

    public long UserId { get; init; }

    public double Fev1Record { get; init; }

    public double Fev1Predicted { get; init; }

    /// <summary>The reading's local date-time as the app wrote it, "yyyy-MM-dd HH:mm:ss".</summary>
    public string CreateDate { get; init; } = "";

    public int LevelOfSignal { get; init; }
}

/// <summary>
/// FEV1 readings, appended. Sending the same reading again (same time and values, as after a lost
/// reply) keeps the one already stored. A reading is corrected or removed by its time together with the
/// value it holds here, which is how the app knows it.
/// </summary>
public sealed class Fev1Store(Database database, TimeProvider time)
{
    private const string COLUMNS = "id, user_id, fev1_record, fev1_predicted, create_date, level_of_signal";

    /// <summary>Values the app sends with three decimals: within half of the last one they are the same value.</summary>
    private const double SAME_VALUE = 0.0005;

    private const string SAME_READING =
        "user_id = @userId AND create_date = @createDate AND fev1_record BETWEEN @value - @same AND @value + @same";

    /// <summary>Stores the reading; returns its id (the earlier one for a repeated upload).</summary>
    public async Task<long> AddAsync(long userId, Fev1Reading reading)
    {
        var args = new { userId, reading.Fev1Record, reading.Fev1Predicted, reading.CreateDate, reading.LevelOfSignal, now = time.GetUtcNow().ToUnixTimeSeconds() };
        return await database.InsertOnceAsync(
            """
            INSERT INTO fev1_readings (user_id, fev1_record, fev1_predicted, create_date, level_of_signal, created_at)
            VALUES (@userId, @Fev1Record, @Fev1Predicted, @CreateDate, @LevelOfSignal, @now)
            ON CONFLICT (user_id, create_date, fev1_record, fev1_predicted) DO NOTHING
            RETURNING id
            """,
            """
            SELECT id FROM fev1_readings
            WHERE user_id = @userId AND create_date = @CreateDate AND fev1_record = @Fev1Record AND fev1_predicted = @Fev1Predicted
            """,
            args);
    }

    /// <summary>
    /// Gives the user's reading of <paramref name="createDate"/> whose value was <paramref name="previous"/> the
    /// values of <paramref name="corrected"/>, in place. One the server does not hold (its upload never came, or
    /// it was removed meanwhile) is added, so a correction is never lost; a correction sent again finds the
    /// corrected reading and changes nothing. Returns the reading's id.
    /// </summary>
    public Task<long> CorrectAsync(long userId, string createDate, double previous, Fev1Reading corrected) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var args = new
            {
                userId, createDate, value = previous, same = SAME_VALUE, corrected.Fev1Record, corrected.Fev1Predicted,
                corrected.LevelOfSignal, now = time.GetUtcNow().ToUnixTimeSeconds(),
            };
            var target = await connection.ExecuteScalarAsync<long?>(
                $"SELECT id FROM fev1_readings WHERE {SAME_READING} ORDER BY id LIMIT 1", args, transaction);
            var already = await connection.ExecuteScalarAsync<long?>(
                """
                SELECT id FROM fev1_readings
                WHERE user_id = @userId AND create_date = @createDate AND fev1_record = @Fev1Record AND fev1_predicted = @Fev1Predicted
                """,
                args, transaction);
            if (already is { } kept)
            {
                // The corrected values are stored already: the old copy, if any is left, is the same reading.
                if (target is { } old && old != kept) await connection.ExecuteAsync("DELETE FROM fev1_readings WHERE id = @old", new { old }, transaction);
                return kept;
            }

            if (target is { } id)
            {
                await connection.ExecuteAsync(
                    "UPDATE fev1_readings SET fev1_record = @Fev1Record, fev1_predicted = @Fev1Predicted, level_of_signal = @LevelOfSignal WHERE id = @id",
                    new { id, corrected.Fev1Record, corrected.Fev1Predicted, corrected.LevelOfSignal }, transaction);
                return id;
            }

            return await connection.ExecuteScalarAsync<long>(
                """
                INSERT INTO fev1_readings (user_id, fev1_record, fev1_predicted, create_date, level_of_signal, created_at)
                VALUES (@userId, @Fev1Record, @Fev1Predicted, @createDate, @LevelOfSignal, @now)
                RETURNING id
                """,
                args, transaction);
        });

    /// <summary>Removes the user's reading of <paramref name="createDate"/> with that value (every copy of it); false when there was none.</summary>
    public async Task<bool> DeleteAsync(long userId, string createDate, double value)
    {
        var removed = await database.ExecuteAsync($"DELETE FROM fev1_readings WHERE {SAME_READING}", new { userId, createDate, value, same = SAME_VALUE });
        return removed > 0;
    }

    public Task<RecordPage<Fev1Reading>> PageAsync(long userId, int limit, long offset) =>
        RecordPage<Fev1Reading>.ReadAsync(database, "fev1_readings", COLUMNS, userId, limit, offset);

    public async Task<IReadOnlyList<Fev1Reading>> AllAsync(long userId)
    {
        var readings = await database.ReadAsync(connection => connection.QueryAsync<Fev1Reading>(
            $"SELECT {COLUMNS} FROM fev1_readings WHERE user_id = @userId ORDER BY id", new { userId }));
        return readings.AsList();
    }
}

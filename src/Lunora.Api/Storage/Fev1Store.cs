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
/// reply) keeps the one already stored.
/// </summary>
public sealed class Fev1Store(Database database, TimeProvider time)
{
    private const string COLUMNS = "id, user_id, fev1_record, fev1_predicted, create_date, level_of_signal";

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

    public Task<RecordPage<Fev1Reading>> PageAsync(long userId, int limit, long offset) =>
        RecordPage<Fev1Reading>.ReadAsync(database, "fev1_readings", COLUMNS, userId, limit, offset);

    public async Task<IReadOnlyList<Fev1Reading>> AllAsync(long userId)
    {
        var readings = await database.ReadAsync(connection => connection.QueryAsync<Fev1Reading>(
            $"SELECT {COLUMNS} FROM fev1_readings WHERE user_id = @userId ORDER BY id", new { userId }));
        return readings.AsList();
    }
}

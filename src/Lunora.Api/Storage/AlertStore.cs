using Dapper;

namespace Lunora.Api.Storage;

/// <summary>An alert raised by a caution or severe result, for the clinical team to follow up.</summary>
public sealed class AlertRow
{
    public long Id { get; init; }

    public string Username { get; init; } = "";

    public int RecordType { get; init; }

    public int SignalLevel { get; init; }

    public long IsProcessed { get; init; }

    /// <summary>When the alert reached the server, Unix seconds.</summary>
    public long CreatedAt { get; init; }

    /// <summary>The app's local date-time of the reading or result that raised it; none from apps that do not send it.</summary>
    public string? EventTime { get; init; }
}

/// <summary>Alert records: appended by the app, listed and marked processed by the clinical team.</summary>
public sealed class AlertStore(Database database, TimeProvider time)
{
    /// <summary>
    /// Stores an alert; one with a <paramref name="onceKey"/> the user's alerts already hold is the same alert
    /// sent again, and the one stored is answered. <paramref name="eventTime"/> is the time of the reading or
    /// result that raised it, when the app gave one.
    /// </summary>
    public async Task<long> AddAsync(long userId, int recordType, int signalLevel, string? eventTime = null, string? onceKey = null)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        return await database.InsertOnceAsync(
            """
            INSERT INTO alerts (user_id, record_type, signal_level, created_at, event_time, once_key)
            VALUES (@userId, @recordType, @signalLevel, @now, @eventTime, @onceKey)
            ON CONFLICT (user_id, once_key) DO NOTHING RETURNING id
            """,
            "SELECT id FROM alerts WHERE user_id = @userId AND once_key = @onceKey",
            new { userId, recordType, signalLevel, now, eventTime, onceKey });
    }

    public async Task<IReadOnlyList<AlertRow>> ListAsync(bool includeProcessed)
    {
        var rows = await database.ReadAsync(connection => connection.QueryAsync<AlertRow>(
            """
            SELECT alerts.id, users.username, alerts.record_type, alerts.signal_level, alerts.is_processed, alerts.created_at, alerts.event_time
            FROM alerts JOIN users ON users.id = alerts.user_id
            WHERE @includeProcessed = 1 OR alerts.is_processed = 0
            ORDER BY alerts.id
            """,
            new { includeProcessed = includeProcessed ? 1 : 0 }));
        return rows.AsList();
    }

    /// <summary>Marks one alert processed; false when there is no such alert.</summary>
    public async Task<bool> MarkProcessedAsync(long id)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var changed = await database.ExecuteAsync("UPDATE alerts SET is_processed = 1, processed_at = @now WHERE id = @id", new { id, now });
        return changed > 0;
    }
}

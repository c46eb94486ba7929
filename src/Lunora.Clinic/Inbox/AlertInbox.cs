using Dapper;
using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Inbox;

/// <summary>An alert with its patient, the reading or result that raised it, and what staff did with it.</summary>
public sealed class AlertItem
{
    public long Id { get; init; }
    public long PatientId { get; init; }
    public string Username { get; init; } = "";
    public string Nickname { get; init; } = "";
    /// <summary>1 ACT result, 2 FEV1 reading.</summary>
    public int RecordType { get; init; }
    public int SignalLevel { get; init; }
    /// <summary>When the reading or test was taken, as the app sent it; none from older apps.</summary>
    public string? EventTime { get; init; }
    public long CreatedAt { get; init; }
    public double? Fev1Value { get; init; }
    public double? Fev1Predicted { get; init; }
    public int? ActScore { get; init; }
    /// <summary>The form the ACT result was taken in (0 child and caregiver, 1 single), for the total it is out of.</summary>
    public int? ActFlowType { get; init; }
    public long IsProcessed { get; init; }
    public long? ProcessedAt { get; init; }
    public string? AcknowledgedByName { get; init; }
    public string? AcknowledgementNote { get; init; }

    public string DisplayName => string.IsNullOrWhiteSpace(Nickname) ? Username : Nickname.Trim();
}

/// <summary>An alert of the user's that the clinic has seen, as the app is told of it.</summary>
public sealed class SeenAlert
{
    public long Id { get; init; }
    public int RecordType { get; init; }
    public int SignalLevel { get; init; }
    public string? EventTime { get; init; }
    public long CreatedAt { get; init; }
    public long ProcessedAt { get; init; }
}

/// <summary>What came of acknowledging an alert or answering a question: done now, done by someone before, or no such item.</summary>
public enum InboxOutcome
{
    Done,
    AlreadyDone,
    NotFound,
}

/// <summary>The alerts the app uploaded, newest first; a staff member acknowledges one with an optional note.</summary>
public sealed class AlertInbox(IClinicHost host, TimeProvider time)
{
    public const int PAGE_SIZE = 50;
    public const int MAX_NOTE = 1000;
    public const int RECORD_TYPE_ACT = 1;
    public const int RECORD_TYPE_FEV1 = 2;

    private const string ITEMS =
        """
        SELECT a.id, a.user_id AS patient_id, u.username, u.nickname, a.record_type, a.signal_level, a.event_time, a.created_at,
          (SELECT f.fev1_record FROM fev1_readings f WHERE a.record_type = 2 AND f.user_id = a.user_id AND f.create_date = a.event_time ORDER BY f.id DESC LIMIT 1) AS fev1_value,
          (SELECT f.fev1_predicted FROM fev1_readings f WHERE a.record_type = 2 AND f.user_id = a.user_id AND f.create_date = a.event_time ORDER BY f.id DESC LIMIT 1) AS fev1_predicted,
          (SELECT r.total_score FROM act_results r WHERE a.record_type = 1 AND r.user_id = a.user_id AND r.create_date = a.event_time ORDER BY r.id DESC LIMIT 1) AS act_score,
          (SELECT r.flow_type FROM act_results r WHERE a.record_type = 1 AND r.user_id = a.user_id AND r.create_date = a.event_time ORDER BY r.id DESC LIMIT 1) AS act_flow_type,
          a.is_processed, a.processed_at, s.username AS acknowledged_by_name, a.acknowledgement_note
        FROM alerts a JOIN users u ON u.id = a.user_id LEFT JOIN staff s ON s.id = a.acknowledged_by
        """;

    public async Task<IReadOnlyList<AlertItem>> PageAsync(bool openOnly, int page, long? patientId = null)
    {
        var where = (openOnly, patientId) switch
        {
            (true, null) => "WHERE a.is_processed = 0",
            (true, _) => "WHERE a.is_processed = 0 AND a.user_id = @patientId",
            (false, null) => "",
            _ => "WHERE a.user_id = @patientId",
        };
        return (await host.Database.ReadAsync(c => c.QueryAsync<AlertItem>(
            $"{ITEMS} {where} ORDER BY a.id DESC {SqlLimit.Of(PAGE_SIZE + 1)} OFFSET @offset",
            new { patientId, offset = (long)Math.Max(0, page) * PAGE_SIZE }))).AsList();
    }

    public Task<AlertItem?> FindAsync(long id) =>
        host.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<AlertItem>($"{ITEMS} WHERE a.id = @id", new { id }));

    public async Task<InboxOutcome> AcknowledgeAsync(long id, long staffId, string note)
    {
        var changed = await host.Database.ExecuteAsync(
            """
            UPDATE alerts SET is_processed = 1, processed_at = @now, acknowledged_by = @staffId, acknowledgement_note = @note
            WHERE id = @id AND is_processed = 0
            """,
            new { id, staffId, note = note.Trim(), now = time.GetUtcNow().ToUnixTimeSeconds() });
        if (changed > 0) return InboxOutcome.Done;
        return await FindAsync(id) == null ? InboxOutcome.NotFound : InboxOutcome.AlreadyDone;
    }

    /// <summary>The user's alerts the clinic has seen (acknowledged here or marked processed by an admin command), newest first.</summary>
    public async Task<IReadOnlyList<SeenAlert>> SeenByClinicAsync(long userId, int limit) =>
        (await host.Database.ReadAsync(c => c.QueryAsync<SeenAlert>(
            $"""
            SELECT id, record_type, signal_level, event_time, created_at, COALESCE(processed_at, created_at) AS processed_at
            FROM alerts WHERE user_id = @userId AND is_processed = 1 ORDER BY id DESC {SqlLimit.Of(limit)}
            """,
            new { userId }))).AsList();
}

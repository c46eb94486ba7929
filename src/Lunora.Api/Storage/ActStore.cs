/*
 * Keeps each user's Asthma Control Test results and reads them back in pages. AddAsync passes an
 * insert and a lookup to Database.InsertOnceAsync, which runs the lookup only when the insert
 * returned no id. Either way the caller gets the id of the stored row.
 */
using Dapper;

namespace Lunora.Api.Storage;

/// <summary>One Asthma Control Test result: the flow, the total, its level and the chosen options.</summary>
public sealed class ActResult
{
    public long Id { get; init; }

    public int FlowType { get; init; }

    public int TotalScore { get; init; }

    public int LevelOfSignal { get; init; }

    /// <summary>
    /// Empty, not null, when unused: in SQL a null equals nothing, so a null answer would slip past
    /// the duplicate check.
    /// </summary>
    public string ChildAnswers { get; init; } = "";

    public string CaregiverAnswers { get; init; } = "";

    public string SingleAnswers { get; init; } = "";

    public string CreateDate { get; init; } = "";
}

/// <summary>ACT results, appended; a repeated upload of the same result keeps the one already stored.</summary>
public sealed class ActStore(Database database, TimeProvider time)
{
    private const string COLUMNS =
        "id, flow_type, total_score, level_of_signal, child_answers, caregiver_answers, single_answers, create_date";

    /// <summary>
    /// Must name the same columns as the ON CONFLICT list in AddAsync, or a skipped insert could
    /// find no row or the wrong one. The level is not compared: a repeat differing only there keeps
    /// the stored level.
    /// </summary>
    private const string SAME_RESULT =
        """
        user_id = @userId AND create_date = @CreateDate AND flow_type = @FlowType AND total_score = @TotalScore
        AND child_answers = @ChildAnswers AND caregiver_answers = @CaregiverAnswers AND single_answers = @SingleAnswers
        """;

    public async Task<long> AddAsync(long userId, ActResult result)
    {
        var args = new
        {
            userId, result.FlowType, result.TotalScore, result.LevelOfSignal, result.ChildAnswers,
            result.CaregiverAnswers, result.SingleAnswers, result.CreateDate, now = time.GetUtcNow().ToUnixTimeSeconds(),
        };
        // If the first upload got id 7, a repeat inserts nothing and the SELECT answers 7. The
        // conflict list needs a unique index on exactly these columns.
        return await database.InsertOnceAsync(
            """
            INSERT INTO act_results (user_id, flow_type, total_score, level_of_signal, child_answers, caregiver_answers,
                                     single_answers, create_date, created_at)
            VALUES (@userId, @FlowType, @TotalScore, @LevelOfSignal, @ChildAnswers, @CaregiverAnswers,
                    @SingleAnswers, @CreateDate, @now)
            ON CONFLICT (user_id, create_date, flow_type, total_score, child_answers, caregiver_answers, single_answers)
            DO NOTHING
            RETURNING id
            """,
            $"SELECT id FROM act_results WHERE {SAME_RESULT}",
            args);
    }

    public Task<RecordPage<ActResult>> PageAsync(long userId, int limit, long offset) =>
        RecordPage<ActResult>.ReadAsync(database, "act_results", COLUMNS, userId, limit, offset);
}

using Dapper;

namespace Lunora.Api.Storage;

/// <summary>A user's asthma action plan as written by the clinical team.</summary>
public sealed class PlanRow
{
    public long Id { get; init; }

    public long UserId { get; init; }

    /// <summary>The plan's JSON object: its medicine lists and zone texts.</summary>
    public string Plan { get; init; } = "{}";

    public string CreateDate { get; init; } = "";

    public string EditDate { get; init; } = "";

    /// <summary>Who wrote this version: a staff member's name, or <see cref="PlanStore.ADMIN_COMMAND"/>.</summary>
    public string WrittenBy { get; init; } = "";

    /// <summary>When a newer version or a withdrawal replaced it (Unix seconds); none while it is in force.</summary>
    public long? WithdrawnAt { get; init; }
}

/// <summary>
/// Action plans. Every change is a new row with its own id, so the app's check-update (id and edit date)
/// always sees a change; earlier versions stay as history, withdrawn.
/// </summary>
public sealed class PlanStore(Database database, TimeProvider time)
{
    /// <summary>The writer of a version made by <c>admin set-plan</c>.</summary>
    public const string ADMIN_COMMAND = "admin command";

    private const string COLUMNS = "id, user_id, plan, create_date, edit_date, written_by, withdrawn_at";

    public Task<PlanRow?> CurrentAsync(long userId) =>
        database.ReadAsync(connection => connection.QueryFirstOrDefaultAsync<PlanRow>(
            $"""
            SELECT {COLUMNS} FROM asthma_plans
            WHERE user_id = @userId AND withdrawn_at IS NULL ORDER BY id DESC LIMIT 1
            """,
            new { userId }));

    /// <summary>Every version of the user's plan, the newest first.</summary>
    public async Task<IReadOnlyList<PlanRow>> VersionsAsync(long userId) =>
        (await database.ReadAsync(connection => connection.QueryAsync<PlanRow>(
            $"SELECT {COLUMNS} FROM asthma_plans WHERE user_id = @userId ORDER BY id DESC", new { userId }))).AsList();

    /// <summary>One version of the user's plan; none when the user has no version of that id.</summary>
    public Task<PlanRow?> VersionAsync(long userId, long id) =>
        database.ReadAsync(connection => connection.QueryFirstOrDefaultAsync<PlanRow>(
            $"SELECT {COLUMNS} FROM asthma_plans WHERE user_id = @userId AND id = @id", new { userId, id }));

    /// <summary>Whether the user ever had a plan, withdrawn or not.</summary>
    public async Task<bool> EverHadPlanAsync(long userId) =>
        await database.ReadAsync(connection => connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM asthma_plans WHERE user_id = @userId", new { userId })) > 0;

    /// <summary>Makes <paramref name="planJson"/> the user's plan, written by <paramref name="writtenBy"/>; returns the new plan id.</summary>
    public Task<long> SetAsync(long userId, string planJson, string writtenBy = ADMIN_COMMAND) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var now = time.GetUtcNow().ToUnixTimeSeconds();
            var editDate = LocalTime.Format(time.GetLocalNow());
            var firstCreated = await connection.ExecuteScalarAsync<string?>(
                "SELECT create_date FROM asthma_plans WHERE user_id = @userId ORDER BY id LIMIT 1", new { userId }, transaction);
            await connection.ExecuteAsync(
                "UPDATE asthma_plans SET withdrawn_at = @now WHERE user_id = @userId AND withdrawn_at IS NULL",
                new { userId, now }, transaction);
            return await connection.ExecuteScalarAsync<long>(
                """
                INSERT INTO asthma_plans (user_id, plan, create_date, edit_date, written_by)
                VALUES (@userId, @planJson, @createDate, @editDate, @writtenBy) RETURNING id
                """,
                new { userId, planJson, createDate = firstCreated ?? editDate, editDate, writtenBy },
                transaction);
        });

    /// <summary>Withdraws the user's plan; false when there was none.</summary>
    public async Task<bool> WithdrawAsync(long userId)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var changed = await database.ExecuteAsync("UPDATE asthma_plans SET withdrawn_at = @now WHERE user_id = @userId AND withdrawn_at IS NULL", new { userId, now });
        return changed > 0;
    }
}

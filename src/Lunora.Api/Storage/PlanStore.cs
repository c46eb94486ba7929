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
}

/// <summary>
/// Action plans. Every change is a new row with its own id, so the app's check-update (id and edit date)
/// always sees a change; earlier versions stay as history, withdrawn.
/// </summary>
public sealed class PlanStore(Database database, TimeProvider time)
{
    public Task<PlanRow?> CurrentAsync(long userId) =>
        database.ReadAsync(connection => connection.QueryFirstOrDefaultAsync<PlanRow>(
            """
            SELECT id, user_id, plan, create_date, edit_date FROM asthma_plans
            WHERE user_id = @userId AND withdrawn_at IS NULL ORDER BY id DESC LIMIT 1
            """,
            new { userId }));

    /// <summary>Whether the user ever had a plan, withdrawn or not.</summary>
    public async Task<bool> EverHadPlanAsync(long userId) =>
        await database.ReadAsync(connection => connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM asthma_plans WHERE user_id = @userId", new { userId })) > 0;

    /// <summary>Makes <paramref name="planJson"/> the user's plan; returns the new plan id.</summary>
    public Task<long> SetAsync(long userId, string planJson) =>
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
                INSERT INTO asthma_plans (user_id, plan, create_date, edit_date)
                VALUES (@userId, @planJson, @createDate, @editDate) RETURNING id
                """,
                new { userId, planJson, createDate = firstCreated ?? editDate, editDate },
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

using Dapper;

namespace Lunora.Api.Storage;

/// <summary>The kinds of attempt the server counts.</summary>
public static class AttemptKinds
{
    /// <summary>Any login request that got past the address check.</summary>
    public const string LOGIN = "login";

    /// <summary>A login with a wrong password (or for an account that does not exist).</summary>
    public const string LOGIN_FAILURE = "login-failure";

    /// <summary>A password-reset request, counted per address before its body is read.</summary>
    public const string RESET_BY_ADDRESS = "reset-address";

    /// <summary>A password-reset request for an account.</summary>
    public const string RESET_BY_ACCOUNT = "reset-account";
}

/// <summary>
/// Attempts kept in the database rather than in one process, so servers sharing a database count them
/// together: an attempt is a row of its kind, address, account and time, and a count is the rows since a
/// moment. Rows older than <see cref="KEEP_SECONDS"/> go as new ones are added.
/// </summary>
public sealed class AttemptStore(Database database, TimeProvider time)
{
    /// <summary>The longest window any limit counts over.</summary>
    public const long KEEP_SECONDS = 60 * 60;

    public long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public async Task AddAsync(string kind, string address, string account)
    {
        var now = Now;
        await database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("DELETE FROM attempts WHERE at < @cutoff", new { cutoff = now - KEEP_SECONDS }, transaction);
            await connection.ExecuteAsync(
                "INSERT INTO attempts (kind, address, account, at) VALUES (@kind, @address, @account, @now)",
                new { kind, address, account, now },
                transaction);
        });
    }

    /// <summary>
    /// When the attempts of <paramref name="kind"/> matching the address and the account (each only when
    /// given) since <paramref name="since"/> number at least <paramref name="permits"/>: the time of the one
    /// whose ageing out brings them below it. Null while there are fewer.
    /// </summary>
    public Task<long?> LimitReachedAtAsync(string kind, string? address, string? account, long since, int permits) =>
        database.ReadAsync(connection => connection.QuerySingleOrDefaultAsync<long?>(
            """
            SELECT at FROM attempts
            WHERE kind = @kind AND at >= @since
              AND (@address IS NULL OR address = @address) AND (@account IS NULL OR account = @account)
            ORDER BY at DESC LIMIT 1 OFFSET @skip
            """,
            new { kind, address, account, since, skip = permits - 1 }));
}

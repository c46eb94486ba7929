using Dapper;

namespace Lunora.Api.Storage;

/// <summary>The kinds of attempt the server counts.</summary>
public static class AttemptKinds
{
    /// <summary>Any login request that got past the address check.</summary>
    public const string LOGIN = "login";

    /// <summary>
    /// A login with a wrong password (or for an account that does not exist). Counted before the password is
    /// checked, as a login whose check is under way, and taken back when it turns out right.
    /// </summary>
    public const string LOGIN_FAILURE = "login-failure";

    /// <summary>A login with the right password, one row per account and address: the addresses the account is known from.</summary>
    public const string LOGIN_SUCCESS = "login-success";

    /// <summary>A password-reset request, counted per address before its body is read.</summary>
    public const string RESET_BY_ADDRESS = "reset-address";

    /// <summary>A password-reset request for an account.</summary>
    public const string RESET_BY_ACCOUNT = "reset-account";
}

/// <summary>
/// Attempts kept in the database rather than in one process, so servers sharing a database count them
/// together: an attempt is a row of its kind, address, account and time, and a count is the rows since a
/// moment. Rows older than <see cref="KEEP_SECONDS"/> go as new ones are added, an account's known addresses
/// after <see cref="KNOWN_SECONDS"/>.
/// </summary>
public sealed class AttemptStore(Database database, TimeProvider time)
{
    /// <summary>The longest window any limit counts over.</summary>
    public const long KEEP_SECONDS = 60 * 60;

    /// <summary>How long an address the account logged in from stays known: 30 days.</summary>
    public const long KNOWN_SECONDS = 30 * 24 * 60 * 60;

    public long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public async Task AddAsync(string kind, string address, string account)
    {
        var now = Now;
        await database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync(
                "DELETE FROM attempts WHERE (at < @cutoff AND kind <> @known) OR at < @knownCutoff",
                new { cutoff = now - KEEP_SECONDS, known = AttemptKinds.LOGIN_SUCCESS, knownCutoff = now - KNOWN_SECONDS },
                transaction);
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

    /// <summary>
    /// Counts a login failure of the account from the address, unless that brings the failures since
    /// <paramref name="addressSince"/> from that address to <paramref name="addressPermits"/>, or those since
    /// <paramref name="accountSince"/> from anywhere to <paramref name="accountPermits"/> (when given): one
    /// statement, so logins arriving together cannot all pass the count. The row's id, or null when refused.
    /// </summary>
    public Task<long?> TryCountFailureAsync(string address, string account, long addressSince, int addressPermits, long accountSince, int? accountPermits) =>
        database.ExecuteScalarAsync<long?>(
            """
            INSERT INTO attempts (kind, address, account, at)
            SELECT @kind, @address, @account, @now
            WHERE (SELECT COUNT(*) FROM attempts WHERE kind = @kind AND account = @account AND address = @address AND at >= @addressSince) < @addressPermits
              AND (@anywhere = 0 OR (SELECT COUNT(*) FROM attempts WHERE kind = @kind AND account = @account AND at >= @accountSince) < @anywhere)
            RETURNING id
            """,
            new { kind = AttemptKinds.LOGIN_FAILURE, address, account, now = Now, addressSince, addressPermits, accountSince, anywhere = accountPermits ?? 0 });

    /// <summary>Takes back a counted attempt.</summary>
    public Task RemoveAsync(long id) => database.ExecuteAsync("DELETE FROM attempts WHERE id = @id", new { id });

    /// <summary>Takes back the failure counted for a login that was right, and makes its address known to the account.</summary>
    public Task RememberSuccessAsync(long failureId, string address, string account)
    {
        var now = Now;
        return database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync("DELETE FROM attempts WHERE id = @failureId", new { failureId }, transaction);
            await connection.ExecuteAsync(
                "DELETE FROM attempts WHERE kind = @kind AND account = @account AND address = @address",
                new { kind = AttemptKinds.LOGIN_SUCCESS, account, address },
                transaction);
            await connection.ExecuteAsync(
                "INSERT INTO attempts (kind, address, account, at) VALUES (@kind, @address, @account, @now)",
                new { kind = AttemptKinds.LOGIN_SUCCESS, address, account, now },
                transaction);
        });
    }

    /// <summary>Whether the account logged in from the address, with the right password, in the last <see cref="KNOWN_SECONDS"/>.</summary>
    public async Task<bool> IsKnownAsync(string address, string account)
    {
        var since = Now - KNOWN_SECONDS;
        return await database.ReadAsync(connection => connection.ExecuteScalarAsync<long?>(
            "SELECT id FROM attempts WHERE kind = @kind AND account = @account AND at >= @since AND address = @address LIMIT 1",
            new { kind = AttemptKinds.LOGIN_SUCCESS, account, since, address })) != null;
    }
}

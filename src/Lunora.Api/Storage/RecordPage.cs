using Dapper;

namespace Lunora.Api.Storage;

/// <summary>One page of a user's records in upload order, with how many the user has in all.</summary>
public sealed record RecordPage<T>(IReadOnlyList<T> Items, long Total)
{
    /// <summary>
    /// Reads the page at <paramref name="offset"/> of the user's rows of <paramref name="table"/>, ordered by id,
    /// so pages stay stable while new records are appended. The table and columns come from code, never from a request.
    /// </summary>
    public static Task<RecordPage<T>> ReadAsync(Database database, string table, string columns, long userId, int limit, long offset) =>
        database.ReadAsync(async connection =>
        {
            var total = await connection.ExecuteScalarAsync<long>(
                $"SELECT COUNT(*) FROM {table} WHERE user_id = @userId", new { userId });
            var items = total <= offset
                ? []
                : (await connection.QueryAsync<T>(
                    $"SELECT {columns} FROM {table} WHERE user_id = @userId ORDER BY id LIMIT @limit OFFSET @offset",
                    new { userId, limit, offset })).AsList();
            return new RecordPage<T>(items, total);
        });
}

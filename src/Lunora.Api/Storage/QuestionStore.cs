/*
 * Saves users' questions through the shared database and reads them all back joined to the asker's
 * username, so a row stores only the user's id.
 */
using Dapper;

namespace Lunora.Api.Storage;

/// <summary>A question sent to the clinical team, with the contact details the user gave.</summary>
public sealed class QuestionRow
{
    public long Id { get; init; }

    public string Username { get; init; } = "";

    public string Question { get; init; } = "";

    public string Email { get; init; } = "";

    public string Tel { get; init; } = "";

    /// <summary>
    /// Unix time in whole seconds, UTC, taken from the store's clock at insert.
    /// </summary>
    public long CreatedAt { get; init; }
}

public sealed class QuestionStore(Database database, TimeProvider time)
{
    /// <summary>
    /// Returns the new row's id, which the insert itself hands back through RETURNING, so no second
    /// query is needed.
    /// </summary>
    public async Task<long> AddAsync(long userId, string question, string email, string tel)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        return await database.ExecuteScalarAsync<long>(
            """
            INSERT INTO questions (user_id, question, email, tel, created_at)
            VALUES (@userId, @question, @email, @tel, @now) RETURNING id
            """,
            new { userId, question, email, tel, now });
    }

    public async Task<IReadOnlyList<QuestionRow>> ListAsync()
    {
        // The inner join leaves out a question whose user row is gone; ordering by id fixes the
        // order of the list.
        var rows = await database.ReadAsync(connection => connection.QueryAsync<QuestionRow>(
            """
            SELECT questions.id, users.username, questions.question, questions.email, questions.tel, questions.created_at
            FROM questions JOIN users ON users.id = questions.user_id ORDER BY questions.id
            """));
        // Dapper buffers the rows into a list by default, so this casts rather than copies.
        return rows.AsList();
    }
}

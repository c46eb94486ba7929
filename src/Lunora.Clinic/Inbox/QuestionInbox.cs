using Dapper;
using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Inbox;

/// <summary>How a question was answered.</summary>
public static class AnswerChannels
{
    /// <summary>Answered in the portal: the text reaches the patient's app.</summary>
    public const string APP = "app";
    public const string PHONE = "phone";
    public const string EMAIL = "email";

    public static readonly IReadOnlyList<string> Marked = [PHONE, EMAIL];
}

public sealed class QuestionItem
{
    public long Id { get; init; }
    public long PatientId { get; init; }
    public string Username { get; init; } = "";
    public string Nickname { get; init; } = "";
    public string Question { get; init; } = "";
    public string Email { get; init; } = "";
    public string Tel { get; init; } = "";
    public long CreatedAt { get; init; }
    public string? Answer { get; init; }
    public string? AnswerChannel { get; init; }
    public string? AnsweredByName { get; init; }
    public long? AnsweredAt { get; init; }

    public string DisplayName => string.IsNullOrWhiteSpace(Nickname) ? Username : Nickname.Trim();

    public bool Answered => AnsweredAt != null;
}

/// <summary>A question of the user's with the clinic's answer, as the app lists it.</summary>
public sealed class OwnQuestion
{
    public long Id { get; init; }
    public string Question { get; init; } = "";
    public long CreatedAt { get; init; }
    public string? Answer { get; init; }
    public string? AnswerChannel { get; init; }
    public long? AnsweredAt { get; init; }
}

/// <summary>The ask-a-doctor questions with the contact details given; answered in the portal or marked answered by phone or e-mail.</summary>
public sealed class QuestionInbox(IClinicHost host, TimeProvider time)
{
    public const int PAGE_SIZE = 50;
    public const int MAX_ANSWER = 5000;

    private const string ITEMS =
        """
        SELECT q.id, q.user_id AS patient_id, u.username, u.nickname, q.question, q.email, q.tel, q.created_at,
               q.answer, q.answer_channel, s.username AS answered_by_name, q.answered_at
        FROM questions q JOIN users u ON u.id = q.user_id LEFT JOIN staff s ON s.id = q.answered_by
        """;

    public async Task<IReadOnlyList<QuestionItem>> PageAsync(bool openOnly, int page, long? patientId = null)
    {
        var conditions = new List<string>();
        if (openOnly) conditions.Add("q.answered_at IS NULL");
        if (patientId != null) conditions.Add("q.user_id = @patientId");
        var where = conditions.Count == 0 ? "" : "WHERE " + string.Join(" AND ", conditions);
        return (await host.Database.ReadAsync(c => c.QueryAsync<QuestionItem>(
            $"{ITEMS} {where} ORDER BY q.id DESC {SqlLimit.Of(PAGE_SIZE + 1)} OFFSET @offset",
            new { patientId, offset = (long)Math.Max(0, page) * PAGE_SIZE }))).AsList();
    }

    public Task<QuestionItem?> FindAsync(long id) =>
        host.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<QuestionItem>($"{ITEMS} WHERE q.id = @id", new { id }));

    /// <summary>Answers a question once: in the app (<see cref="AnswerChannels.APP"/> with its text) or marked as answered by phone or e-mail.</summary>
    public async Task<InboxOutcome> AnswerAsync(long id, long staffId, string channel, string answer)
    {
        var changed = await host.Database.ExecuteAsync(
            """
            UPDATE questions SET answer = @answer, answer_channel = @channel, answered_by = @staffId, answered_at = @now
            WHERE id = @id AND answered_at IS NULL
            """,
            new { id, staffId, channel, answer = answer.Trim(), now = time.GetUtcNow().ToUnixTimeSeconds() });
        if (changed > 0) return InboxOutcome.Done;
        return await FindAsync(id) == null ? InboxOutcome.NotFound : InboxOutcome.AlreadyDone;
    }

    /// <summary>The user's own questions with the clinic's answers, newest first.</summary>
    public async Task<IReadOnlyList<OwnQuestion>> OfUserAsync(long userId, int limit) =>
        (await host.Database.ReadAsync(c => c.QueryAsync<OwnQuestion>(
            $"SELECT id, question, created_at, answer, answer_channel, answered_at FROM questions WHERE user_id = @userId ORDER BY id DESC {SqlLimit.Of(limit)}",
            new { userId }))).AsList();
}

using Lunora.Clinic.Inbox;

namespace Lunora.Api.Operations;

/// <summary>One of the user's alerts the clinic has seen.</summary>
public sealed record SeenAlertItem(long id, int record_type, int signal_level, string event_time, long create_time, long seen_at);

/// <summary>One of the user's questions with the clinic's answer, when there is one ("app", "phone" or "email").</summary>
public sealed record QuestionAnswerItem(long id, string question, long create_time, string answer, string answered_by, long answered_at);

public sealed record ClinicRepliesReply<T>(bool ok, IReadOnlyList<T> records);

/// <summary>
/// What the clinic did with what the app sent: "app/user-alert-record/seen" (alerts acknowledged in the portal or
/// marked processed) and "app/question/answers" (the user's questions with their answers). Newest first.
/// </summary>
public sealed class ClinicReplyOperations(AlertInbox alerts, QuestionInbox questions)
{
    public const int MAX_ITEMS = 200;

    public async Task<object> SeenAlerts(OperationContext op) =>
        new ClinicRepliesReply<SeenAlertItem>(true, (await alerts.SeenByClinicAsync(op.UserId, MAX_ITEMS))
            .Select(a => new SeenAlertItem(a.Id, a.RecordType, a.SignalLevel, a.EventTime ?? "", a.CreatedAt, a.ProcessedAt)).ToList());

    public async Task<object> Answers(OperationContext op) =>
        new ClinicRepliesReply<QuestionAnswerItem>(true, (await questions.OfUserAsync(op.UserId, MAX_ITEMS))
            .Select(q => new QuestionAnswerItem(q.Id, q.Question, q.CreatedAt, q.Answer ?? "", q.AnswerChannel ?? "", q.AnsweredAt ?? 0)).ToList());
}

/*
 * Lists patients' questions a page at a time and takes the reply to one. A written answer is
 * trimmed and checked first, while a mark only names a channel and carries an empty answer. Both
 * posts end in the private AnswerAsync, which turns the inbox's outcome into a 404 or a message
 * and a return to the list.
 */
using System.Globalization;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Inbox;
using Microsoft.AspNetCore.Mvc;

namespace Lunora.Clinic.Pages;

/// <summary>The ask-a-doctor questions: answered here (the answer reaches the app) or marked answered by phone or e-mail.</summary>
public sealed class QuestionsModel : ClinicPageModel
{
    [BindProperty(SupportsGet = true)] public string Show { get; set; } = "open";

    [BindProperty(SupportsGet = true)] public int P { get; set; }

    public IReadOnlyList<QuestionItem> Questions { get; private set; } = [];

    public bool HasMore { get; private set; }

    /// <summary>
    /// Any value but exactly "all" means open only, so a mistyped filter falls back to the open
    /// list.
    /// </summary>
    public bool OpenOnly => Show != "all";

    public async Task OnGetAsync()
    {
        var page = await Service<QuestionInbox>().PageAsync(OpenOnly, Math.Max(0, P));
        // More rows than PAGE_SIZE only signal a next page; the surplus is cut off below and not
        // shown.
        HasMore = page.Count > QuestionInbox.PAGE_SIZE;
        Questions = page.Take(QuestionInbox.PAGE_SIZE).ToList();
        await RecordAsync(AuditActions.VIEW_QUESTIONS, detail: OpenOnly ? "open" : "all");
    }

    public async Task<IActionResult> OnPostAnswerAsync(long id, string? answer)
    {
        answer = (answer ?? "").Trim();
        if (answer.Length == 0)
        {
            Message = T["answerEmpty"];
            return BackHere();
        }

        if (answer.Length > QuestionInbox.MAX_ANSWER)
        {
            Message = T.Format("answerTooLong", QuestionInbox.MAX_ANSWER);
            return BackHere();
        }

        return await AnswerAsync(id, AnswerChannels.APP, answer);
    }

    public Task<IActionResult> OnPostMarkAsync(long id, string? channel) =>
        AnswerChannels.Marked.Contains(channel) ? AnswerAsync(id, channel!, "") : Task.FromResult<IActionResult>(BadRequest());

    private async Task<IActionResult> AnswerAsync(long id, string channel, string answer)
    {
        var outcome = await Service<QuestionInbox>().AnswerAsync(id, StaffId, channel, answer);
        if (outcome == InboxOutcome.NotFound) return NotFound();
        // Only an answer that took effect is audited; one already answered gets just the message.
        if (outcome == InboxOutcome.Done)
        {
            var question = await Service<QuestionInbox>().FindAsync(id);
            await RecordAsync(AuditActions.ANSWER_QUESTION, question?.PatientId, "question " + id.ToString(CultureInfo.InvariantCulture) + " by " + channel);
        }

        Message = T[outcome == InboxOutcome.Done ? "questionAnswered" : "questionAlreadyAnswered"];
        return BackHere();
    }
}

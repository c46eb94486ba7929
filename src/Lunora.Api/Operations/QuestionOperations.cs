using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>"app/question/upload": a question for the clinical team with an e-mail address, a phone number or both.</summary>
public sealed class QuestionOperations(QuestionStore questions)
{
    private const int MAX_QUESTION = 5000;
    private const int MAX_EMAIL = 254;
    private const int MAX_TEL = 32;

    /// <summary>{"question","email"?,"tel"?}: the question is kept as typed.</summary>
    public async Task<object> Upload(OperationContext op)
    {
        var question = op.Body.Text("question", MAX_QUESTION);
        var email = op.Body.OptionalText("email", MAX_EMAIL)?.Trim() ?? "";
        var tel = op.Body.OptionalText("tel", MAX_TEL)?.Trim() ?? "";
        if (string.IsNullOrWhiteSpace(question)) throw ApiProblem.BadRequest("'question' is empty");
        if (email.Length == 0 && tel.Length == 0) throw ApiProblem.BadRequest("an 'email' or a 'tel' to reply to is needed");

        var id = await questions.AddAsync(op.UserId, question, email, tel);
        return new CreatedReply(true, id);
    }
}

/*
 * Stores a user's ACT results and hands them back in pages. Upload checks the body, works out the
 * signal level on the server and saves an ActResult through ActStore; DownloadAll reads a page
 * from the same store and turns each row into an ActItem. Both work on the user id in the
 * OperationContext, which the endpoint takes from the session and not from the body.
 */
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

public sealed record ActAnswers(string child_answers, string caregiver_answers, string single_answers);

/// <summary>An ACT result in a download-all page.</summary>
public sealed record ActItem(long id, int flow_type, int total_score, int level_of_signal, string create_date, ActAnswers data)
{
    /// <summary>
    /// Gathers the three answer texts, which are separate fields in the stored result, under
    /// "data", the same nesting the upload uses.
    /// </summary>
    public static ActItem From(ActResult result) =>
        new(result.Id, result.FlowType, result.TotalScore, result.LevelOfSignal, result.CreateDate,
            new ActAnswers(result.ChildAnswers, result.CaregiverAnswers, result.SingleAnswers));
}

/// <summary>"app/act-record/upload" (also reached as "app/act/upload" and "app/act-record/upload/") and the download-all.</summary>
public sealed class ActOperations(ActStore results, TimeProvider time)
{
    private const int MAX_ANSWERS = 200;

    /// <summary>
    /// {"flow_type","total_score","flowType","totalScore","totalscore","data":{…answers},"create_date"}:
    /// the repeated keys must agree. The level is computed from the total.
    /// </summary>
    public async Task<object> Upload(OperationContext op)
    {
        var flowType = op.Body.Int("flow_type", "flowType");
        var totalScore = op.Body.Int("total_score", "totalScore", "totalscore");
        if (flowType is not (0 or 1)) throw ApiProblem.BadRequest("'flow_type' must be 0 (under 12, with caregiver) or 1 (12 or above)");
        if (totalScore < 0) throw ApiProblem.BadRequest("'total_score' must not be negative");
        // The answers are optional: without "data" this is null, and the three texts below are
        // stored as empty text.
        var answers = op.Body.OptionalObject("data");

        // A body without "create_date" gets the server's current time. For example, flow_type 1
        // with a total of 20 and nothing else is stored with three empty answers, the level
        // SignalLevels.Act gives for 20, and the time of the upload.
        var result = new ActResult
        {
            FlowType = flowType,
            TotalScore = totalScore,
            LevelOfSignal = SignalLevels.Act(totalScore),
            ChildAnswers = answers?.OptionalText("child_answers", MAX_ANSWERS) ?? "",
            CaregiverAnswers = answers?.OptionalText("caregiver_answers", MAX_ANSWERS) ?? "",
            SingleAnswers = answers?.OptionalText("single_answers", MAX_ANSWERS) ?? "",
            CreateDate = RecordDates.ReadRecordDateTime(op.Body, time, "create_date") ?? RecordDates.Now(time),
        };
        var id = await results.AddAsync(op.UserId, result);
        // The computed level goes back with the new id, so the app learns the level that was
        // stored.
        return new CreatedReply(true, id, result.LevelOfSignal);
    }

    public async Task<object> DownloadAll(OperationContext op)
    {
        var request = PageRequest.Read(op.Body);
        var page = await results.PageAsync(op.UserId, request.Limit, request.Offset);
        return DownloadPageReply<ActItem>.From(page, request, ActItem.From);
    }
}

using Lunora.App.Server;

namespace Lunora.App.Assessment;

/// <summary>
/// An ACT result going up, members in this order: the flow and total under the keys servers have used, the
/// three answer strings as a nested object, and when the test was taken. (Fields, not constructor parameters:
/// "totalScore" and "totalscore" differ only in case, which parameters cannot tell apart.)
/// </summary>
public sealed class ActUploadRequest
{
    public int flow_type;
    public int total_score;
    public int flowType;
    public int totalScore;
    public int totalscore;
    public ActDownloadAnswers data = new();
    public string create_date = "";

    public static ActUploadRequest Of(ACTRecord record, string createDate) => new()
    {
        flow_type = record.flowType,
        total_score = record.totalScore,
        flowType = record.flowType,
        totalScore = record.totalScore,
        totalscore = record.totalScore,
        data = new ActDownloadAnswers { child_answers = record.childAnswers, caregiver_answers = record.caregiverAnswers, single_answers = record.singleAnswers },
        create_date = createDate,
    };
}

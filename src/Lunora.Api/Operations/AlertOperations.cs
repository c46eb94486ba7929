using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

/// <summary>"app/user-alert-record/upload" (also reached as "app/user-aleart-record/upload").</summary>
public static class AlertOperations
{
    public const int RECORD_TYPE_ACT = 1;
    public const int RECORD_TYPE_FEV1 = 2;

    /// <summary>{"record_type","reccord_type","signal_level","signallevel","isProcessed"}; processing is the clinic's to record.</summary>
    public static async Task<object> Upload(OperationContext op)
    {
        var recordType = op.Body.Int("record_type", "reccord_type");
        if (recordType is not (RECORD_TYPE_ACT or RECORD_TYPE_FEV1))
            throw ApiProblem.BadRequest("'record_type' must be 1 (ACT result) or 2 (FEV1 reading)");
        var signalLevel = SignalLevels.Read(op.Body, "signal_level", "signallevel");
        var id = await op.Get<AlertStore>().AddAsync(op.UserId, recordType, signalLevel);
        return new CreatedReply(true, id);
    }
}

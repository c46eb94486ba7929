namespace Lunora.App.Assessment;

/// <summary>One Asthma Control Test result as stored under "ACTRecordsV1". Member names are the stored JSON keys.</summary>
public sealed class ACTRecord
{
    /// <summary>0 the child-and-caregiver test (under 12), 1 the single-person test (12 or above).</summary>
    public int flowType;

    public int totalScore;

    public int levelOfSignal;

    /// <summary>Chosen option positions of the child section, joined by ",".</summary>
    public string childAnswers = "";

    public string caregiverAnswers = "";

    public string singleAnswers = "";

    /// <summary>Local time of completion, "yyyy-MM-dd HH:mm:ss".</summary>
    public string createDate = "";

    public bool uploadedToServer;

    public bool alertUploadedToServer;

    /// <summary>The values of every member: a record whose stamp is unchanged needs no new text.</summary>
    public static object Stamp(ACTRecord r) =>
        (r.flowType, r.totalScore, r.levelOfSignal, r.childAnswers, r.caregiverAnswers, r.singleAnswers, r.createDate, r.uploadedToServer, r.alertUploadedToServer);
}

/// <summary>The stored ACT document: <c>{"records":[…]}</c>, results in the order they were added.</summary>
public sealed class ACTRecordCollection
{
    public const string ACT_RECORDS_KEY = ActRecords.PREFERENCE_KEY;

    public List<ACTRecord> records = [];
}

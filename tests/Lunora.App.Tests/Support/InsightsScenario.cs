using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.Platform.Json;

namespace Lunora.App.Tests.Support;

/// <summary>Stored ACT results beside the diary days and FEV1 readings of <see cref="DiaryScenario"/>.</summary>
public static class InsightsScenario
{
    public static void StoreActs(this TestHost host, params ACTRecord[] results) =>
        host.Prefs.SetString(ACTRecordCollection.ACT_RECORDS_KEY, JsonMapper.ToJson(new ACTRecordCollection { records = [.. results] }));

    public static ACTRecord Act(int score, DateTime local, int level = 0) =>
        new() { flowType = 1, totalScore = score, levelOfSignal = level, createDate = LocalTime.Format(local) };
}

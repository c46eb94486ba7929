using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;

namespace Lunora.App.Tests.Support;

/// <summary>A guest with stored diary days and FEV1 readings, as the diary and FEV1 tests start from.</summary>
public static class DiaryScenario
{
    /// <summary>The test clock's day: Friday 2025-03-14, 10:00 in Hong Kong.</summary>
    public static readonly DateTime Today = new(2025, 3, 14);

    public const string EmptyCompact = "v2|s=|t=|i=|p=-1|r=-1|x=";

    public static MainPageSet OpenAsGuest(this TestHost host, float predicted = 5f, bool english = false)
    {
        host.Prefs.SetString(DataController.PLAYER_KEY,
            // A birthday too, so the profile's birthday reminder does not cover the pages.
            JsonMapper.ToJson(new Player { id = 0, userName = "Guest", nickname = "Guest", fev1_predicted = predicted, birthday = "2015/03/07" }));
        if (english) host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        return host.OpenMain();
    }

    public static void StoreDiary(this TestHost host, params DiaryRecord[] records) =>
        host.Prefs.SetString(DiaryController.RECORDS_KEY, JsonMapper.ToJson(new DiaryRecordCollection { records = [.. records] }));

    public static void StoreReadings(this TestHost host, params FEV1Record[] readings) =>
        host.Prefs.SetString(FEV1RecordCollection.FEV1_RECORDS_KEY, JsonMapper.ToJson(new FEV1RecordCollection { records = [.. readings] }));

    public static DiaryRecord Day(DateTime date, int level, string data = EmptyCompact, bool uploaded = false) =>
        new() { year = date.Year, month = date.Month, day = date.Day, levelofSignal = level, data = data, uploadedToServer = uploaded };

    /// <summary>A reading taken at a Hong Kong local time, with its timestamp unless <paramref name="withTimestamp"/> is false.</summary>
    public static FEV1Record Reading(float value, DateTime local, int level = 0, float predicted = 5f, bool withTimestamp = true) => new()
    {
        fev1_record = value,
        fev1_predicted = predicted,
        createDate = LocalTime.Format(local),
        levelofSignal = level,
        timestamp = withTimestamp ? LocalTime.ToUnixSeconds(local, TestHost.HongKong) : 0,
    };

    public static DiaryRecordCollection StoredDiary(this TestHost host) =>
        JsonMapper.FromJson<DiaryRecordCollection>(host.Prefs.GetString(DiaryController.RECORDS_KEY))!;

    public static FEV1RecordCollection StoredReadings(this TestHost host) =>
        JsonMapper.FromJson<FEV1RecordCollection>(host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY))!;

    /// <summary>The text of the toast on screen, or empty when none is shown.</summary>
    public static string Toast(this MainPageSet set) => set.Msg.msgBox.IsActive ? set.Msg.msgText.Text : "";

    /// <summary>The message in front: a long one open in the light alert box, else the toast's.</summary>
    public static string Message(this MainPageSet set) => set.Msg.lightAlertBox.IsActive ? set.Msg.lightAlertText.Text : set.Toast();

    /// <summary>Ticks the given options of a question on, as a tap would.</summary>
    public static void Tick(this IReadOnlyList<Lunora.Platform.Widgets.ToggleWidget> options, params int[] positions)
    {
        foreach (var p in positions) options[p].IsOn = true;
    }
}

using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.Platform.Json;

namespace Lunora.App.Tests.Support;

/// <summary>A user with a birthday on the ACT page, answering by option positions.</summary>
public static class ActScenario
{
    /// <summary>Nine and thirty years before the test clock's day (2025-03-14).</summary>
    public const string ChildBirthday = "2016/03/14";
    public const string AdultBirthday = "1995/03/14";

    public static MainPageSet OpenOnActPage(this TestHost host, string birthday, int id = 0, string token = "", bool english = false)
    {
        host.StorePlayer(birthday, id, token);
        if (english) host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        var set = host.OpenMain();
        set.Main.ChangeState(MainController.State.ACT);
        return set;
    }

    public static void StorePlayer(this TestHost host, string birthday, int id = 0, string token = "") =>
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player
        {
            id = id, userName = id == 0 ? "Guest" : "user" + id, nickname = "N", token = token, birthday = birthday, fev1_predicted = 2f,
        }));

    /// <summary>Chooses each position in turn on the page on screen and presses next after each.</summary>
    public static void Answer(this ACTController act, params int[] positions)
    {
        foreach (var p in positions)
        {
            act.spawnedAnswerItems[p].toggle.IsOn = true;
            act.OnNextQuestionClick();
        }
    }

    /// <summary>A whole test from the start button: the child's then the caregiver's answers, or the single section's.</summary>
    public static void TakeTest(this ACTController act, int[] first, int[]? caregiver = null)
    {
        act.OnStartACTClick();
        act.Answer(first);
        if (caregiver == null) return;
        act.OnContinueCaregiverClick();
        act.Answer(caregiver);
    }

    public static List<ACTRecord> StoredResults(this TestHost host) =>
        JsonMapper.TryFromJson<ACTRecordCollection>(host.Prefs.GetString(ACTRecordCollection.ACT_RECORDS_KEY), out var c) ? c.records : [];

    public static void StoreResults(this TestHost host, params ACTRecord[] records) =>
        host.Prefs.SetString(ACTRecordCollection.ACT_RECORDS_KEY, JsonMapper.ToJson(new ACTRecordCollection { records = [.. records] }));
}

using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Server;

/// <summary>
/// The logout question of a registered user on a machine that is offline: what it counts as not yet on the
/// server, by kind, in English with its singulars and plurals.
/// </summary>
public sealed class LogoutQuestionTests
{
    private const string Sent = "\"uploadedToServer\":true,\"alertUploadedToServer\":true";

    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // A severe reading the server has, whose alert it has not: one alert, not one reading.
        { "", $"{{\"fev1_record\":1.5,\"fev1_predicted\":3.0,\"createDate\":\"2025-03-13 08:00:00\",\"levelofSignal\":2,\"uploadedToServer\":true}}", "",
            "1 alert for your care team has not reached the server yet. Send it first, or log out now: it stays on this computer and is sent when you log in again." },
        // Two days waiting, one result waiting (its alert goes with it) and one result sent whose alert was not.
        { "{\"year\":2025,\"month\":3,\"day\":12,\"levelofSignal\":0,\"data\":\"\"},{\"year\":2025,\"month\":3,\"day\":13,\"levelofSignal\":1,\"data\":\"\"}", "",
            "{\"flowType\":1,\"totalScore\":14,\"levelOfSignal\":2,\"createDate\":\"2025-03-12 09:00:00\"},{\"flowType\":1,\"totalScore\":17,\"levelOfSignal\":1,\"createDate\":\"2025-03-13 09:00:00\",\"uploadedToServer\":true}",
            "2 diary days, 1 ACT result and 1 alert for your care team have not reached the server yet. Send them first, or log out now: they stay on this computer and are sent when you log in again." },
        // Everything on the server; a reading without a value is no reading and is never sent.
        { $"{{\"year\":2025,\"month\":3,\"day\":13,\"levelofSignal\":1,\"data\":\"\",{Sent}}}",
            $"{{\"fev1_record\":1.5,\"fev1_predicted\":3.0,\"createDate\":\"2025-03-13 08:00:00\",\"levelofSignal\":2,{Sent}}},{{\"fev1_record\":0,\"fev1_predicted\":3.0,\"createDate\":\"2025-03-13 09:00:00\",\"levelofSignal\":2}}",
            $"{{\"flowType\":0,\"totalScore\":15,\"levelOfSignal\":2,\"createDate\":\"2025-03-13 09:00:00\",{Sent}}}", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Counts_what_the_server_does_not_have_and_names_its_kinds(string days, string readings, string results, string? expected)
    {
        using var host = new TestHost();
        host.Network.IsReachable = false;
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = "t" }));
        host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        host.Prefs.SetString(DiaryRecords.PREFERENCE_KEY, $"{{\"records\":[{days}]}}");
        host.Prefs.SetString(Fev1Records.PREFERENCE_KEY, $"{{\"records\":[{readings}]}}");
        host.Prefs.SetString(ActRecords.PREFERENCE_KEY, $"{{\"records\":[{results}]}}");
        var login = host.OpenMain().Login;

        login.OnLogoutClick();

        Assert.True(login.logoutConfirmPopup.IsActive);
        Assert.Equal(expected != null, login.logoutUnsentPanel.IsActive);
        if (expected != null) Assert.Equal(expected, login.logoutUnsentText.Text);
    }
}

/*
 * Makes the app send its requests to a scripted peer on this machine and compares each body,
 * character for character, with a recorded text. A static table pairs a row name with the
 * operation to wait for, a delegate that yields the sending routine, and the expected body. The
 * theory receives a row name, looks the row up, starts its routine on the Login page and steps the
 * host until the peer has seen that operation. xUnit builds a new instance per case, so a row gets
 * its own peer, host and preferences, while the table is shared and must hold no state.
 */
using System.Collections;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Services;
using Xunit;

namespace Lunora.App.Tests.Server;

/// <summary>
/// Every body the app sends to the API server, as the server receives it: one row per request, with text that
/// needs escaping (quotes, backslashes, Chinese) where the request carries text, and the number formats the
/// server reads.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class RecordedBodyTests : IDisposable
{
    /// <summary>
    /// Readings and records that bring their own time use this text. The row "alert with its time"
    /// passes the same moment as a DateTime and expects this form back, which pins the format the
    /// app writes.
    /// </summary>
    private const string Day = "2025-03-14 09:30:00";

    /// <summary>
    /// One reply serves all operations. It holds no profile, which is what carries the "profile by
    /// post" row past the GET on app/profile to the POST it waits for.
    /// </summary>
    private readonly ScriptedPeer peer = new(_ => (200, "{\"ok\":true}"));
    private readonly TestHost host;

    /// <summary>
    /// The field initializer has already made the peer, so its address is known when the host's
    /// settings are built. The player is stored before a row first uses the pages, so the calls run
    /// as a signed-in user.
    /// </summary>
    public RecordedBodyTests()
    {
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = " tok-7 " }));
        peer.StartQuietly(host);
    }

    /// <summary>
    /// The host goes first because it is the peer's client: the app is shut down while its server
    /// is still there.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    /// <summary>What makes the app send one request.</summary>
    private delegate IEnumerator Trigger(MainPageSet set, AppServices services);

    /// <summary>
    /// Delegates take the page set and services as arguments because a static table cannot reach
    /// the instance's host. Inputs are ordinary C# strings and bodies are raw ones, so the
    /// backslashes in a body are those on the wire: pa"s\s is expected as pa\"s\\s. FEV1 calls
    /// write three decimals (2.3456 becomes 2.346, 0 becomes 0.000), while the profile writes 130
    /// as 130.0. Unknown dates are left out of FEV1 bodies, but an ACT record without one expects
    /// 10:00:00, a time the row does not supply. The repeated members in alert, ACT and engagement
    /// bodies are part of the contract, as is their order.
    /// </summary>
    private static readonly Dictionary<string, (string Operation, Trigger Send, string Body)> Rows = new()
    {
        ["login"] = ("app/login", (set, _) => set.Login.authManager.Login("陳小明", "pa\"s\\s", (_, _) => { }),
            """{"username":"陳小明","password":"pa\"s\\s"}"""),
        ["forgot password"] = ("app/forgot-password", (set, _) => set.Login.authManager.ForgotPassword("kit \"k\"", "kit@example.org", (_, _) => { }),
            """{"username":"kit \"k\"","email":"kit@example.org"}"""),
        ["profile by post"] = ("app/profile/get", (set, _) => set.Login.authManager.GetProfile((_, _) => { }), "{}"),
        ["profile update"] = ("app/profile/update",
            (set, _) => set.Login.authManager.UpdateProfile("小明 \"Kit\"", "2015/06/01", 130f, 1.85f,
                new UserData { character = 1, medications = [new Medication { category = 2, name = "Ventolin \\ 氣霧", dosage = "100mcg", frequency = 8, note = "with \"spacer\"" }] },
                _ => { }),
            """{"nickname":"小明 \"Kit\"","birthday":"2015/06/01","height":130.0,"fev1_predicted":1.85,"data":{"character":1,"medications":[{"category":2,"name":"Ventolin \\ 氣霧","dosage":"100mcg","frequency":8,"note":"with \"spacer\""}]}}"""),
        ["profile update with sex and equation"] = ("app/profile/update",
            (set, _) => set.Login.authManager.UpdateProfile("", "", 0f, 2.5f, new UserData { sex = "female", fev1_equation = "gli_global" }, _ => { }),
            """{"nickname":"","birthday":"","height":0.0,"fev1_predicted":2.5,"data":{"character":0,"medications":[],"sex":"female","fev1_equation":"gli_global"}}"""),
        ["fev1 upload"] = ("app/fev1-record/upload", (set, _) => set.Login.authManager.UploadFev1Record(2.3456f, 3.1f, Day, 2025, 3, 14, _ => { }),
            """{"fev1_record":2.346,"fev1_predicted":3.100,"create_date":"2025-03-14 09:30:00","year":2025,"month":3,"day":14}"""),
        ["fev1 upload without a date"] = ("app/fev1-record/upload", (set, _) => set.Login.authManager.UploadFev1Record(2.35f, 0f, " ", _ => { }),
            """{"fev1_record":2.350,"fev1_predicted":0.000}"""),
        ["fev1 correction"] = ("app/fev1-record/update", (set, _) => set.Login.authManager.CorrectFev1Record(Day, 4.8f, 3.5f, 5f, _ => { }),
            """{"create_date":"2025-03-14 09:30:00","previous_fev1_record":4.800,"fev1_record":3.500,"fev1_predicted":5.000}"""),
        ["fev1 delete"] = ("app/fev1-record/delete", (set, _) => set.Login.authManager.DeleteFev1Record(Day, 3.5f, _ => { }),
            """{"create_date":"2025-03-14 09:30:00","fev1_record":3.500}"""),
        ["alert"] = ("app/user-alert-record/upload", (set, _) => set.Login.authManager.UploadUserAlertRecord(2, 1, _ => { }),
            """{"record_type":2,"reccord_type":2,"signal_level":1,"signallevel":1,"isProcessed":0}"""),
        ["alert with its time"] = ("app/user-alert-record/upload",
            (set, _) => set.Login.authManager.UploadUserAlertRecord(1, 2, _ => { }, "act-1", new DateTime(2025, 3, 14, 9, 30, 0)),
            """{"record_type":1,"reccord_type":1,"signal_level":2,"signallevel":2,"isProcessed":0,"event_time":"2025-03-14 09:30:00"}"""),
        ["diary history page"] = ("app/diary/download-all", (set, _) => set.Login.authManager.DownloadAllDiaryRecordsPaged(), """{"limit":200,"offset":0}"""),
        ["fev1 history page"] = ("app/fev1-record/download-all", (set, _) => set.Login.authManager.DownloadAllFev1RecordsPaged(), """{"limit":200,"offset":0}"""),
        ["act history page"] = ("app/act-record/download-all", (set, _) => set.Login.authManager.DownloadAllActRecordsPaged(), """{"limit":200,"offset":0}"""),
        ["logout"] = ("app/logout", (set, _) => Once(set.Login.authManager.EndServerSession), "{}"),
        ["diary upload"] = ("app/diary/upload", (set, _) => set.Diary.UploadRecordToServer(DiaryDay("{\"note\":\"咳 \\\"夜\\\" \\\\ x\"}")),
            """{"year":2025,"month":3,"day":14,"level_of_signal":1,"data":"{\"note\":\"咳 \\\"夜\\\" \\\\ x\"}"}"""),
        // A line break or tab goes escaped, as JSON has it; the server reads the same text.
        ["diary upload of text with a line break"] = ("app/diary/upload", (set, _) => set.Diary.UploadRecordToServer(DiaryDay("a\nb\tc")),
            """{"year":2025,"month":3,"day":14,"level_of_signal":1,"data":"a\nb\tc"}"""),
        ["diary delete"] = ("app/diary/delete", (set, _) => set.Diary.DeleteRecordFromServer(DiaryDay(""), _ => { }), """{"year":2025,"month":3,"day":14}"""),
        ["diary month"] = ("app/diary/download", (set, _) => set.Diary.DownloadMonthRecordsFromServer(2025, 3), """{"year":2025,"month":3}"""),
        ["act upload"] = ("app/act-record/upload",
            (set, _) => set.Act.UploadRecordToServer(new ACTRecord
            {
                flowType = 0, totalScore = 17, levelOfSignal = 0, childAnswers = "1,\"2\"", caregiverAnswers = "3\\4", singleAnswers = "", createDate = Day,
            }),
            """{"flow_type":0,"total_score":17,"flowType":0,"totalScore":17,"totalscore":17,"data":{"child_answers":"1,\"2\"","caregiver_answers":"3\\4","single_answers":""},"create_date":"2025-03-14 09:30:00"}"""),
        ["act upload without its time"] = ("app/act-record/upload",
            (set, _) => set.Act.UploadRecordToServer(new ACTRecord { flowType = 1, totalScore = 25, singleAnswers = "4,4,4,4,4" }),
            """{"flow_type":1,"total_score":25,"flowType":1,"totalScore":25,"totalscore":25,"data":{"child_answers":"","caregiver_answers":"","single_answers":"4,4,4,4,4"},"create_date":"2025-03-14 10:00:00"}"""),
        ["video engagement"] = ("app/engagement/upload", (set, services) => EngagementRequest.UploadEngagementToServer(EngagementKind.Video, 7, set.Api, services, set.Shell.Data),
            """{"id":7,"video_id":7,"content_id":7,"game_id":7,"type":"video","content_type":"video","item_type":"video","create_date":"2025-03-14 10:00:00","createDate":"2025-03-14 10:00:00"}"""),
        ["game engagement"] = ("app/engagement/upload", (set, services) => EngagementRequest.UploadEngagementToServer(EngagementKind.Game, 2, set.Api, services, set.Shell.Data),
            """{"id":2,"game_id":2,"video_id":2,"content_id":2,"type":"game","content_type":"game","item_type":"game","create_date":"2025-03-14 10:00:00","createDate":"2025-03-14 10:00:00"}"""),
        ["question"] = ("app/question/upload", (set, _) => Ask(set, " 會 \"咳\" \\ ", " a@bc.hk ", "91234567"),
            """{"question":" 會 \"咳\" \\ ","email":"a@bc.hk","tel":"91234567"}"""),
    };

    /// <summary>
    /// Only the names go to xUnit, since a string can be listed and rerun as a separate case and a
    /// delegate cannot. A row added to the table becomes a test case without further change.
    /// </summary>
    public static TheoryData<string> Requests => [.. Rows.Keys];

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_goes_with_its_recorded_body(string row)
    {
        // A key missing from the table throws here, before anything is sent.
        var (operation, send, body) = Rows[row];
        // The Login page runs the routine even when the call belongs to the diary, ACT or
        // engagement code; it only has to be a page that can step routines.
        host.Main.Login.StartRoutine(send(host.Main, host.Services));
        // Waiting for the operation, not for the routine's end, lets the test ignore the callbacks
        // and any request sent on the way, such as the GET before "profile by post".
        host.StepUntil(() => peer.Requests.Any(r => r.Operation == operation));

        // The first match is taken because an operation may be sent more than once. Text equality
        // makes member order, spacing and number format count, so a body that is merely equivalent
        // JSON fails.
        Assert.Equal(body, peer.Requests.First(r => r.Operation == operation).Body);
    }

    /// <summary>
    /// Upload and delete rows share this day. The delete row passes empty data and expects only
    /// year, month and day, so the level set here must not leak into that body.
    /// </summary>
    private static DiaryRecord DiaryDay(string data) => new() { year = 2025, month = 3, day = 14, levelofSignal = 1, data = data, uploadedToServer = true };

    /// <summary>
    /// EndServerSession is a plain method, so it is wrapped to fit the Trigger shape. As an
    /// iterator, this runs the action when the routine is first stepped, not when the row's
    /// delegate is called.
    /// </summary>
    private static IEnumerator Once(Action act)
    {
        // The action has to come before the yield break, which is there only to make the method an
        // iterator.
        act();
        yield break;
    }

    private static IEnumerator Ask(MainPageSet set, string question, string email, string phone)
    {
        set.Doctor.question.Text = question;
        set.Doctor.email.Text = email;
        set.Doctor.phoneNum.Text = phone;
        // The three fields must be filled before this call, which takes no arguments.
        set.Doctor.UploadQuestion();
        yield break;
    }
}

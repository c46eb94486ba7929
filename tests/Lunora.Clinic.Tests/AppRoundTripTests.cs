/*
 * Runs the app's own controllers against the portal's server and follows data both ways: a diary
 * day, a question and a reset request go up, and answers, acknowledgements, plans and one-time
 * passwords come back. Each test makes its own accounts on the shared PortalFixture, drives the
 * app through an AppSession and acts as staff through a signed-in PortalClient. Work in the app is
 * started first and then stepped with Host.StepUntil until its flag clears or its result appears,
 * and only then is the outcome read.
 */
using System.Net;
using System.Text.RegularExpressions;
using Lunora.Api.Storage;
using Lunora.Api.Tests.App;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Server;
using LocalTime = Lunora.Api.Storage.LocalTime;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Clinic.Tests;

/// <summary>The app's own code and the portal on one server: what the app uploads reaches the list, what the clinic does reaches the app.</summary>
[Collection("app")]
public sealed class AppRoundTripTests(PortalFixture server)
{
    [Fact]
    public async Task A_severe_day_the_app_uploads_puts_the_patient_on_the_needs_attention_list()
    {
        var account = await server.CreateUserAsync(nickname: "Uploads Severe");
        var today = DateTime.Today;
        // Recorded all along and well, so only the day the app is about to send can put the patient on the list.
        var yesterday = today.AddDays(-1);
        await server.Get<DiaryStore>().UpsertAsync(account.Id, new DiaryDay { Year = yesterday.Year, Month = yesterday.Month, Day = yesterday.Day, LevelOfSignal = 0, Data = "v2|s=|t=|i=|p=0|r=-1|x=" });
        await server.Get<ActStore>().AddAsync(account.Id, new ActResult { FlowType = 1, TotalScore = 23, LevelOfSignal = 0, SingleAnswers = "4,4,4,4,3", CreateDate = LocalTime.Format(today.AddHours(7)) });
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        // Absence is checked first, so that the later presence can be put down to the upload. The
        // closing quote ends the id, so that patient 1 is not found in a link to patient 12.
        Assert.DoesNotContain($"/clinic/patients/{account.Id}\"", (await nurse.PageAsync("/clinic/?q=" + account.Username)).Html);

        var prefs = new MemoryPreferenceStore();
        var severe = new DiaryRecord { year = today.Year, month = today.Month, day = today.Day, levelofSignal = 2, data = "v2|s=0,1,2|t=1|i=0|p=0|r=0|x=4" };
        // The record is in the preferences before the session opens and is not marked as uploaded,
        // so the app finds it as a day still to be sent.
        prefs.SetString(DiaryController.RECORDS_KEY, JsonMapper.ToJson(new DiaryRecordCollection { records = [severe] }));
        using var app = new AppSession(server, prefs);
        app.LogIn(account, addRecordsHere: true);
        // The app writes the uploaded mark back to the same store, so the stored JSON is read
        // again at each check. The portal is asked only after that, or the list could be read
        // before the day has arrived.
        app.Host.StepUntil(() => JsonMapper.FromJson<DiaryRecordCollection>(prefs.GetString(DiaryController.RECORDS_KEY))!.records.Any(r => r.day == today.Day && r.uploadedToServer));

        var list = (await nurse.PageAsync("/clinic/?q=" + account.Username)).Html;
        Assert.Contains($"/clinic/patients/{account.Id}\"", list);
        Assert.Contains(Web.ClinicTexts.Chinese["reasonSevereRecently"], list);
    }

    [Fact]
    public async Task An_answer_given_in_the_portal_is_listed_under_my_questions_and_announced()
    {
        var account = await server.CreateUserAsync(nickname: "Asks A Lot");
        using var app = new AppSession(server);
        app.LogIn(account);
        var doctor = app.Set.Part<Lunora.App.Education.EducationFeature>().Doctor;
        doctor.question.Text = "May I run with a cold?";
        doctor.email.Text = "parent@example.org";
        doctor.UploadQuestion();
        app.Host.StepUntil(() => !doctor.isUploadingQuestion);
        // Read back for its id, which the answer form needs. The account filter keeps out
        // questions that other tests leave on the shared server.
        var question = Assert.Single(await server.Get<Inbox.QuestionInbox>().PageAsync(openOnly: true, 0, account.Id));

        // ResetData sets off a fetch of the replies, so the wait comes after it. As nobody has
        // answered yet, the question must be listed as waiting.
        doctor.ResetData();
        app.Host.StepUntil(() => !app.Set.Part<ServerFeature>().Replies.isSyncingReplies);
        var waiting = Assert.Single(doctor.myQuestions.Items);
        Assert.Equal(doctor.Texts["waitingForAnswer"].Text, waiting.stateText.Text);

        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        using var answer = await nurse.PostFormAsync("/clinic/questions", "/clinic/questions?handler=Answer", new() { ["id"] = question.Id.ToString(), ["answer"] = "Walk instead, and take your reliever along." });
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);

        // The app learns of the answer only by fetching again.
        doctor.ResetData();
        app.Host.StepUntil(() => !app.Set.Part<ServerFeature>().Replies.isSyncingReplies);
        var answered = Assert.Single(doctor.myQuestions.Items);
        Assert.Equal("May I run with a cold?", answered.questionText.Text);
        Assert.Equal("Walk instead, and take your reliever along.", answered.answerText.Text);
        Assert.True(answered.answerText.IsActive);
        Assert.True(doctor.myQuestionsPanel.IsActive);
        Assert.Equal("醫護團隊已回覆你的問題", app.Set.Msg.msgText.Text);

        // Heard of once: the next fetch announces nothing.
        app.Set.Msg.msgText.Text = "";
        // The message was cleared just before, since the first announcement would otherwise still
        // stand there and a second one could not be told from it.
        doctor.ResetData();
        app.Host.StepUntil(() => !app.Set.Part<ServerFeature>().Replies.isSyncingReplies);
        Assert.Equal("", app.Set.Msg.msgText.Text);
    }

    [Fact]
    public async Task An_alert_acknowledged_in_the_portal_shows_as_seen_on_the_result_in_the_app()
    {
        var account = await server.CreateUserAsync(nickname: "Low Score");
        // The result, the alert and the app's lookup all get this one string. IsSeenByClinic is
        // given nothing else but the number 1 to find the result by, so the time is formatted once
        // and reused.
        var taken = LocalTime.Format(DateTime.Today.AddDays(-1).AddHours(20));
        await server.Get<ActStore>().AddAsync(account.Id, new ActResult { FlowType = 1, TotalScore = 12, LevelOfSignal = 2, SingleAnswers = "1,1,1,1,1", CreateDate = taken });
        var alert = await server.Get<AlertStore>().AddAsync(account.Id, 1, 2, taken);
        using var app = new AppSession(server);
        app.LogIn(account);
        var replies = app.Set.Part<ServerFeature>().Replies;
        replies.SyncReplies();
        app.Host.StepUntil(() => !replies.isSyncingReplies);
        // Not seen yet, even after a sync, so the later True must come from the acknowledgement.
        Assert.False(replies.IsSeenByClinic(1, taken));

        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        using var acknowledged = await nurse.PostFormAsync("/clinic/alerts", "/clinic/alerts?handler=Acknowledge", new() { ["id"] = alert.ToString(), ["note"] = "Phoned." });
        Assert.Equal(HttpStatusCode.Redirect, acknowledged.StatusCode);

        replies.SyncReplies();
        app.Host.StepUntil(() => !replies.isSyncingReplies);
        Assert.True(replies.IsSeenByClinic(1, taken));
        // Told once, as a toast or, too long for one, in the light alert box.
        Assert.Contains(new[] { app.Set.Msg.msgText.Text, app.Set.Msg.lightAlertText.Text }, text => text.StartsWith("醫護團隊已查看你的ACT 結果警報", StringComparison.Ordinal));
        var act = app.Set.Part<AssessmentFeature>().Act;
        // The result was written straight into the server's store, not taken in the app, so the
        // records are reloaded before RefreshHistory builds the items checked below.
        act.ReLoadAllActRecordsAndSync();
        act.RefreshHistory();
        Assert.Contains(act.historyItems.Items, item => item.seenText.IsActive);
        // Ask a Doctor lists every alert the clinic has seen, FEV1 readings' too.
        var doctor = app.Set.Part<Lunora.App.Education.EducationFeature>().Doctor;
        doctor.RefreshMyQuestions();
        var seen = Assert.Single(doctor.seenAlerts.Items);
        Assert.Equal((doctor.Texts["alertSeenAct"].Text, doctor.Texts["seenMark"].Text), (seen.whatText.Text, seen.seenText.Text));
        Assert.True(doctor.seenAlertsPanel.IsActive);
    }

    [Fact]
    public async Task A_plan_written_in_the_editor_reads_back_in_the_app_byte_for_byte_as_the_same_plan_written_with_set_plan()
    {
        // Each way of writing gets an account of its own, so neither plan replaces the other and
        // both can be downloaded afterwards.
        var byEditor = await server.CreateUserAsync();
        var byCommand = await server.CreateUserAsync();
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        var page = $"/clinic/patients/{byEditor.Id}/plan";
        using (var saved = await nurse.PostFormAsync(page, page + "?handler=Save", PlanPageTests.Fields())) Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        await server.Admin.SetPlanAsync(byCommand.Username, PlanPageTests.SamePlanFile);

        // Opens a new session for the account, waits for the plan and returns the text the app has
        // cached. The wait also asks that no startup check is still scheduled, because
        // isInitializing alone could be false before that check has begun.
        string Downloaded(Lunora.Api.Testing.TestAccount account)
        {
            using var app = new AppSession(server);
            app.LogIn(account);
            app.Host.StepUntil(() => !app.Set.Plan.isInitializing && !app.Set.Plan.startupCheckScheduled && app.Set.Plan.hasPlanData, timeoutSeconds: 30);
            return app.Host.Prefs.GetString(AsthmaActionPlanController.ASTHMA_PLAN_CACHE_KEY)!;
        }

        // Only what the server gives each version of its own differs: its id, its owner and its dates.
        static string OwnMembers(string reply) =>
            Regex.Replace(reply, "\"(id|uid)\":\\d+|\"(create_date|edit_date)\":\"[^\"]*\"", m => m.Value[..(m.Value.IndexOf(':') + 1)] + "…");
        // OwnMembers keeps each matched name up to its first colon and replaces the value, so
        // "id":12 and "id":7 both become "id":… and compare as equal. In a date that colon is the
        // one after the name, not one within the time. Everything else, the order of members
        // included, must match exactly.
        var fromEditor = Downloaded(byEditor);
        // Shows that the plan's content came down, as two equally empty plans would pass the
        // comparison too.
        Assert.Contains("Prednisolone", fromEditor);
        Assert.Equal(OwnMembers(Downloaded(byCommand)), OwnMembers(fromEditor));
    }

    [Fact]
    public async Task A_forgotten_password_is_answered_in_the_portal_with_a_one_time_password_the_app_asks_to_replace_at_login()
    {
        var account = await server.CreateUserAsync(nickname: "Forgetful");
        using var app = new AppSession(server);
        var forget = app.Set.ForgetPassword;
        forget.OpenForgetPasswordPanel();
        forget.usernameInput.Text = account.Username;
        forget.emailInput.Text = "parent@example.org";
        // The code is copied from the panel's own label, so the panel has to be opened before this
        // and the test need not know how the code is made.
        forget.validCodeInput.Text = forget.validCodeText.Text;
        forget.OnClickSend();
        app.Host.StepUntil(() => !forget.isSubmitting);

        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        var (_, list) = await nurse.PageAsync("/clinic/resets");
        // Narrowed to this username, as other accounts on the shared server may have open requests
        // too.
        var request = Assert.Single(await server.Admin.ResetRequestsAsync(includeHandled: false), r => r.Username == account.Username);
        Assert.Contains($"id=\"reset-{request.Id}\"", list);
        using var handled = await nurse.PostFormAsync("/clinic/resets", "/clinic/resets?handler=Password", new() { ["id"] = request.Id.ToString() });
        // The password is in the body of the reply to this very post, not on a page reached by a
        // redirect, so it must be read from here.
        var page = await handled.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        // If the pattern does not match, the group is empty, and the length check stops the test
        // before anything is used to log in.
        var oneTime = Regex.Match(page, "id=\"one-time-password\">([a-z0-9]+)<").Groups[1].Value;
        Assert.Equal(Lunora.Api.Admin.ClinicAdmin.ONE_TIME_LENGTH, oneTime.Length);
        Assert.Contains(await server.Get<Audit.AuditTrail>().PageAsync(0, account.Id), r => r.Action == Audit.AuditActions.HANDLE_RESET_REQUEST);
        // Shown once: the list shows who handled it, never the password.
        Assert.DoesNotContain(oneTime, (await nurse.PageAsync("/clinic/resets?show=all")).Html);

        app.LogIn(account.Username, oneTime);
        var login = app.Set.Login;
        // The one-time password is accepted but does not complete the login: the popup asks for a
        // new one, and no user is registered until that is saved.
        Assert.True(login.newPasswordPopup.IsActive);
        Assert.False(app.Set.Data.HasRegisteredUser());
        login.newPasswordInput.Text = "my-own-password";
        login.repeatPasswordInput.Text = "my-own-passwrod";
        // The repeat has two letters swapped, so the app answers with a message at once and no
        // stepping is needed.
        login.OnNewPasswordSaveClick();
        Assert.Equal(app.Set.LoginTexts["newPasswordsDiffer"].Text, app.Set.Msg.msgText.Text);

        login.repeatPasswordInput.Text = "my-own-password";
        login.OnNewPasswordSaveClick();
        // Saving is followed by a login with the new password. The wait therefore asks for the
        // registered user as well as the two flags, which could both be false between the steps.
        app.Host.StepUntil(() => !login.isChangingPassword && !login.isLoading && app.Set.Data.HasRegisteredUser(), timeoutSeconds: 60);

        Assert.False(login.newPasswordPopup.IsActive);
        Assert.Equal(account.Id, app.Set.Data.GetPlayer()!.id);
        // Logs in without the app's controllers, to show that the new password holds on the server
        // and not only in the app's state.
        Assert.Equal(200, (await server.App.LoginAsync(account.Username, "my-own-password")).Status);
    }
}

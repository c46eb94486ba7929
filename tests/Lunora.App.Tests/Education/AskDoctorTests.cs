/*
 * Exercises the ask-a-doctor page from the typed text to the request a local scripted server
 * receives, and the list of answered questions. OpenAs stores the player and the language, starts
 * the app against the peer and enters the page; Fill types into the form and lets one frame pass,
 * after which the buttons can be checked or the question sent. A send runs over several frames, so
 * tests step until isUploadingQuestion is false before they look at the outcome. The static checks
 * for e-mail, phone and body are tested without opening the app.
 */
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Tests.Education;

/// <summary>Ask-a-doctor: the form's checks, the body it sends, and the send against a scripted server.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class AskDoctorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the peer is already listening when
    /// the constructor asks for its address. By default it accepts everything.
    /// </summary>
    private readonly ScriptedPeer peer = new(_ => (200, "{\"ok\":true,\"message\":\"saved\",\"id\":4}"));
    private readonly TestHost host;

    public AskDoctorTests() => host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));

    /// <summary>
    /// The app is closed before its server, so nothing is sent to a peer that is gone. One test
    /// disposes the peer itself, so the peer must bear a second call.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    private DortorQNAController Doctor => host.Main.Doctor;

    /// <summary>
    /// Everything is stored before the start, because the app reads it when it opens. Id 0 makes a
    /// guest with an empty token; any other id gets a token with blanks around it, which the
    /// requests must carry trimmed. Chinese is what remains when the English key is not set.
    /// </summary>
    private void OpenAs(int playerId, bool english = true)
    {
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = playerId, token = playerId > 0 ? " tok-5 " : "", birthday = "2015/03/07", fev1_predicted = 2f }));
        if (english) host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        peer.StartQuietly(host);
        host.Main.Main.ChangeState(State.DortoQNA);
    }

    /// <summary>
    /// The frame at the end lets the page take in the new texts; without it the buttons would still
    /// reflect the old ones.
    /// </summary>
    private void Fill(string question, string email = "", string phone = "")
    {
        Doctor.question.Text = question;
        Doctor.email.Text = email;
        Doctor.phoneNum.Text = phone;
        host.Step();
    }

    /// <summary>
    /// The part before the last dot needs at least two characters and so does the ending, which may
    /// also be long. A numeric host passes too. Null is answered with false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("parent@example.org", true)]
    [InlineData("a@bc.hk", true)]
    [InlineData("a@b.hk", false)]
    [InlineData("first.last@mail.clinic.org", true)]
    [InlineData("name@clinic.health", true)]
    [InlineData("x@192.168.1.20", true)]
    [InlineData("name@clinic.h", false)]
    [InlineData("name@clinic", false)]
    [InlineData("@clinic.org", false)]
    [InlineData("name clinic.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void E_mail_addresses_are_checked_by_the_pattern_with_long_top_level_domains(string? text, bool good)
    {
        Assert.Equal(good, DortorQNAController.IsGoodEmail(text));
    }

    /// <summary>
    /// A sign or a blank can make seven digits eight characters long, and an ordinary integer
    /// parser would accept such text; here each character must be a digit from 0 to 9. Full-width
    /// digits are refused as well. On refusal the out value is 0.
    /// </summary>
    [Theory]
    [InlineData("12345678", true, 12345678)]
    [InlineData("91234567", true, 91234567)]
    [InlineData("1234567", false, 0)]
    [InlineData("123456789", false, 0)]
    [InlineData("+1234567", false, 0)]
    [InlineData(" 1234567", false, 0)]
    [InlineData("1234567 ", false, 0)]
    [InlineData("-1234567", false, 0)]
    [InlineData("１２３４５６７８", false, 0)]
    [InlineData("", false, 0)]
    public void A_phone_number_is_exactly_eight_digits(string text, bool good, int value)
    {
        Assert.Equal((good, value), (DortorQNAController.TryReadPhone(text, out var parsed), parsed));
    }

    /// <summary>
    /// One good contact is enough: the second case has a bad e-mail but a good phone number and may
    /// be sent. A question made only of blanks counts as empty, whatever the contacts are.
    /// </summary>
    [Theory]
    [InlineData("Is a spacer needed?", "parent@example.org", "", true)]
    [InlineData("Is a spacer needed?", "not-an-address", "91234567", true)]
    [InlineData("Is a spacer needed?", "not-an-address", "9123", false)]
    [InlineData("Is a spacer needed?", "", "", false)]
    [InlineData("", "parent@example.org", "91234567", false)]
    [InlineData("   ", "parent@example.org", "", false)]
    public void Next_and_send_are_enabled_for_a_question_with_at_least_one_good_contact(string question, string email, string phone, bool enabled)
    {
        OpenAs(5);
        Fill(question, email, phone);

        Assert.Equal((enabled, enabled), (Doctor.nextBtn.Interactable, Doctor.sendQuesBtn.Interactable));
        // The hint belongs to an e-mail that was typed and is not good. An empty box shows none,
        // and the hint alone does not block sending.
        Assert.Equal(email.Length > 0 && !DortorQNAController.IsGoodEmail(email), Doctor.emailHint.IsActive);
    }

    /// <summary>
    /// Contacts are trimmed and left out when empty, while the question keeps its blanks and line
    /// breaks. A bad e-mail still travels along when the phone number is good. In the expected raw
    /// strings \n and \t are two characters each, the JSON escapes, whereas the question holds the
    /// real control characters.
    /// </summary>
    [Theory]
    [InlineData("Hi", " a@bc.hk ", "", """{"question":"Hi","email":"a@bc.hk"}""")]
    [InlineData("Hi", "", " 91234567 ", """{"question":"Hi","tel":"91234567"}""")]
    [InlineData("Hi", "bad", "91234567", """{"question":"Hi","email":"bad","tel":"91234567"}""")]
    [InlineData(" two\nlines \"quoted\" ", "a@bc.hk", "", """{"question":" two\nlines \"quoted\" ","email":"a@bc.hk"}""")]
    [InlineData("tab\there\r\\ \u0001 氣喘", "a@bc.hk", "", """{"question":"tab\there\r\\ \u0001 氣喘","email":"a@bc.hk"}""")]
    public void The_body_keeps_the_question_as_typed_and_escapes_every_control_character(string question, string email, string phone, string body)
    {
        var built = DortorQNAController.BuildBody(question, email, phone);
        Assert.Equal(body, built);
        // Reading the body back with an independent parser proves that the escapes stand for
        // exactly the typed text.
        Assert.Equal(question, System.Text.Json.JsonDocument.Parse(built).RootElement.GetProperty("question").GetString());
    }

    [Fact]
    public void The_confirmation_page_repeats_the_form_and_hides_the_menu_button()
    {
        OpenAs(5);
        Fill("How often?", "a@bc.hk");
        Doctor.nextBtn.Click();
        host.Step();

        Assert.True(Doctor.confirmPage.IsActive && Doctor.isConfirmingQuestion);
        Assert.False(host.Main.Main.menuBtn.IsActive);
        // No phone number was typed, so its line on the confirmation page is hidden.
        Assert.Equal(("How often?", "a@bc.hk", true, false), (Doctor.cpQuestion.Text, Doctor.cpEmail.Text, Doctor.cpEmail.IsActive, Doctor.cpPhoneNum.IsActive));

        // Back is held for one frame and released in the next, which makes one press. It may only
        // close the confirmation page: the app stays on the question page and the text is kept.
        host.Engine.Input.IsBackHeld = true;
        host.Step();
        host.Engine.Input.IsBackHeld = false;
        host.Step();
        Assert.False(Doctor.confirmPage.IsActive);
        Assert.Equal((State.DortoQNA, "How often?"), (host.Main.Main.currState, Doctor.question.Text));
        Assert.True(host.Main.Main.menuBtn.IsActive);
    }

    /// <summary>
    /// The queued 401 is used up by the first request and the second meets the peer's default
    /// success, so one send gives two requests with the same body and headers.
    /// </summary>
    [Fact]
    public void A_missing_bearer_answer_is_sent_once_more_and_success_clears_the_form_and_goes_home()
    {
        OpenAs(5);
        peer.Queue((401, "{\"ok\":false,\"message\":\"Missing bearer token\"}"));
        Fill("Is a spacer needed?", "", "91234567");
        Doctor.nextBtn.Click();
        Doctor.sendQuesBtn.Click();
        host.Step();
        // While the send runs the button is off, so a second click cannot send the question twice.
        Assert.True(Doctor.isUploadingQuestion);
        Assert.False(Doctor.sendQuesBtn.Interactable);
        host.StepUntil(() => !Doctor.isUploadingQuestion);

        Assert.Equal(2, peer.Requests.Count);
        Assert.All(peer.Requests, r => Assert.Equal(("app/question/upload", """{"question":"Is a spacer needed?","tel":"91234567"}""", "Bearer tok-5", "tok-5"),
            (r.Operation, r.Body, r.Header("Authorization"), r.Header("X-Access-Token"))));
        Assert.Equal(State.Home, host.Main.Main.currState);
        Assert.Equal(("", "", ""), (Doctor.question.Text, Doctor.email.Text, Doctor.phoneNum.Text));
        Assert.False(Doctor.confirmPage.IsActive || Doctor.isConfirmingQuestion);
        Assert.Equal("Your question was sent. The clinical team will reply soon.", host.Main.Message());
        // Word of a success, not a caution.
        Assert.Equal((true, false), (host.Main.Msg.lightAlertDone.IsActive, host.Main.Msg.lightAlertCaution.IsActive));
        Assert.Contains(host.Log, l => l.StartsWith("✅ UploadQuestion Success"));
    }

    /// <summary>
    /// A status of 200 is not enough: a body that is not the expected JSON, or one with ok false,
    /// is a failure too. In the 401 case every answer is the same refusal, so the count of 2 shows
    /// that the repeat happens once and does not go on.
    /// </summary>
    [Theory]
    [InlineData(200, "ok", 1)]
    [InlineData(200, """{"ok":false,"message":"no"}""", 1)]
    [InlineData(401, """{"ok":false,"message":"Missing bearer token"}""", 2)]
    [InlineData(500, "", 1)]
    public void A_refused_send_keeps_the_form_clears_the_running_flag_and_says_so(int status, string body, int requests)
    {
        OpenAs(5, english: false);
        peer.Answer = _ => (status, body);
        Fill("還要用藥嗎？", "a@bc.hk");
        Doctor.OpenConfirmPage();
        Doctor.UploadQuestion();
        host.StepUntil(() => !Doctor.isUploadingQuestion);
        // One more frame after the flag has cleared lets the page switch its button on again.
        host.Step();

        Assert.Equal(requests, peer.Requests.Count);
        Assert.Equal((State.DortoQNA, "還要用藥嗎？", "a@bc.hk"), (host.Main.Main.currState, Doctor.question.Text, Doctor.email.Text));
        Assert.True(Doctor.sendQuesBtn.Interactable);
        Assert.Equal("未能傳送問題，請檢查網絡後再試。你的內容已保留。", host.Main.Message());
        // This looks for a whole log entry, so status and body must appear exactly as they came,
        // also when the body is empty.
        Assert.Contains($"❌ UploadQuestion failed - HTTP {status}: {body}", host.Log);
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_failure_too()
    {
        OpenAs(5);
        // The server goes away only after the app has started against it, so the send fails with
        // no HTTP status at all and still has to clear the flag and keep the text.
        peer.Dispose();
        Fill("Hello", "a@bc.hk");
        Doctor.UploadQuestion();
        host.StepUntil(() => !Doctor.isUploadingQuestion);
        host.Step();

        Assert.Equal(("Hello", true), (Doctor.question.Text, Doctor.sendQuesBtn.Interactable));
        Assert.Equal("The question could not be sent. Check the connection and try again; your text is kept.", host.Main.Message());
        Assert.Equal((false, true), (host.Main.Msg.lightAlertDone.IsActive, host.Main.Msg.lightAlertCaution.IsActive));
    }

    /// <summary>
    /// The send stops before any request is made, so the running flag must not stay set. Three
    /// frames pass to let a request that should not exist show itself.
    /// </summary>
    [Fact]
    public void A_guest_sends_nothing_and_is_asked_to_log_in()
    {
        OpenAs(0);
        Fill("Hello", "a@bc.hk");
        Doctor.UploadQuestion();
        host.Step(3);

        Assert.Empty(peer.Requests);
        Assert.False(Doctor.isUploadingQuestion);
        Assert.Contains("❌ UploadQuestion failed: player/token unavailable.", host.Log);
        Assert.Equal("Please log in to your account to ask the clinical team.", host.Main.Message());
    }

    /// <summary>
    /// The page is left with the form filled and the confirmation page open; both must be gone on
    /// return, along with the flags for good input. The player's id is read again and is still 5.
    /// </summary>
    [Fact]
    public void Entering_the_page_again_starts_from_an_empty_form()
    {
        OpenAs(5);
        Fill("Old question", "a@bc.hk", "91234567");
        Doctor.OpenConfirmPage();
        host.Main.Main.ChangeState(State.Home);
        host.Main.Main.ChangeState(State.DortoQNA);
        host.Step();

        Assert.Equal(("", "", "", ""), (Doctor.question.Text, Doctor.cpQuestion.Text, Doctor.email.Text, Doctor.phoneNum.Text));
        Assert.False(Doctor.isGoodQuestion || Doctor.isGoodEnail || Doctor.isGoodPhoneNum || Doctor.confirmPage.IsActive);
        Assert.Equal(5, Doctor.playerID);
    }

    /// <summary>
    /// Answers from an earlier sync are in storage before the start. The 404 must neither replace
    /// nor empty them, so the stored text is compared character by character.
    /// </summary>
    [Fact]
    public void An_older_server_without_the_clinic_replies_shows_nothing_new_and_keeps_what_was_known()
    {
        var known = """{"ok":true,"records":[{"id":3,"question":"Spacer or not?","create_time":1767225600,"answer":"Always the spacer.","answered_by":"app","answered_at":1767229200}]}""";
        host.Prefs.SetString(Lunora.App.Server.ClinicRepliesController.ANSWERS_KEY, known);
        peer.Answer = r => r.Operation.StartsWith("app/question/answers", StringComparison.Ordinal) || r.Operation.StartsWith("app/user-alert-record/seen", StringComparison.Ordinal)
            ? (404, """{"ok":false,"message":"Route not found"}""")
            : (200, """{"ok":true}""");
        OpenAs(7);
        var replies = host.Main.Part<Lunora.App.Server.ServerFeature>().Replies;
        // The sync begun at the start has to end first; only then is another one asked for.
        host.StepUntil(() => !replies.isSyncingReplies);
        replies.SyncReplies();
        // The flag alone could be false before any request went out, so the peer must also have
        // seen one for the answers.
        host.StepUntil(() => !replies.isSyncingReplies && peer.Seen.Any(r => r.Operation == "app/question/answers"));
        Doctor.RefreshMyQuestions();

        Assert.Equal(known, host.Prefs.GetString(Lunora.App.Server.ClinicRepliesController.ANSWERS_KEY));
        var item = Assert.Single(Doctor.myQuestions.Items);
        Assert.Equal("Always the spacer.", item.answerText.Text);
        Assert.Equal("The clinical team's answer:", item.stateText.Text);
        Assert.All(peer.Seen.Where(r => r.Operation == "app/question/answers"), r => Assert.Equal("Bearer tok-5", r.Header("HTTP_AUTHORIZATION")));
    }

    /// <summary>
    /// An empty answer has two meanings, told apart by answered_by: with phone the reply was given
    /// by telephone, and when blank the question is still waiting. Neither has a text to show, so
    /// the answer line is hidden in both.
    /// </summary>
    [Fact]
    public void Questions_the_clinic_has_not_answered_wait_and_those_answered_by_phone_say_so()
    {
        peer.Answer = r => r.Operation == "app/question/answers"
            ? (200, """{"ok":true,"records":[{"id":5,"question":"Q two","create_time":1767225600,"answer":"","answered_by":"phone","answered_at":1767229200},{"id":4,"question":"Q one","create_time":1767225000,"answer":"","answered_by":"","answered_at":0}]}""")
            : (200, """{"ok":true,"records":[]}""");
        OpenAs(7);
        var replies = host.Main.Part<Lunora.App.Server.ServerFeature>().Replies;
        // Waits for the list as well as the flag, since the flag can be false before the sync has
        // filled the list.
        host.StepUntil(() => !replies.isSyncingReplies && Doctor.myQuestions.Count == 2);
        Assert.Equal(["The clinical team answered by phone.", "Waiting for the clinical team's answer"], Doctor.myQuestions.Items.Select(i => i.stateText.Text));
        Assert.All(Doctor.myQuestions.Items, i => Assert.False(i.answerText.IsActive));
    }
}

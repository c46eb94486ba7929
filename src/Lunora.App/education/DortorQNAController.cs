using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// Ask-a-doctor: a question for the clinical team with an e-mail address, a Hong Kong phone number or
/// both, a confirmation page repeating what goes out, and the send. A sent question clears the form and
/// returns home; a failed one keeps the form as it was.
/// </summary>
public sealed partial class DortorQNAController : Behaviour
{
    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The page state machine.</summary>
    public required MainController? main { get; init; }

    public const string QUESTION_OPERATION = "app/question/upload";

    /// <summary>
    /// A local part of dotted word groups, a single letter or two or more word characters; then a dotted
    /// IPv4 address or a domain whose last label has 2 to 63 letters.
    /// </summary>
    public const string MatchEmailPattern =
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,63})$";

    /// <summary>Made when the app is compiled: building a pattern this size at run time costs start-up time and memory.</summary>
    [GeneratedRegex(MatchEmailPattern, RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex EmailRegex();

    /// <summary>The API server client the question goes through.</summary>
    public required ApiClient api { get; init; }

    public int playerID;
    public bool isConfirmingQuestion;
    public bool isGoodQuestion;
    public bool isGoodEnail;
    public bool isGoodPhoneNum;
    public bool isUploadingQuestion;
    public int num;

    public DortorQNAController(PageObject page, UILocalizedTextArray texts)
    {
        Texts = texts;
        foreach (var control in new PageObject[] { guestNote, question, email, phoneNum, emailHint, phoneHint, nextBtn, confirmPage }) control.Parent = page;
        foreach (var control in new PageObject[] { cpQuestion, cpEmail, cpPhoneNum, sendQuesBtn, editBtn }) control.Parent = confirmPage;
        question.CharacterLimit = 2000;
        email.CharacterLimit = 254;
        phoneNum.CharacterLimit = 8;
        question.OnValueChanged.AddListener(_ => validateQuestion());
        email.OnValueChanged.AddListener(_ => validateEmail());
        phoneNum.OnValueChanged.AddListener(_ => validatePhoneNum());
        nextBtn.OnClick.AddListener(OpenConfirmPage);
        editBtn.OnClick.AddListener(CloseConfirmPage);
        sendQuesBtn.OnClick.AddListener(UploadQuestion);
        myQuestionsPanel.Parent = page;
        myQuestionsTitle.Parent = myQuestionsPanel;
        myQuestions.Parent = myQuestionsPanel;
        seenAlertsPanel.Parent = page;
        seenAlertsTitle.Parent = seenAlertsPanel;
        seenAlerts.Parent = seenAlertsPanel;
    }

    public UILocalizedTextArray Texts { get; }

    /// <summary>The clinic's answers to this user's questions; none without a server part.</summary>
    public ClinicRepliesController? replies { get; set; }

    /// <summary>"My questions": shown once the user has asked one the clinic knows of.</summary>
    public PageObject myQuestionsPanel { get; } = new("myQuestionsPanel", active: false);

    public TextWidget myQuestionsTitle { get; } = new("myQuestionsTitle");

    public ItemList<MyQuestionItem> myQuestions { get; } = new(() => new MyQuestionItem(), "myQuestions");

    /// <summary>The alerts of this user's readings and results that the clinic has seen; shown once there is one.</summary>
    public PageObject seenAlertsPanel { get; } = new("seenAlertsPanel", active: false);

    public TextWidget seenAlertsTitle { get; } = new("seenAlertsTitle");

    public ItemList<SeenAlertRow> seenAlerts { get; } = new(() => new SeenAlertRow(), "seenAlerts");

    public InputFieldWidget question { get; } = new("question");

    public InputFieldWidget email { get; } = new("email");

    public InputFieldWidget phoneNum { get; } = new("phoneNum");

    /// <summary>Shown to guests only: a question needs a registered login.</summary>
    public PageObject guestNote { get; } = new("guestNote", active: false);

    /// <summary>Shown under a field whose text is there but not valid.</summary>
    public PageObject emailHint { get; } = new("emailHint", active: false);

    public PageObject phoneHint { get; } = new("phoneHint", active: false);

    /// <summary>Opens the confirmation page; enabled exactly when the send would be.</summary>
    public ButtonWidget nextBtn { get; } = new("nextBtn");

    public PageObject confirmPage { get; } = new("confirmPage", active: false);

    public TextWidget cpQuestion { get; } = new("cpQuestion");

    public TextWidget cpEmail { get; } = new("cpEmail", active: false);

    public TextWidget cpPhoneNum { get; } = new("cpPhoneNum", active: false);

    public ButtonWidget sendQuesBtn { get; } = new("sendQuesBtn");

    public ButtonWidget editBtn { get; } = new("editBtn");

    protected override void Awake()
    {
        if (replies != null) replies.RepliesChanged += RefreshMyQuestions;
    }

    protected override void Start() => ResetData();

    protected override void OnDestroy()
    {
        if (replies != null) replies.RepliesChanged -= RefreshMyQuestions;
    }

    /// <summary>The user's questions newest first, each with the clinic's answer, how it answered, or that it has not yet.</summary>
    public void RefreshMyQuestions()
    {
        myQuestions.Clear();
        var asked = replies?.Questions ?? [];
        foreach (var q in asked)
        {
            var item = myQuestions.Instantiate();
            item.questionText.Text = q.question;
            item.dateText.Text = DateTimeOffset.FromUnixTimeSeconds(q.create_time).ToLocalTime().ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
            var (state, answer) = q.answered_by switch
            {
                "app" => (Texts[TextKeys.Doctor.answerFromClinic].Text, q.answer),
                "phone" => (Texts[TextKeys.Doctor.answeredByPhone].Text, ""),
                "email" => (Texts[TextKeys.Doctor.answeredByEmail].Text, ""),
                _ => (Texts[TextKeys.Doctor.waitingForAnswer].Text, ""),
            };
            item.stateText.Text = state;
            item.answerText.Text = answer;
            item.answerText.SetActive(answer.Length > 0);
        }

        myQuestionsTitle.Text = Texts[TextKeys.Doctor.myQuestions].Text;
        myQuestionsPanel.SetActive(asked.Count > 0);

        seenAlerts.Clear();
        var seen = replies?.SeenAlerts ?? [];
        foreach (var alert in seen)
        {
            var row = seenAlerts.Instantiate();
            row.whatText.Text = Texts[alert.record_type == 1 ? TextKeys.Doctor.alertSeenAct : TextKeys.Doctor.alertSeenFev1].Text;
            row.whenText.Text = LocalTime.TryParse(alert.event_time, out var taken) ? taken.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture) : "";
            row.seenText.Text = Texts[TextKeys.Doctor.seenMark].Text;
        }

        seenAlertsTitle.Text = Texts[TextKeys.Doctor.seenAlertsTitle].Text;
        seenAlertsPanel.SetActive(seen.Count > 0);
    }

    /// <summary>Every entry to the page: an empty form for the current player.</summary>
    public void ResetData()
    {
        playerID = data?.GetPlayer()?.id ?? 0;
        foreach (var field in new[] { question, email, phoneNum }) field.Text = "";
        foreach (var copy in new[] { cpQuestion, cpEmail, cpPhoneNum }) copy.Text = "";
        isGoodQuestion = isGoodEnail = isGoodPhoneNum = false;
        emailHint.SetActive(false);
        phoneHint.SetActive(false);
        CloseConfirmPage();
        RefreshMyQuestions();
        replies?.SyncReplies();
    }

    /// <summary>A question needs something besides white space: the server refuses a blank one.</summary>
    public void validateQuestion()
    {
        isGoodQuestion = !string.IsNullOrWhiteSpace(question.Text);
        cpQuestion.Text = question.Text;
    }

    public void validateEmail()
    {
        isGoodEnail = IsGoodEmail(email.Text);
        Copy(cpEmail, email.Text);
        emailHint.SetActive(email.Text.Trim().Length > 0 && !isGoodEnail);
    }

    public void validatePhoneNum()
    {
        isGoodPhoneNum = TryReadPhone(phoneNum.Text, out num);
        Copy(cpPhoneNum, phoneNum.Text);
        phoneHint.SetActive(phoneNum.Text.Trim().Length > 0 && !isGoodPhoneNum);
    }

    public static bool IsGoodEmail(string? text) => text != null && EmailRegex().IsMatch(text);

    /// <summary>A Hong Kong number: exactly eight digits, nothing else.</summary>
    public static bool TryReadPhone(string? text, out int value)
    {
        value = 0;
        return text is { Length: 8 } && text.All(char.IsAsciiDigit)
               && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    public void OpenConfirmPage()
    {
        confirmPage.SetActive(true);
        isConfirmingQuestion = true;
    }

    public void CloseConfirmPage()
    {
        confirmPage.SetActive(false);
        isConfirmingQuestion = false;
    }

    public void UploadQuestion()
    {
        if (isUploadingQuestion) return;
        StartRoutine(Upload());
    }

    protected override void Update()
    {
        var ready = !isUploadingQuestion && isGoodQuestion && (isGoodEnail || isGoodPhoneNum);
        sendQuesBtn.Interactable = ready;
        nextBtn.Interactable = ready;
    }

    /// <summary>The body, members in order, with no spaces; "email" and "tel" only when their fields hold text.</summary>
    public static string BuildBody(string questionText, string emailText, string phoneText) =>
        ApiJson.Write(new QuestionUploadRequest(questionText,
            string.IsNullOrWhiteSpace(emailText) ? null : emailText.Trim(),
            string.IsNullOrWhiteSpace(phoneText) ? null : phoneText.Trim()));

    /// <summary>Accepted: 200–299 and a JSON object whose "ok" is true.</summary>
    public static bool IsAccepted(WebRequest request)
    {
        if (request.ResponseCode is < 200 or > 299) return false;
        var text = request.Text.Trim();
        return text.StartsWith('{') && ApiJson.TryRead<QuestionUploadResponse>(text, out var reply) && reply is { ok: true };
    }

    private IEnumerator Upload()
    {
        if (data?.GetPlayer() is not { RegisteredToken: { } token } player)
        {
            AppLog.Error("❌ UploadQuestion failed: player/token unavailable.");
            msg?.Show(Texts[TextKeys.Doctor.loginNeeded].Text);
            yield break;
        }

        isUploadingQuestion = true;
        playerID = player.id;
        var body = BuildBody(question.Text, email.Text, phoneNum.Text);
        ApiReply? reply = null;
        try
        {
            yield return api.Call(UploadCall, body, token, r => reply = r);
        }
        finally
        {
            isUploadingQuestion = false;
        }

        var request = reply!.Request;

        if (IsAccepted(request))
        {
            AppLog.Info("✅ UploadQuestion Success " + request.Text);
            ResetData();
            main?.ChangeState(MainController.State.Home);
            msg?.ShowDone(Texts[TextKeys.Doctor.sent].Text);
            yield break;
        }

        AppLog.Error("❌ UploadQuestion ERROR");
        AppLog.Error(string.Format(CultureInfo.InvariantCulture, "❌ UploadQuestion failed - HTTP {0}: {1}", request.ResponseCode, request.Text));
        msg?.Show(Texts[TextKeys.Doctor.sendFailed].Text);
    }

    /// <summary>The question, sent once more when the server says the bearer token is missing.</summary>
    private static readonly ApiCall UploadCall = new("POST", QUESTION_OPERATION, AuthHeaders.Compatible) { RetryHeaders = AuthHeaders.Compatible };

    private static void Copy(TextWidget copy, string text)
    {
        copy.Text = text.Trim();
        copy.SetActive(copy.Text.Length > 0);
    }
}

/// <summary>One of the user's questions under "My questions".</summary>
public sealed class MyQuestionItem() : PageObject("MyQuestionItem")
{
    public TextWidget dateText { get; } = new("dateText");

    public TextWidget questionText { get; } = new("questionText");

    /// <summary>Answered in the app, by phone or by e-mail, or waiting.</summary>
    public TextWidget stateText { get; } = new("stateText");

    public TextWidget answerText { get; } = new("answerText", active: false);
}

/// <summary>An alert of the user's that the clinic has seen: what raised it, when, and the mark.</summary>
public sealed class SeenAlertRow() : PageObject("SeenAlertRow")
{
    public TextWidget whatText { get; } = new("whatText");

    public TextWidget whenText { get; } = new("whenText");

    public TextWidget seenText { get; } = new("seenText");
}

/// <summary>The reply of "app/question/upload"; only <c>ok</c> is read.</summary>
public sealed class QuestionUploadResponse
{
    public bool ok;
    public string message = "";
    public int id;
}

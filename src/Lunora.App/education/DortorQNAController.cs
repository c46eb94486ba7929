using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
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
    }

    public UILocalizedTextArray Texts { get; }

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

    protected override void Start() => ResetData();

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
    public static string BuildBody(string questionText, string emailText, string phoneText)
    {
        var body = new StringBuilder("{\"question\":\"").Append(EscapeJson(questionText)).Append('"');
        if (!string.IsNullOrWhiteSpace(emailText)) body.Append(",\"email\":\"").Append(EscapeJson(emailText.Trim())).Append('"');
        if (!string.IsNullOrWhiteSpace(phoneText)) body.Append(",\"tel\":\"").Append(EscapeJson(phoneText.Trim())).Append('"');
        return body.Append('}').ToString();
    }

    /// <summary>A JSON string's content: quote, backslash and every control character escaped, other text as it is.</summary>
    public static string EscapeJson(string value) =>
        JsonEncodedText.Encode(value, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();

    /// <summary>Accepted: 200–299 and a JSON object whose "ok" is true.</summary>
    public static bool IsAccepted(WebRequest request)
    {
        if (request.ResponseCode is < 200 or > 299) return false;
        var text = request.Text.Trim();
        return text.StartsWith('{') && JsonMapper.TryFromJson<QuestionUploadResponse>(text, out var reply) && reply is { ok: true };
    }

    private IEnumerator Upload()
    {
        if (data?.GetPlayer() is not { IsRegistered: true } player || string.IsNullOrWhiteSpace(player.token))
        {
            AppLog.Error("❌ UploadQuestion failed: player/token unavailable.");
            msg?.Show(Texts["loginNeeded"].Text);
            yield break;
        }

        isUploadingQuestion = true;
        playerID = player.id;
        var token = player.token.Trim();
        var body = BuildBody(question.Text, email.Text, phoneNum.Text);
        WebRequest request;
        try
        {
            request = Send(body, token);
            yield return request;
            if (!IsAccepted(request) && AppAuthManager.IsMissingBearer(request))
            {
                request = Send(body, token);
                yield return request;
            }
        }
        finally
        {
            isUploadingQuestion = false;
        }

        if (IsAccepted(request))
        {
            AppLog.Info("✅ UploadQuestion Success " + request.Text);
            ResetData();
            main?.ChangeState(MainController.State.Home);
            msg?.Show(Texts["sent"].Text);
            yield break;
        }

        AppLog.Error("❌ UploadQuestion ERROR");
        AppLog.Error(string.Format(CultureInfo.InvariantCulture, "❌ UploadQuestion failed - HTTP {0}: {1}", request.ResponseCode, request.Text));
        msg?.Show(Texts["sendFailed"].Text);
    }

    private static WebRequest Send(string body, string token) =>
        AppAuthManager.Send(AuthHeaderSets.Build("POST", QUESTION_OPERATION, body, token, AuthHeaders.Compatible));

    private static void Copy(TextWidget copy, string text)
    {
        copy.Text = text.Trim();
        copy.SetActive(copy.Text.Length > 0);
    }
}

/// <summary>The reply of "app/question/upload"; only <c>ok</c> is read.</summary>
public sealed class QuestionUploadResponse
{
    public bool ok;
    public string message = "";
    public int id;
}

/*
 * Runs a panel that collects an account name and an e-mail, checks them with a typed copy of the
 * code it displays, and has the server client send the reset request. Awake wires the buttons,
 * Start hides the panel, and each opening blanks the inputs and draws a new code. A send passes
 * through the checks in OnClickSend to the SendForgotPassword routine, which reports the outcome
 * as a toast. isSubmitting spans that routine, so one request runs at a time.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// The forgotten-password panel of the login page: account name, e-mail and a six-digit code shown on the
/// panel (so that a person is asking), then a reset request to the server, which does the rest.
/// </summary>
public sealed partial class ForgetPasswordController : Behaviour
{
    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    public PageObject forgetPasswordPanel { get; } = new("ForgetPassword", active: false);

    public InputFieldWidget usernameInput { get; } = new("InputField_Name");

    public InputFieldWidget emailInput { get; } = new("InputField_Email") { ContentType = InputContentType.Standard };

    public InputFieldWidget validCodeInput { get; } = new("InputField_Verfy") { ContentType = InputContentType.IntegerNumber };

    public TextWidget validCodeText { get; } = new("validCodeText");

    public ButtonWidget openForgetPasswordButton { get; } = new("ForgetPassword");

    public ButtonWidget sendButton { get; } = new("LoginBtn");

    public ButtonWidget closeButton { get; } = new("CloseBtn");

    /// <summary>
    /// True from the start of SendForgotPassword until its outcome has been shown; OnClickSend
    /// ignores clicks meanwhile.
    /// </summary>
    public bool isSubmitting { get; private set; }

    public const string EmailRegexPattern = @"^[^\s@]+@[^\s@]+\.[^\s@]+$";

    [GeneratedRegex(EmailRegexPattern)]
    private static partial Regex Email();

    /// <summary>The server client that sends the reset request.</summary>
    public required AppAuthManager authManager { get; init; }

    protected override void Awake()
    {
        // The opening button is left out of this list, since it has to stay usable while the panel
        // is hidden.
        foreach (var w in new PageObject[] { usernameInput, emailInput, validCodeInput, validCodeText, sendButton, closeButton }) w.Parent = forgetPasswordPanel;
        openForgetPasswordButton.OnClick.RemoveAllListeners();
        openForgetPasswordButton.OnClick.AddListener(OpenForgetPasswordPanel);
        sendButton.OnClick.RemoveAllListeners();
        sendButton.OnClick.AddListener(OnClickSend);
        closeButton.OnClick.AddListener(CloseForgetPasswordPanel);
    }

    protected override void Start() => forgetPasswordPanel.SetActive(false);

    public void OpenForgetPasswordPanel()
    {
        forgetPasswordPanel.SetActive(true);
        usernameInput.SetTextWithoutNotify("");
        emailInput.SetTextWithoutNotify("");
        validCodeInput.SetTextWithoutNotify("");
        RefreshValidCode();
    }

    public void CloseForgetPasswordPanel() => forgetPasswordPanel.SetActive(false);

    public void OnClickSend()
    {
        if (isSubmitting) return;
        var name = usernameInput.Text.Trim();
        var email = emailInput.Text.Trim();
        var code = validCodeInput.Text.Trim();
        // The first failing check decides the one message shown, so blank fields are reported
        // before a malformed e-mail, and that before the code. The code is compared as text with
        // what the panel displays.
        var problem =
            name.Length == 0 || email.Length == 0 ? language.Text(TextKeys.Login.enterUsernameEmail)
            : !Email().IsMatch(email) ? language.Text(TextKeys.Login.invalidEmailFormat)
            : code.Length == 0 ? language.Text(TextKeys.Login.enterVerificationCode)
            : code != validCodeText.Text ? language.Text(TextKeys.Login.invalidVerificationCode)
            : null;
        if (problem != null)
        {
            Toast(problem);
            return;
        }

        // Replaces the code once it has been accepted, before the request starts. The panel stays
        // open after a failed request, so another try needs the new code typed in.
        RefreshValidCode();
        StartRoutine(SendForgotPassword(name, email));
    }

    private IEnumerator SendForgotPassword(string name, string email)
    {
        isSubmitting = true;
        var ok = false;
        // Waits for the request to finish; ok stays false unless the callback reports success, and
        // the callback's second value is not used.
        yield return authManager.ForgotPassword(name, email, (success, _) => ok = success);
        if (ok)
        {
            Toast(language.Text(TextKeys.Login.forgotPasswordRequestSent));
            CloseForgetPasswordPanel();
        }
        else
        {
            Toast(language.Text(TextKeys.Login.failedSendForgotPassword));
        }

        // Reached after success and failure alike, so the user can send again.
        isSubmitting = false;
    }

    /// <summary>A new six-digit code on the panel.</summary>
    private void RefreshValidCode() => validCodeText.Text = Random.Shared.Next(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Toast(string text)
    {
        // Without a message controller the text goes to the log instead.
        if (msg != null) msg.Show(text);
        else AppLog.Info(text);
    }
}

using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// A login with the one-time password the clinic set asks for the user's own password first: typed twice, sent in
/// place of the one-time one, and then the login goes on with it.
/// </summary>
public sealed partial class LoginController
{
    /// <summary>The new password is held to what the server takes.</summary>
    public const int MIN_NEW_PASSWORD = 8;

    public PageObject newPasswordPopup { get; } = new("newPasswordPopup", active: false);

    public InputFieldWidget newPasswordInput { get; } = new("newPasswordInput") { ContentType = InputContentType.Password };

    public InputFieldWidget repeatPasswordInput { get; } = new("repeatPasswordInput") { ContentType = InputContentType.Password };

    public bool isChangingPassword { get; private set; }

    /// <summary>The login page's texts (the "Login" table) in the current language.</summary>
    public UILocalizedTextArray? loginTexts { get; set; }

    private void AskForNewPassword()
    {
        newPasswordInput.SetTextWithoutNotify("");
        repeatPasswordInput.SetTextWithoutNotify("");
        newPasswordPopup.SetActive(true);
    }

    /// <summary>The popup's save button: the new password checked here first, then sent.</summary>
    public void OnNewPasswordSaveClick()
    {
        if (isChangingPassword) return;
        var chosen = newPasswordInput.Text;
        var problem =
            chosen.Length < MIN_NEW_PASSWORD ? "newPasswordTooShort"
            : chosen != repeatPasswordInput.Text ? "newPasswordsDiffer"
            : chosen == pwInput.Text ? "newPasswordSame"
            : null;
        if (problem != null)
        {
            msg?.Show(Text(problem));
            return;
        }

        StartRoutine(ChangePasswordAndLogIn(chosen));
    }

    public void OnNewPasswordCancelClick()
    {
        newPasswordPopup.SetActive(false);
        newPasswordInput.SetTextWithoutNotify("");
        repeatPasswordInput.SetTextWithoutNotify("");
    }

    private IEnumerator ChangePasswordAndLogIn(string chosen)
    {
        isChangingPassword = true;
        var changed = false;
        try
        {
            yield return authManager.ChangeOneTimePassword(nameInput.Text, pwInput.Text, chosen, ok => changed = ok);
        }
        finally
        {
            isChangingPassword = false;
        }

        if (!changed)
        {
            msg?.Show(Text("newPasswordFailed"));
            yield break;
        }

        newPasswordPopup.SetActive(false);
        pwInput.SetTextWithoutNotify(chosen);
        newPasswordInput.SetTextWithoutNotify("");
        repeatPasswordInput.SetTextWithoutNotify("");
        msg?.Show(Text("newPasswordSet"));
        Login();
    }

    private string Text(string key) => loginTexts?[key].Text ?? key;
}

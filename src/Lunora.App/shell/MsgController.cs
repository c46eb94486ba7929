using System.Collections;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// Short messages over the current page: a toast that hides itself after <see cref="msgDisplayDuration"/>
/// seconds (a new one replaces it and restarts the time), and two alert boxes, light for caution and full
/// for severe, that stay until closed. Callers pass finished text in the current language.
/// </summary>
public sealed class MsgController : Behaviour
{
    public PageObject msgBox { get; } = new("msgBox", active: false);

    public TextWidget msgText { get; } = new("msgText");

    public PageObject AlertBox { get; } = new("AlertBox", active: false);

    public TextWidget alertText { get; } = new("alertText");

    public PageObject lightAlertBox { get; } = new("lightAlertBox", active: false);

    public TextWidget lightAlertText { get; } = new("lightAlertText");

    /// <summary>Shown while the light box tells of something done (a question sent) rather than a caution: its look says so.</summary>
    public PageObject lightAlertDone { get; } = new("lightAlertDone", active: false);

    /// <summary>Shown while the light box holds a caution.</summary>
    public PageObject lightAlertCaution { get; } = new("lightAlertCaution");

    public float msgDisplayDuration = 2f;

    protected override void Awake()
    {
        msgText.Parent = msgBox;
        alertText.Parent = AlertBox;
        lightAlertText.Parent = lightAlertBox;
    }

    protected override void Start()
    {
        msgBox.SetActive(false);
        AlertBox.SetActive(false);
        lightAlertBox.SetActive(false);
    }

    public void OnMsg(string msgStr)
    {
        StopAllRoutines();
        msgText.Text = msgStr;
        msgBox.SetActive(true);
        StartRoutine(HideToastLater());
    }

    public void OnAlert(string alertStr)
    {
        alertText.Text = alertStr;
        AlertBox.SetActive(true);
    }

    public void OnLightAlert(string lightAlertStr) => OpenLightAlert(lightAlertStr, done: false);

    private void OpenLightAlert(string text, bool done)
    {
        lightAlertText.Text = text;
        lightAlertDone.SetActive(done);
        lightAlertCaution.SetActive(!done);
        lightAlertBox.SetActive(true);
    }

    public void CloseAlert() => AlertBox.SetActive(false);

    public void CloseLightAlert() => lightAlertBox.SetActive(false);

    /// <summary>
    /// Shows a message; the call every feature uses. A message too long to read before a toast hides opens
    /// the light alert box instead, which stays until closed.
    /// </summary>
    public void Show(string text)
    {
        if (ReadingSeconds(text) > msgDisplayDuration) OnLightAlert(text);
        else OnMsg(text);
    }

    /// <summary>
    /// A message saying a change was saved: shown only when the disk took it. When the disk refused it, the notice
    /// of that (<see cref="UnsavedChangesController"/>) stands alone, and the change waits in memory.
    /// </summary>
    public void ShowSaved(string text)
    {
        if (!Services.Prefs.IsSaveRefused) ShowDone(text);
    }

    /// <summary>Shows that something was done, as <see cref="Show"/> does, a long message in the light box with the look of a success.</summary>
    public void ShowDone(string text)
    {
        if (ReadingSeconds(text) > msgDisplayDuration) OpenLightAlert(text, done: true);
        else OnMsg(text);
    }

    /// <summary>About how long a person takes to read <paramref name="text"/>: some ten Chinese characters or four English words a second.</summary>
    public static double ReadingSeconds(string text)
    {
        var chinese = text.Count(c => c >= '\u2E80' && c <= '\uFFEF');
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Count(w => w.Any(char.IsAsciiLetterOrDigit));
        return chinese / 10.0 + words / 4.0;
    }

    private IEnumerator HideToastLater()
    {
        yield return new WaitForSeconds(msgDisplayDuration);
        msgBox.SetActive(false);
    }
}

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
    public static MsgController? Instance { get; private set; }

    public PageObject msgBox { get; } = new("msgBox", active: false);

    public TextWidget msgText { get; } = new("msgText");

    public PageObject AlertBox { get; } = new("AlertBox", active: false);

    public TextWidget alertText { get; } = new("alertText");

    public PageObject lightAlertBox { get; } = new("lightAlertBox", active: false);

    public TextWidget lightAlertText { get; } = new("lightAlertText");

    public float msgDisplayDuration = 2f;

    protected override void Awake()
    {
        Instance = this;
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

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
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

    public void OnLightAlert(string lightAlertStr)
    {
        lightAlertText.Text = lightAlertStr;
        lightAlertBox.SetActive(true);
    }

    public void CloseAlert() => AlertBox.SetActive(false);

    public void CloseLightAlert() => lightAlertBox.SetActive(false);

    /// <summary>Shows a toast when the message controller exists; the call every feature uses.</summary>
    public static void Show(string text) => Instance?.OnMsg(text);

    private IEnumerator HideToastLater()
    {
        yield return new WaitForSeconds(msgDisplayDuration);
        msgBox.SetActive(false);
    }
}

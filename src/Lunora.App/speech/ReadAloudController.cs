using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.App.Speech;

/// <summary>
/// Reads what is on screen aloud in the interface language: Cantonese for Chinese, English for English.
/// The speaker button reads the page or the dialog on top, a second press stops it, and leaving the page
/// or closing the dialog stops it too. Alerts and messages are read as they appear when the user asks for that.
/// </summary>
public sealed class ReadAloudController : Behaviour
{
    public const string READ_ALERTS_KEY = "Lunora_ReadAlertsAloud";

    public required AppLanguage language { get; init; }

    public required MainController main { get; init; }

    public required MsgController msg { get; init; }

    /// <summary>The speaker button over every page; shown only where the machine can speak.</summary>
    public ButtonWidget speakerBtn { get; } = new("speakerBtn", active: false);

    /// <summary>Shown while something is being read: the button then says "stop".</summary>
    public PageObject readingNow { get; } = new("readingNow", active: false);

    /// <summary>Shown while nothing is being read: the button then says "read".</summary>
    public PageObject silentNow { get; } = new("silentNow");

    public ToggleWidget readAlertsToggle { get; } = new("readAlertsToggle");

    /// <summary>The page or dialog being read, so hiding it stops the voice.</summary>
    private PageObject? reading;

    /// <summary>The text naming the part being read, and what it said then.</summary>
    private TextWidget? readHeading;

    private string? headingText;

    /// <summary>The pages and dialogs whose hiding is followed.</summary>
    private readonly HashSet<PageObject> followed = [];

    protected override void Awake()
    {
        speakerBtn.SetActive(Services.Speech.IsAvailable);
        readAlertsToggle.SetIsOnWithoutNotify(Services.Prefs.GetInt(READ_ALERTS_KEY, 0) == 1);
        readAlertsToggle.OnValueChanged.AddListener(on =>
        {
            Services.Prefs.SetInt(READ_ALERTS_KEY, on ? 1 : 0);
            Services.Prefs.Save();
        });

        language.OnLanguageChanged += _ => Stop();
        ReadWhenShown(msg.msgBox, msg.msgText);
        ReadWhenShown(msg.AlertBox, msg.alertText);
        ReadWhenShown(msg.lightAlertBox, msg.lightAlertText);
        ShowLabel();
    }

    public SpeechVoice Voice => language.isEng ? SpeechVoice.English : SpeechVoice.Cantonese;

    public bool IsReading => Services.Speech.IsSpeaking;

    /// <summary>
    /// The speaker button: reads <paramref name="lines"/> (what <paramref name="shown"/> holds, top to bottom) when
    /// silent, stops when reading.
    /// </summary>
    public void OnSpeakerClick(PageObject shown, IEnumerable<string> lines)
    {
        if (IsReading)
        {
            Stop();
            return;
        }

        Read(shown, lines);
    }

    /// <summary>
    /// Reads a part of a page (a question with its options, a zone of the plan), in place of whatever was reading;
    /// a change of <paramref name="heading"/>, the text that names the part, means another part shows and stops it.
    /// </summary>
    public void Read(PageObject shown, IEnumerable<string> lines, TextWidget? heading = null)
    {
        var said = SpeechText.Prepare(lines, Voice);
        if (said.Count == 0) return;
        // Leaving the page or closing the dialog being read stops the voice.
        if (followed.Add(shown)) shown.ActiveInHierarchyChanged += now => Hidden(shown, now);
        reading = shown;
        readHeading = heading;
        headingText = heading?.Text;
        Services.Speech.Speak(said, Voice);
        ShowLabel();
    }

    public void Stop()
    {
        reading = null;
        readHeading = null;
        Services.Speech.Stop();
        ShowLabel();
    }

    protected override void Update()
    {
        // The voice ends by itself at the end of the text: the button says "read" again.
        if (reading != null && readHeading != null && readHeading.Text != headingText) Stop();
        if (reading != null && !IsReading)
        {
            reading = null;
            ShowLabel();
        }
    }

    private void Hidden(PageObject shown, bool nowShown)
    {
        if (!nowShown && reading == shown) Stop();
    }

    private void ReadWhenShown(PageObject box, TextWidget text) =>
        box.ActiveInHierarchyChanged += shown =>
        {
            if (shown && readAlertsToggle.IsOn && Services.Speech.IsAvailable) Read(box, [text.Text]);
        };

    private void ShowLabel()
    {
        readingNow.SetActive(reading != null);
        silentNow.SetActive(reading == null);
    }
}

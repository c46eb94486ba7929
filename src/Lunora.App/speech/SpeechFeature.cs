using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Speech;

/// <summary>
/// Reading aloud and the look of the text: the speaker button over every page and dialog, the "read this"
/// buttons pages place beside a question or a zone, and the popup that sets alerts read aloud, the text size
/// and high contrast.
/// </summary>
public sealed class SpeechFeature : FeaturePart
{
    public SpeechFeature(MainPageSet set) : base(set)
    {
        SpeechTexts = Texts("Speech");
        ReadAloud = Add(new ReadAloudController { language = set.AppLanguage, main = set.Shell.Main, msg = set.Shell.Msg });
        Display = Add(new DisplayController());
    }

    public override IEnumerable<MenuAction> MenuActions =>
    [
        new(new(95, SpeechTexts[TextKeys.Speech.title], "IconSpeaker"), () =>
        {
            Set.Shell.Menu.CloseMenu();
            Display.OpenSettings();
        }),
    ];

    public override IEnumerable<DialogRow> Dialogs => [new(Display.settingsPopup, Display.CloseSettings)];

    /// <summary>The text size, the contrast and the popup that sets them with the reading of alerts.</summary>
    public DisplayController Display { get; }

    public UILocalizedTextArray SpeechTexts { get; }

    public ReadAloudController ReadAloud { get; }

    /// <summary>The page state machine, whose current page and top dialog the speaker button reads.</summary>
    public MainController Main => Set.Shell.Main;
}

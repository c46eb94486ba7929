using Lunora.App.Shell;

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
    }

    public UILocalizedTextArray SpeechTexts { get; }

    public ReadAloudController ReadAloud { get; }

    /// <summary>The page state machine, whose current page and top dialog the speaker button reads.</summary>
    public MainController Main => Set.Shell.Main;
}

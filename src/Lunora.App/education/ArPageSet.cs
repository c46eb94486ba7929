using Lunora.App.Shell;
using Lunora.Platform.Runtime;

namespace Lunora.App.Education;

/// <summary>The inhaler guide's own page set, opened from the main pages in their place.</summary>
public sealed class ArPageSet : PageSet
{
    public ArPageSet(LocalizationCsvDatabase textTables) : base(PageSets.AR)
    {
        Language = Add(new LangauageController(new AppLanguage(textTables)));
        Msg = Add(new MsgController());
        Texts = Add(new UILocalizedTextArray("AR", textTables, Language.Language));
        Mdi = new InhalerModel("MDI", InhalerPoses.Mdi);
        Vhc = new InhalerModel("VHC", InhalerPoses.Vhc);
        Guide = Add(new ARController(Texts, Mdi, Vhc) { msg = Msg });
        Add(new InhalerAnimator(Mdi));
        Add(new InhalerAnimator(Vhc));
    }

    public LangauageController Language { get; }

    public MsgController Msg { get; }

    public UILocalizedTextArray Texts { get; }

    public ARController Guide { get; }

    public InhalerModel Mdi { get; }

    public InhalerModel Vhc { get; }

    /// <summary>The guide's popups, for the back key to put away.</summary>
    public IReadOnlyList<DialogRow> Dialogs => Guide.Dialogs;
}

/*
 * Fills the guide's two device buttons and its intro panel with wording: each static key is
 * resolved through In(isEng) and written to its widget by ApplyFixedTexts, which Update calls
 * after Awake has read isEng.
 */
using Lunora.App.Shell;

namespace Lunora.App.Education;

/// <summary>The guide's fixed texts, in the language read when it opened.</summary>
public sealed partial class ARController
{
    public static readonly TextKey AR1BtnStr = TextKeys.AR.mdiButton;

    public static readonly TextKey AR2BtnStr = TextKeys.AR.vhcButton;

    public static readonly TextKey intro_TitletStr = TextKeys.AR.introTitle;

    public static readonly TextKey intro_ContentStr = TextKeys.AR.introContent;

    public static readonly TextKey intro_WarningStr = TextKeys.AR.introWarning;

    public static readonly TextKey intro_DownloadBtnStr = TextKeys.AR.introDownload;

    public static readonly TextKey intro_CloseBtnStr = TextKeys.AR.introClose;

    public static readonly TextKey intro_SourceStr = TextKeys.AR.introSource;

    /// <summary>
    /// Runs on every Update, so a text set on these widgets elsewhere lasts only until the next
    /// one. Only Awake sets isEng, so a language stored later does not show while this guide is
    /// open.
    /// </summary>
    private void ApplyFixedTexts()
    {
        AR1BtnTxt.Text = AR1BtnStr.In(isEng);
        AR2BtnTxt.Text = AR2BtnStr.In(isEng);
        intro_Titletxt.Text = intro_TitletStr.In(isEng);
        intro_Contenttxt.Text = intro_ContentStr.In(isEng);
        intro_Warningtxt.Text = intro_WarningStr.In(isEng);
        intro_DownloadBtntxt.Text = intro_DownloadBtnStr.In(isEng);
        intro_CloseBtntxt.Text = intro_CloseBtnStr.In(isEng);
        intro_Sourcetxt.Text = intro_SourceStr.In(isEng);
    }
}

namespace Lunora.App.Education;

/// <summary>The guide's fixed texts, index 0 Chinese and 1 English, in the language read when it opened.</summary>
public sealed partial class ARController
{
    public static readonly string[] AR1BtnStr = ["壓縮吸入器", "MDI"];

    public static readonly string[] AR2BtnStr = ["吸藥輔助器", "VHC"];

    public static readonly string[] intro_TitletStr = ["AR 使用說明", "AR Instructions"];

    public static readonly string[] intro_ContentStr =
    [
        "利用手機鏡頭對準 AR 圖象即可進行展示。\nAR 圖象可在下方的下載按鈕取得。",
        "Point the camera at the AR image to show it.\nThe AR image can be downloaded with the download button below.",
    ];

    public static readonly string[] intro_WarningStr =
    [
        "*使用AR時請留意四周環境安全!",
        "*Please pay attention to the safety of the surrounding environment when using AR!",
    ];

    public static readonly string[] intro_DownloadBtnStr = ["下載", "Download"];

    public static readonly string[] intro_CloseBtnStr = ["關閉", "Close"];

    public static readonly string[] intro_SourceStr = ["參考資料: Asthma Education", "Source: Asthma Education"];

    private void ApplyFixedTexts()
    {
        var i = isEng ? 1 : 0;
        AR1BtnTxt.Text = AR1BtnStr[i];
        AR2BtnTxt.Text = AR2BtnStr[i];
        intro_Titletxt.Text = intro_TitletStr[i];
        intro_Contenttxt.Text = intro_ContentStr[i];
        intro_Warningtxt.Text = intro_WarningStr[i];
        intro_DownloadBtntxt.Text = intro_DownloadBtnStr[i];
        intro_CloseBtntxt.Text = intro_CloseBtnStr[i];
        intro_Sourcetxt.Text = intro_SourceStr[i];
    }
}

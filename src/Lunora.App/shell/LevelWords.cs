namespace Lunora.App.Shell;

/// <summary>A page's words for the three levels, in English and Chinese.</summary>
public sealed record LevelWords(string SafeEn, string Safe, string CautionEn, string Caution, string SevereEn, string Severe)
{
    /// <summary>The word of a level in the language given: above 1 the severe word, 1 the caution word, else the safe word.</summary>
    /// <summary>The words of three rows of the text tables, for levels 0, 1 and 2.</summary>
    public static LevelWords Of(TextKey safe, TextKey caution, TextKey severe) =>
        new(safe.In(true), safe.In(false), caution.In(true), caution.In(false), severe.In(true), severe.In(false));

    public string For(int level, bool isEng) =>
        level > 1 ? (isEng ? SevereEn : Severe) : level == 1 ? (isEng ? CautionEn : Caution) : (isEng ? SafeEn : Safe);
}

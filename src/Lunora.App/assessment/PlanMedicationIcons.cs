namespace Lunora.App.Assessment;

/// <summary>
/// The pictures of the action plan's medicine cards, by medicine name as clinics write them (brand and
/// generic, English and Chinese) and by the kind of device, for plans that name only that.
/// </summary>
public static class PlanMedicationIcons
{
    public const string INHALER = "plan.inhaler";
    public const string SPACER = "plan.spacer";
    public const string TABLET = "plan.tablet";

    public static readonly IReadOnlyList<(string Name, string Sprite)> Table =
    [
        ("inhaler", INHALER), ("吸入器", INHALER),
        ("spacer", SPACER), ("儲霧器", SPACER),
        ("tablet", TABLET), ("藥丸", TABLET), ("藥片", TABLET),

        ("Salbutamol", INHALER), ("Salbutamol inhaler", INHALER), ("沙丁胺醇", INHALER), ("沙丁胺醇吸入器", INHALER),
        ("Ventolin", INHALER), ("喘樂寧", INHALER),
        ("Terbutaline", INHALER), ("Bricanyl", INHALER), ("博利康尼", INHALER),
        ("Fluticasone", SPACER), ("Fluticasone inhaler", SPACER), ("Flixotide", SPACER), ("輔舒酮", SPACER), ("輔舒酮吸入器", SPACER),
        ("Budesonide", INHALER), ("Pulmicort", INHALER), ("普米克", INHALER),
        ("Beclometasone", SPACER), ("Clenil", SPACER), ("Qvar", INHALER),
        ("Symbicort", INHALER), ("信必可", INHALER),
        ("Seretide", INHALER), ("舒利迭", INHALER),

        ("Prednisolone", TABLET), ("Prednisolone tablets", TABLET), ("強的松龍", TABLET), ("強的松龍藥片", TABLET),
        ("Montelukast", TABLET), ("Singulair", TABLET), ("孟魯司特", TABLET), ("順爾寧", TABLET),
    ];
}

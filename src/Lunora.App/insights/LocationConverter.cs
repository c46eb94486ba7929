/*
 * Turns an English station name into its Chinese one by a single lookup in a fixed table;
 * AhqiHandler calls it for rows filled while the language is not English.
 */
namespace Lunora.App.Insights;

/// <summary>The monitoring stations' English names in Chinese.</summary>
public static class LocationConverter
{
    public const string UNKNOWN = "None";

    /// <summary>
    /// Ordinal keys must match exactly, case and spaces included: "Central" gives 中環, but "central"
    /// or "Central " falls through to UNKNOWN.
    /// </summary>
    private static readonly Dictionary<string, string> Chinese = new(StringComparer.Ordinal)
    {
        ["Central/Western"] = "中西區",
        ["Southern"] = "南區",
        ["Eastern"] = "東區",
        ["Kwun Tong"] = "觀塘",
        ["Sham Shui Po"] = "深水埗",
        ["Kwai Chung"] = "葵涌",
        ["Tsuen Wan"] = "荃灣",
        ["Tseung Kwan O"] = "將軍澳",
        ["Yuen Long"] = "元朗",
        ["Tuen Mun"] = "屯門",
        ["Tung Chung"] = "東涌",
        ["Tai Po"] = "大埔",
        ["Sha Tin"] = "沙田",
        ["North"] = "北區",
        ["Tap Mun"] = "塔門",
        ["Causeway Bay"] = "銅鑼灣",
        ["Central"] = "中環",
        ["Mong Kok"] = "旺角",
    };

    /// <summary>The Chinese name of an English station name, or "None".</summary>
    public static string Convert(string english) => Chinese.GetValueOrDefault(english, UNKNOWN);
}

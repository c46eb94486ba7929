/*
 * Looks an English station name up in a fixed table of text keys and returns that key's text for
 * the non-English language, which an air-quality row shows when the app is not in English.
 */
using Lunora.App.Shell;

namespace Lunora.App.Insights;

/// <summary>The monitoring stations' English names in Chinese.</summary>
public static class LocationConverter
{
    /// <summary>
    /// Returned in place of an error for a name outside the table, so the row displays this word
    /// itself.
    /// </summary>
    public const string UNKNOWN = "None";

    /// <summary>
    /// Matching is exact, with no trimming or case folding: "Central" and "Central/Western" are
    /// separate stations, while "central" finds nothing. A repeated key would silently replace the
    /// earlier entry.
    /// </summary>
    private static readonly Dictionary<string, TextKey> Stations = new(StringComparer.Ordinal)
    {
        ["Central/Western"] = TextKeys.AQHI.stationCentralWestern,
        ["Southern"] = TextKeys.AQHI.stationSouthern,
        ["Eastern"] = TextKeys.AQHI.stationEastern,
        ["Kwun Tong"] = TextKeys.AQHI.stationKwunTong,
        ["Sham Shui Po"] = TextKeys.AQHI.stationShamShuiPo,
        ["Kwai Chung"] = TextKeys.AQHI.stationKwaiChung,
        ["Tsuen Wan"] = TextKeys.AQHI.stationTsuenWan,
        ["Tseung Kwan O"] = TextKeys.AQHI.stationTseungKwanO,
        ["Yuen Long"] = TextKeys.AQHI.stationYuenLong,
        ["Tuen Mun"] = TextKeys.AQHI.stationTuenMun,
        ["Tung Chung"] = TextKeys.AQHI.stationTungChung,
        ["Tai Po"] = TextKeys.AQHI.stationTaiPo,
        ["Sha Tin"] = TextKeys.AQHI.stationShaTin,
        ["North"] = TextKeys.AQHI.stationNorth,
        ["Tap Mun"] = TextKeys.AQHI.stationTapMun,
        ["Causeway Bay"] = TextKeys.AQHI.stationCausewayBay,
        ["Central"] = TextKeys.AQHI.stationCentral,
        ["Mong Kok"] = TextKeys.AQHI.stationMongKok,
    };

    /// <summary>The Chinese name of an English station name, or "None".</summary>
    public static string Convert(string english) => Stations.TryGetValue(english, out var name) ? name.In(false) : UNKNOWN;
}

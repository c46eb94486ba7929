using System.Xml;
using Lunora.Platform.Logging;

namespace Lunora.App.Insights;

/// <summary>
/// Reads the government's AQHI RSS feed: one station per "rss/channel/item". The index and the risk come
/// from the description ("Central/Western - General Stations: 8 Very High - Tue, 17 Jun 2025 19:30"), the
/// station's name from the title, which is either the bare name or "Central/Western : 8 : Very High".
/// </summary>
public static class AQHIParser
{
    /// <summary>
    /// The most stations read from one feed. Hong Kong has under twenty; a feed listing thousands is broken
    /// or hostile, and a table of them would take seconds to draw.
    /// </summary>
    public const int MAX_ITEMS = 100;

    private const string TitleSeparator = " : ";

    /// <summary>The Chinese feed writes the colon full-width ("一般監測站："), the English one plain.</summary>
    private static readonly char[] Colons = [':', '\uFF1A'];

    /// <summary>
    /// The stations in document order. Throws <see cref="XmlException"/> for a malformed document, one
    /// that declares a DTD (the feed is outside input), or an item missing its title, description or date.
    /// </summary>
    public static List<AQHIItem> Parse(string xml)
    {
        var (items, left) = Read(xml);
        LogRead(items.Count, left);
        return items;
    }

    /// <summary>The log lines of a parse: the stations read, and those left out over the limit.</summary>
    public static void LogRead(int read, int leftOut)
    {
        if (leftOut > 0) AppLog.Warning($"⚠️ The AQHI feed lists more than {MAX_ITEMS} stations; the first {MAX_ITEMS} are kept, {leftOut} left out.");
        AppLog.Info("解析完成，共有 " + read + " 區域 AQHI 資料");
    }

    /// <summary>
    /// <see cref="Parse"/> without its log lines, so it can run away from the frame loop: the stations (at most
    /// <see cref="MAX_ITEMS"/>) and how many further items were left out.
    /// </summary>
    public static (List<AQHIItem> Items, int LeftOut) Read(string xml)
    {
        var document = Load(xml);
        var items = new List<AQHIItem>();
        var leftOut = 0;
        foreach (XmlNode item in document.SelectNodes("rss/channel/item")!)
        {
            var title = Child(item, "title");
            var description = Child(item, "description");
            var date = Child(item, "pubDate");
            var colon = description.IndexOfAny(Colons);
            if (colon < 0) continue;
            if (items.Count == MAX_ITEMS)
            {
                leftOut++;
                continue;
            }

            var pieces = description[(colon + 1)..].Split(" - ");
            var tokens = pieces[0].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            items.Add(new AQHIItem
            {
                District = StationName(title),
                Level = tokens.Length > 0 ? tokens[0] : "-",
                // Every word after the index is the risk: "8 Very High" is "Very High", not "Very".
                Risk = tokens.Length >= 2 ? string.Join(' ', tokens[1..]) : pieces.Length > 1 ? pieces[1].Trim() : "",
                Time = date,
            });
        }

        return (items, leftOut);
    }

    /// <summary>The name before " : " in a "name : index : risk" title, else the whole title.</summary>
    private static string StationName(string title)
    {
        var cut = title.IndexOf(TitleSeparator, StringComparison.Ordinal);
        return (cut >= 0 ? title[..cut] : title).Trim();
    }

    private static XmlDocument Load(string xml)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var document = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        document.Load(reader);
        return document;
    }

    private static string Child(XmlNode item, string name) =>
        item[name]?.InnerText ?? throw new XmlException($"An item has no <{name}> element.");
}

using Lunora.App.Insights.Charts;

namespace Lunora.App.Insights.Report;

/// <summary>
/// The report as content, before it is laid out on pages: a title block and sections of plain blocks. The
/// PDF writer draws it; tests read it.
/// </summary>
public sealed record ReportDocument(string Title, IReadOnlyList<(string Label, string Value)> Heading, IReadOnlyList<ReportSection> Sections, string Footnote, string PageFormat);

public sealed record ReportSection(string Title, IReadOnlyList<ReportBlock> Blocks);

public abstract record ReportBlock;

/// <summary>A paragraph; a soft one is printed smaller and grey.</summary>
public sealed record ReportText(string Text, bool Soft = false) : ReportBlock;

/// <summary>
/// Label and value pairs in two columns. A label or value longer than <paramref name="MaxLines"/> lines (a very long
/// nickname) is cut with an ellipsis, so a row always fits on a page.
/// </summary>
public sealed record ReportFacts(IReadOnlyList<(string Label, string Value)> Rows, int MaxLines = ReportFacts.NAME_LINES) : ReportBlock
{
    /// <summary>Enough for every fact of ours and a long name.</summary>
    public const int NAME_LINES = 3;

    /// <summary>An explanation of several sentences, such as an action-plan zone's.</summary>
    public const int PARAGRAPH_LINES = 30;
}

/// <summary>
/// A band in an action-plan zone's colour (0 green, 1 yellow, 2 red) with the zone's name and its own mark (a circle,
/// a triangle, an octagon), so the zones tell apart printed in grey as well as in colour.
/// </summary>
public sealed record ReportZoneBand(int Zone, string Text) : ReportBlock;

/// <summary>A table with its header row; <paramref name="Widths"/> are the columns' shares of the width.</summary>
public sealed record ReportTable(IReadOnlyList<string> Header, IReadOnlyList<float> Widths, IReadOnlyList<IReadOnlyList<string>> Rows) : ReportBlock;

/// <summary>A chart of the app's chart model, printed in black and grey: solid, dashed and dotted lines in series order.</summary>
public sealed record ReportChart(ChartWidget Chart, float Height) : ReportBlock;

/// <summary>Months of days, each a diary level 0 to 2 or −1 for no record, with the words of the levels.</summary>
public sealed record ReportCalendar(IReadOnlyList<ReportMonth> Months, IReadOnlyList<string> LevelWords, string NoRecordWord, IReadOnlyList<string> WeekdayInitials) : ReportBlock;

/// <summary>One month from its first day; <see cref="Levels"/> has one entry per day of the month, −2 for days outside the period.</summary>
public sealed record ReportMonth(DateTime First, string Title, int[] Levels);

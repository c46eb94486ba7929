using System.Text;

namespace Lunora.App.Shell;

/// <summary>
/// The CSV dialect of the localisation tables: "," between cells, double quotes around a part that may
/// hold commas, quotes (doubled) and line breaks, and the two characters \n for a line break in a cell.
/// </summary>
public static class LocalizationCsvUtility
{
    public static List<List<string>> Parse(string? csvText)
    {
        var rows = new List<List<string>>();
        if (string.IsNullOrEmpty(csvText)) return rows;

        var row = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < csvText.Length; i++)
        {
            var ch = csvText[i];
            if (quoted)
            {
                if (ch != '"') cell.Append(ch);
                else if (i + 1 < csvText.Length && csvText[i + 1] == '"') cell.Append(csvText[++i]);
                else quoted = false;
                continue;
            }

            switch (ch)
            {
                case '"':
                    quoted = true;
                    break;
                case ',':
                    EndCell();
                    break;
                case '\n':
                    EndCell();
                    EndRow();
                    break;
                case '\r':
                    break;
                default:
                    cell.Append(ch);
                    break;
            }
        }

        if (cell.Length > 0 || row.Count > 0)
        {
            EndCell();
            EndRow();
        }

        return rows;

        void EndCell()
        {
            row.Add(UnescapeCell(cell.ToString()));
            cell.Clear();
        }

        void EndRow()
        {
            rows.Add(row);
            row = [];
        }
    }

    /// <summary>Each backslash + "n" becomes a line feed.</summary>
    public static string UnescapeCell(string? value) => string.IsNullOrEmpty(value) ? "" : value.Replace("\\n", "\n");

    /// <summary>The cell as the tables write it: no carriage returns, line feeds as \n, quotes doubled, all in quotes.</summary>
    public static string EscapeCell(string? value)
    {
        var v = (value ?? "").Replace("\r", "").Replace("\n", "\\n").Replace("\"", "\"\"");
        return "\"" + v + "\"";
    }

    public static string ComposeCsvRow(IReadOnlyList<string?>? columns) =>
        columns is null || columns.Count == 0 ? "" : string.Join(",", columns.Select(EscapeCell));
}

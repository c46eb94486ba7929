/*
 * Covers the localisation path from CSV text to the words on a widget: parsing and composing rows,
 * looking a text up with its fallbacks, and the tables embedded in the app. The first half works
 * on small tables built in memory through Database, whose resource object counts reads. The second
 * half finds the embedded tables by resource name, so a newly added table is checked without a
 * change here. A row is read as group, index, key, Chinese, English, and the checks rely on that
 * column order.
 */
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Shell;

public sealed class LocalizationTests
{
    [Fact]
    public void Quoted_cells_keep_commas_doubled_quotes_and_line_breaks()
    {
        // The first row holds a real line feed inside quotes, which stays in the cell. In the
        // second, the C# text \\n is a backslash and an n, which the parser turns into a line
        // feed, and the trailing comma yields an empty fifth cell. Rows may end in either CR LF or
        // LF.
        var rows = LocalizationCsvUtility.Parse("G,0,k,\"a, \"\"b\"\"\",\"line1\nline2\"\r\nG,1,k2,x\\ny,\n");
        Assert.Equal(2, rows.Count);
        Assert.Equal(["G", "0", "k", "a, \"b\"", "line1\nline2"], rows[0]);
        Assert.Equal(["G", "1", "k2", "x\ny", ""], rows[1]);
    }

    /// <summary>
    /// A blank line in the middle counts as a row, so "a\n\nb" gives 3, while empty text gives
    /// none. An unclosed quote swallows the line feed after it and leaves a single row.
    /// </summary>
    [Theory]
    [InlineData("a,b", 1)]
    [InlineData("a,b\n", 1)]
    [InlineData("a\n\nb", 3)]
    [InlineData("", 0)]
    [InlineData("\"unterminated, runs\nto the end", 1)]
    public void Rows_end_at_line_feeds_and_a_final_one_adds_none(string text, int rowCount)
    {
        Assert.Equal(rowCount, LocalizationCsvUtility.Parse(text).Count);
    }

    [Fact]
    public void Escaping_a_cell_round_trips_through_the_parser()
    {
        // Composing quotes each cell, doubles inner quotes and writes CR LF as a backslash and an
        // n, so a composed row stays on one line. Parsing therefore returns a bare line feed: the
        // carriage return does not survive the round trip.
        var row = LocalizationCsvUtility.ComposeCsvRow(["G", "3", "key", "第一行\r\n「引號」\"", "a, b"]);
        Assert.Equal("\"G\",\"3\",\"key\",\"第一行\\n「引號」\"\"\",\"a, b\"", row);
        Assert.Equal(["G", "3", "key", "第一行\n「引號」\"", "a, b"], LocalizationCsvUtility.Parse(row)[0]);
        Assert.Equal("", LocalizationCsvUtility.ComposeCsvRow([]));
    }

    /// <summary>
    /// Returns the resources along with the database so that a test can see which paths were read
    /// and how often.
    /// </summary>
    private static (LocalizationCsvDatabase Db, DictionaryResources Res) Database(string csv)
    {
        var res = new DictionaryResources(new() { ["Localization/Menu"] = csv });
        return (new LocalizationCsvDatabase(res), res);
    }

    /// <summary>
    /// Each row sets up one case: " home " repeats an earlier key once trimmed, diary has no
    /// English, index 2 occurs twice, x is not a number, and the last row lacks both texts.
    /// </summary>
    private const string Table =
        "Group,Index,Key,Chinese,English\n" +
        "Menu,0,Home,主頁,Home\n" +
        "Menu,0, home ,主頁（新）,Home (new)\n" +
        "Menu,1,diary,日記,\n" +
        "Menu,2,first,第一,First\n" +
        "Menu,2,second,第二,Second\n" +
        "Menu,x,bad,壞,Bad\n" +
        "Menu,3,short\n";

    /// <summary>
    /// The key is matched without regard to case, and the later of two equal keys wins, hence "Home
    /// (new)". An unknown or empty key falls back to the first row with that index, so index 2
    /// gives "First". An empty English cell yields the Chinese text, and with no usable row the
    /// designed text is returned.
    /// </summary>
    [Theory]
    [InlineData(0, "HOME", true, "Home (new)")]
    [InlineData(1, "diary", true, "日記")]
    [InlineData(2, "second", false, "第二")]
    [InlineData(2, "unknown", true, "First")]
    [InlineData(2, "", true, "First")]
    [InlineData(3, "short", true, "designed")]
    [InlineData(9, "none", false, "designed")]
    public void Lookup_falls_back_from_key_to_index_to_the_designed_text(int index, string key, bool isEng, string expected)
    {
        var (db, _) = Database(Table);
        Assert.Equal(expected, db.GetLocalizedText("Menu", index, key, isEng, "designed"));
    }

    [Fact]
    public void A_group_is_read_once_under_its_normalised_name_even_when_missing()
    {
        var (db, res) = Database(Table);
        db.GetLocalizedText(" Menu ", 0, "home", true, "");
        db.GetLocalizedText("menu", 0, "home", true, "");
        // The resource path keeps the name as first passed, spaces included, while the loaded
        // group is remembered under its normalised name, so asking for "menu" triggers no second
        // read.
        Assert.Equal(1, res.Reads["Localization/ Menu "]);
        Assert.False(res.Reads.ContainsKey("Localization/menu"));

        Assert.Equal("kept", db.GetLocalizedText("Nowhere", 0, "k", true, "kept"));
        Assert.Equal("kept", db.GetLocalizedText("Nowhere", 0, "k", false, "kept"));
        // A failed load is remembered too: two lookups, one for each language, cost a single read.
        Assert.Equal(1, res.Reads["Localization/Nowhere"]);
    }

    /// <summary>
    /// The position is padded to three digits but not cut, so 1234 stays whole. The group name is
    /// trimmed and keeps its capitals.
    /// </summary>
    [Theory]
    [InlineData("Menu", 7, "Menu_007")]
    [InlineData(" Menu ", 12, "Menu_012")]
    [InlineData("Menu", 1234, "Menu_1234")]
    public void Default_keys_are_the_group_and_a_three_digit_position(string group, int index, string expected)
    {
        Assert.Equal(expected, new UILocalizedTextArray { groupName = group }.BuildDefaultKey(index));
    }

    /// <summary>Every localisation table supplied with the app.</summary>
    public static TheoryData<string> Tables()
    {
        var data = new TheoryData<string>();
        foreach (var name in typeof(PageSets).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("Localization/", StringComparison.Ordinal)))
            data.Add(name["Localization/".Length..]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_table_numbers_its_rows_in_order_with_unique_keys_and_both_languages(string group)
    {
        var csv = new Lunora.Platform.Services.EmbeddedResourceLoader(typeof(PageSets).Assembly).LoadText("Localization/" + group);
        // Skips the header, so index i of the list must equal the number written in the row's
        // second cell.
        var rows = LocalizationCsvUtility.Parse(csv).Skip(1).ToList();
        Assert.NotEmpty(rows);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            Assert.True(row.Count >= 5, $"{group} row {i} has {row.Count} cells");
            Assert.Equal(group, row[0]);
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), row[1]);
            Assert.False(string.IsNullOrWhiteSpace(row[2]), $"{group}[{i}] has no key");
            Assert.False(string.IsNullOrWhiteSpace(row[3]), $"{group}[{i}] {row[2]} has no Chinese text");
            Assert.False(string.IsNullOrWhiteSpace(row[4]), $"{group}[{i}] {row[2]} has no English text");
        }

        // Keys are compared trimmed and in lower case, as lookup treats them; two that differ only
        // in case or spaces would otherwise hide one another.
        var repeated = rows.GroupBy(r => r[2].Trim().ToLowerInvariant()).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(repeated);
    }

    /// <summary>
    /// Texts the app shows exactly as the clinical team worded them, older words included: the wizard's medicine-name
    /// titles, the FEV1 alert's advice and the analysis chart's medicine bars.
    /// </summary>
    private static readonly HashSet<string> WordedAsGiven = ["namePreventer", "nameReliever", "asthmaAlertUseController", "asthmaAlertUseController2", "reliever2", "preventer2"];

    /// <summary>One word per concept: the word the tables use, and the synonym that would sit beside it.</summary>
    [Theory]
    [InlineData("症狀", "徵狀")]
    [InlineData("預防藥", "預防劑")]
    [InlineData("舒緩藥", "舒緩劑")]
    [InlineData("舒緩藥", "救急藥")]
    [InlineData("電郵", "電子郵件")]
    public void The_tables_use_one_word_for_each_concept(string used, string avoided)
    {
        var loader = new Lunora.Platform.Services.EmbeddedResourceLoader(typeof(PageSets).Assembly);
        // Works on raw lines, not parsed rows: the third comma-separated piece is taken as the
        // key, and a line with fewer pieces gets an empty key and stays in the check.
        var texts = typeof(PageSets).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("Localization/", StringComparison.Ordinal))
            .SelectMany(n => (loader.LoadText(n) ?? "").Split('\n'))
            .Where(row => !WordedAsGiven.Contains(row.Split(',') is [_, _, var key, ..] ? key : ""))
            .ToList();
        Assert.DoesNotContain(texts, t => t.Contains(avoided, StringComparison.Ordinal));
        // Without this, the check above would also pass if no table mentioned the concept at all.
        Assert.Contains(texts, t => t.Contains(used, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_text_group_of_the_page_sets_has_a_table_and_shows_its_rows()
    {
        var tables = new LocalizationCsvDatabase(new Lunora.Platform.Services.EmbeddedResourceLoader(typeof(PageSets).Assembly));
        // The page sets are built but not opened, so the texts come from the explicit
        // ApplyLocalization call below.
        foreach (var group in new Lunora.Platform.Runtime.PageSet[] { new MainPageSet(tables, new Lunora.App.Server.ApiClient(new Lunora.App.Server.LunoraConfig("", ""))), new Lunora.App.Education.ArPageSet(tables) }.SelectMany(s => s.Objects.OfType<UILocalizedTextArray>()))
        {
            Assert.True(group.uiTexts.Count > 0, $"group '{group.groupName}' has no table");
            group.ApplyLocalization(isEng: true);
            // Compares in order, so the widgets of a group must match its table row by row, in
            // number as well as in position.
            Assert.Equal(tables.Rows(group.groupName).Select(r => r.en), group.uiTexts.Select(t => t!.Text));
        }
    }
}

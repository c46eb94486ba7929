/*
 * Runs recorded feeds and sample texts through the feed parser, the index mapping and the
 * station-name converter. Feed reads a file from the Feeds folder beside the test binaries, and
 * Rows flattens the parsed items to one string, so a single comparison covers their number, order
 * and content. The index and name tests need no feed: they pass a text in and compare the whole
 * result.
 */
using System.Xml;
using Lunora.App.Insights;
using Xunit;

namespace Lunora.App.Tests.Insights;

/// <summary>The feed parser over recorded feeds of our own in both languages and both title forms.</summary>
public sealed class AQHIParserTests
{
    private static string Feed(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Insights", "Feeds", file));

    private static string Rows(IEnumerable<AQHIItem> items) => string.Join(" / ", items.Select(i => $"{i.District}|{i.Level}|{i.Risk}"));

    [Theory]
    [InlineData("eng.xml",
        "Central/Western|2|Low / Kwun Tong|7|High / Mong Kok|8|Very High / Causeway Bay|10+|Serious / Tap Mun|-| / Sha Tin|5|Moderate")]
    [InlineData("cht.xml", "中西區|3|低 / 旺角|8|甚高 / 銅鑼灣|10+|嚴重")]
    public void Both_title_forms_multi_word_risks_and_ten_plus_read_and_an_item_without_a_colon_is_left_out(string file, string expected)
    {
        var items = AQHIParser.Parse(Feed(file));

        Assert.Equal(expected, Rows(items));
        // The time is compared as the feed's text; nothing here turns it into a date.
        Assert.All(items, i => Assert.Equal("Tue, 17 Jun 2025 19:30:00 +0800", i.Time));
    }

    [Theory]
    [InlineData("missing-description.xml")]
    [InlineData("malformed.xml")]
    [InlineData("dtd.xml")]
    public void A_broken_document_an_item_missing_an_element_or_a_DTD_fails_the_whole_parse(string file)
    {
        // Assert.Throws wants exactly XmlException, so a parser that let another exception type
        // out, or returned the items read so far, would fail here.
        Assert.Throws<XmlException>(() => AQHIParser.Parse(Feed(file)));
    }

    /// <summary>
    /// The colour and the gauge change at different places: 7 and 8 share the gauge 0.75 but have
    /// colours 3 and 4. Numbers outside 1 to 10, such as 0 and 11, take colour 4 with a full gauge.
    /// </summary>
    [Theory]
    [InlineData("1", 1, 0.25f, 1)]
    [InlineData("3", 1, 0.25f, 3)]
    [InlineData("4", 2, 0.5f, 4)]
    [InlineData("6", 2, 0.5f, 6)]
    [InlineData("7", 3, 0.75f, 7)]
    [InlineData("8", 4, 0.75f, 8)]
    [InlineData("10", 4, 0.75f, 10)]
    [InlineData("0", 4, 1f, 0)]
    [InlineData("11", 4, 1f, 11)]
    [InlineData("10+", AQHIIndex.SERIOUS_COLOR, 1f, 10)]
    public void Index_texts_give_the_row_colour_the_gauge_and_the_advice_level(string level, int color, float gauge, int advice)
    {
        Assert.Equal(new AQHIIndex(color, gauge, advice), AQHIIndex.Of(level));
    }

    [Theory]
    [InlineData("-1", 1f, -1)]
    [InlineData("-", 1f, null)]
    [InlineData("", 1f, null)]
    public void An_index_without_a_reading_keeps_the_row_colour_and_puts_the_gauge_at_the_top(string level, float gauge, int? advice)
    {
        // "-1" still reads as a number and is kept as the advice level, while "-" and the empty
        // text give null.
        Assert.Equal(new AQHIIndex(null, gauge, advice), AQHIIndex.Of(level));
    }

    [Theory]
    [InlineData("Central/Western", "中西區")]
    [InlineData("Tseung Kwan O", "將軍澳")]
    [InlineData("Mong Kok", "旺角")]
    [InlineData("Lantau", "None")]
    public void English_station_names_convert_to_Chinese(string english, string chinese)
    {
        // An unknown station comes back as the text "None", not as null or an exception.
        Assert.Equal(chinese, LocationConverter.Convert(english));
    }
}

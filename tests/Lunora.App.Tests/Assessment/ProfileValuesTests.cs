/*
 * Feeds literal texts to the static parse and format helpers of ProfileController and checks both
 * the verdict and the shown text. Parsing and formatting are separate paths: a text can be shown
 * and still be refused as a date. Nothing is shared between the tests, so each row stands alone
 * and a new edge case needs only a new row.
 */
using Lunora.App.Assessment;
using Xunit;

namespace Lunora.App.Tests.Assessment;

/// <summary>How the profile shows its values and reads typed and stored texts back.</summary>
public sealed class ProfileValuesTests
{
    /// <summary>
    /// Showing only tidies the text, while judging needs a real date. So 2010/02/30 is shown
    /// unchanged yet refused, and 5/x/1 is padded to 0005/0x/01. A missing day becomes the first:
    /// 2010/03 reads as 2010/03/01.
    /// </summary>
    [Theory]
    [InlineData("2010-3-5", "2010/03/05", true)]
    [InlineData(" 2015.03.07 ", "2015/03/07", true)]
    [InlineData("1940/01/01", "1940/01/01", true)]
    [InlineData("2010-03-05T00:00:00+08:00", "2010/03/05", true)]
    [InlineData("2099/01/01", "2099/01/01", true)]
    [InlineData("abc", "--", false)]
    [InlineData("   ", "--", false)]
    [InlineData("2010/02/30", "2010/02/30", false)]
    [InlineData("5/x/1", "0005/0x/01", false)]
    [InlineData("2010/03", "2010/03/01", true)]
    [InlineData("12/34", "--", false)]
    public void A_stored_birthday_is_shown_and_judged(string stored, string shown, bool valid)
    {
        Assert.Equal(shown, ProfileController.FormatBirthdayValue(stored));
        Assert.Equal(valid, ProfileController.TryParseBirthday(stored, out _));
    }

    /// <summary>
    /// The 1950 limit belongs to the fallback path that the leading plus sign forces: +1949/3/5
    /// fails here, while a plain 1940/01/01 passes in the test above.
    /// </summary>
    [Theory]
    [InlineData("+1950/3/5", true)]
    [InlineData("+1949/3/5", false)]
    [InlineData("+2012/2/29", true)]
    [InlineData("+2013/2/29", false)]
    [InlineData("+2013/13/1", false)]
    [InlineData("+99999/1/1", false)]
    public void A_birthday_only_the_fallback_reader_takes_needs_a_real_date_from_1950(string stored, bool valid)
    {
        Assert.Equal(valid, ProfileController.TryParseBirthday(stored, out var date));
        if (valid) Assert.True(date.Year >= ProfileController.BIRTHDAY_YEAR_START);
    }

    /// <summary>
    /// Both ends, 40 and 250, are accepted. The comma is a decimal sign, so 165,5 gives 165.5, and
    /// 2,5 gives 2.5, which is too low. A null expectation means the text must be refused.
    /// </summary>
    [Theory]
    [InlineData("170", 170f)]
    [InlineData("165.5", 165.5f)]
    [InlineData("165,5", 165.5f)]
    [InlineData("40", 40f)]
    [InlineData("250", 250f)]
    [InlineData("39.9", null)]
    [InlineData("99999999", null)]
    [InlineData("-3", null)]
    [InlineData("abc", null)]
    [InlineData("2,5", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("1e40", null)]
    public void A_typed_height_is_a_plausible_number_with_a_decimal_point_or_comma_and_no_thousands_separator(string typed, float? expected)
    {
        Assert.Equal(expected != null, ProfileController.TryParseHeight(typed, out var height));
        if (expected != null) Assert.Equal(expected.Value, height);
    }

    /// <summary>
    /// Here 2,5 must pass as 2.5; dropping the comma would make it 25, which is above the limit of
    /// 10.
    /// </summary>
    [Theory]
    [InlineData("2.5", true)]
    [InlineData("2,5", true)]
    [InlineData("25", false)]
    [InlineData("0", false)]
    [InlineData("-1", false)]
    [InlineData("", false)]
    [InlineData("∞", false)]
    [InlineData("10", true)]
    [InlineData("10.5", false)]
    [InlineData("1e30", false)]
    public void A_typed_predicted_fev1_must_be_above_zero_and_at_most_ten_litres(string typed, bool accepted) =>
        Assert.Equal(accepted, ProfileController.TryParseFev1(typed, out _));

    /// <summary>
    /// Heights round to two decimals and FEV1 to three, without trailing zeros. Zero and negative
    /// heights count as not set.
    /// </summary>
    [Fact]
    public void Values_show_with_their_units_and_dashes_when_not_set()
    {
        Assert.Equal("165.46cm", ProfileController.FormatHeight(165.456f));
        Assert.Equal("170cm", ProfileController.FormatHeight(170f));
        Assert.Equal("--", ProfileController.FormatHeight(0f));
        Assert.Equal("--", ProfileController.FormatHeight(-2f));
        Assert.Equal("2.5 L", ProfileController.FormatFev1(2.5f));
        Assert.Equal("2.123 L", ProfileController.FormatFev1(2.12345f));
        Assert.Equal("--", ProfileController.FormatFev1(0f));
        Assert.Equal("Kit", ProfileController.FormatNickname("  Kit "));
        Assert.Equal("--", ProfileController.FormatNickname(" "));
    }
}

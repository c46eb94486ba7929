/*
 * Checks which kinds of warning WeatherRules.For gives for a made-up outlook, and in which order.
 * The tests go through Kinds, which builds the outlook from a few figures and joins the resulting
 * kinds with commas. One string comparison therefore covers both the choice and the order, and an
 * empty string means no warning.
 */
using Lunora.App.Weather;
using Xunit;

namespace Lunora.App.Tests.Weather;

/// <summary>The evening warning's rules at and around each threshold.</summary>
public sealed class WeatherRulesTests
{
    private static readonly DateOnly Tomorrow = new(2026, 1, 21);

    /// <summary>
    /// Callers give the figures they are not testing values that trigger nothing, such as a low of
    /// 17 after 18 and humidity from 60 to 80.
    /// </summary>
    private static string Kinds(double? todayMin, double? min, double? maxRh, double? minRh, string warnings = "", int? aqhi = null,
        IReadOnlySet<WeatherWarningKind>? off = null, IReadOnlySet<WeatherWarningKind>? pointed = null)
    {
        // RemoveEmptyEntries turns the default into an empty list instead of one warning without a
        // code.
        var inForce = warnings.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(w => new WarningInForce(w, w, w)).ToList();
        var outlook = new WeatherOutlook(null, todayMin, new ForecastDay(Tomorrow, min, null, minRh, maxRh, "", null), inForce, aqhi, "Kwun Tong");
        return string.Join(",", WeatherRules.For(outlook, off ?? new HashSet<WeatherWarningKind>(), pointed ?? new HashSet<WeatherWarningKind>()).Select(w => w.Kind));
    }

    /// <summary>
    /// The drop and the low are judged separately: 17 to 12 is a drop of 5 and also reaches 12, so
    /// both apply, while 8 to 4 drops only 4 and gives Cold alone.
    /// </summary>
    [Theory]
    // The drop of the low: 5 °C or more below today's.
    [InlineData(20.0, 15.1, "")]
    [InlineData(20.0, 15.0, "ColdDrop")]
    [InlineData(20.0, 14.9, "ColdDrop")]
    [InlineData(17.0, 12.0, "ColdDrop,Cold")]
    // Without today's low there is no drop to tell.
    [InlineData(null, 13.0, "")]
    // The low itself: 12 °C or less.
    [InlineData(13.0, 12.1, "")]
    [InlineData(13.0, 12.0, "Cold")]
    [InlineData(13.0, 11.9, "Cold")]
    [InlineData(8.0, 4.0, "Cold")]
    // A rise is no drop.
    [InlineData(12.0, 20.0, "")]
    public void Temperature_rules(double? todayMin, double? min, string expected) =>
        Assert.Equal(expected, Kinds(todayMin, min, 80, 60));

    /// <summary>
    /// Both limits are inclusive and independent, so 95 and 40 on one day give both kinds. A
    /// missing figure triggers neither.
    /// </summary>
    [Theory]
    [InlineData(94.9, 60.0, "")]
    [InlineData(95.0, 60.0, "Humid")]
    [InlineData(100.0, 60.0, "Humid")]
    [InlineData(80.0, 40.1, "")]
    [InlineData(80.0, 40.0, "Dry")]
    [InlineData(80.0, 39.0, "Dry")]
    [InlineData(95.0, 40.0, "Humid,Dry")]
    [InlineData(null, null, "")]
    public void Humidity_rules(double? maxRh, double? minRh, string expected) =>
        Assert.Equal(expected, Kinds(18, 17, maxRh, minRh));

    /// <summary>
    /// Of the warning codes tried, WCOLD and WHOT lead to a kind and the other three to none; aqhi
    /// counts from 7.
    /// </summary>
    [Theory]
    [InlineData("WCOLD", null, "ColdWarning")]
    [InlineData("WHOT", null, "HotWarning")]
    [InlineData("WTCSGNL,WRAIN,WMSGNL", null, "")]
    [InlineData("", 6, "")]
    [InlineData("", 7, "PoorAir")]
    [InlineData("", 10, "PoorAir")]
    [InlineData("WCOLD,WHOT", 8, "ColdWarning,HotWarning,PoorAir")]
    public void Warnings_in_force_and_the_air(string warnings, int? aqhi, string expected) =>
        Assert.Equal(expected, Kinds(18, 17, 80, 60, warnings, aqhi));

    [Fact]
    public void A_kind_turned_off_never_warns_and_the_kinds_the_record_points_to_come_first()
    {
        // All five apply: 18 to 11 is a drop of 7, 11 is below 12, 96 is above 95, WCOLD is in
        // force and aqhi is 7.
        Assert.Equal("ColdDrop,Cold,Humid,ColdWarning,PoorAir", Kinds(18, 11, 96, 60, "WCOLD", 7));
        Assert.Equal("ColdDrop,Humid,PoorAir", Kinds(18, 11, 96, 60, "WCOLD", 7, off: new HashSet<WeatherWarningKind> { WeatherWarningKind.Cold, WeatherWarningKind.ColdWarning }));
        // The pointed kinds move to the front but keep the rules' order among themselves, Humid
        // before PoorAir, although the set names them the other way round.
        Assert.Equal("Humid,PoorAir,ColdDrop,Cold,ColdWarning",
            Kinds(18, 11, 96, 60, "WCOLD", 7, pointed: new HashSet<WeatherWarningKind> { WeatherWarningKind.PoorAir, WeatherWarningKind.Humid }));
        Assert.Equal("", Kinds(18, 11, 96, 60, "WCOLD", 7, off: Enum.GetValues<WeatherWarningKind>().ToHashSet()));
    }
}

/*
 * Checks how symptom days in the diary are set against the weather of the days before them. Three
 * tests pass the in-memory history of WeatherScenario.Seeded straight to TriggerComparison.Compare
 * and look at counts, ratio and thresholds. The last one stores the same history in a TestHost,
 * opens the analysis page and reads the sentences shown to the user. The expected numbers follow
 * from the days picked in Seeded, so a change there shifts them here too.
 */
using Lunora.App.Tests.Support;
using Lunora.App.Weather;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Weather;

/// <summary>The user's own triggers: symptom days within two days after each kind of weather, against the other days.</summary>
public sealed class TriggerComparisonTests
{
    [Fact]
    public void A_seeded_history_gives_the_known_counts_and_points_to_the_cold_drop_alone()
    {
        var (diary, weather) = WeatherScenario.Seeded();

        var result = TriggerComparison.Compare(diary, weather);

        Assert.Equal((90, true), (result.DaysWithBoth, result.Enough));
        // Drops on days 10, 30, 50 and 70 each claim their own day and the two after it, 4 × 3 =
        // 12 days, with symptoms on 11, 12, 31, 51, 52 and 71. The other three symptom days (80,
        // 85, 88) fall among the remaining 78.
        Assert.Equal(
            [new TriggerCount(TriggerWeather.ColdDrop, 12, 6, 78, 3), new TriggerCount(TriggerWeather.Humid, 0, 0, 90, 9), new TriggerCount(TriggerWeather.PoorAir, 0, 0, 90, 9)],
            result.Counts);
        // (6 / 12) ÷ (3 / 78) = 13, compared to six decimal places.
        Assert.Equal(13, result.Counts[0].Ratio!.Value, 6);
        Assert.Equal([true, false, false], result.Counts.Select(c => c.PointsTo));
    }

    [Theory]
    // A drop of exactly 5 °C counts; 4.9 does not.
    [InlineData(15.0, 12)]
    [InlineData(15.1, 0)]
    public void A_drop_counts_from_five_degrees(double dropTo, int daysAfter)
    {
        var (diary, weather) = WeatherScenario.Seeded();
        // The days before stay at 20 °C, so 15.0 makes a drop of 5.0 and 15.1 one of 4.9.
        foreach (var w in weather.Values.Where(w => w.minTemp == 14)) w.minTemp = dropTo;

        Assert.Equal(daysAfter, TriggerComparison.Compare(diary, weather).Counts[0].Days);
    }

    [Fact]
    public void Below_sixty_days_with_both_nothing_is_compared()
    {
        // Seeded adds five diary days without weather, so the diary holds 64 days here and still
        // only 59 count.
        var (diary, weather) = WeatherScenario.Seeded(days: 59);

        var result = TriggerComparison.Compare(diary, weather);

        Assert.Equal((59, false, 1), (result.DaysWithBoth, result.Enough, result.MoreDaysNeeded));
        Assert.Empty(result.Counts);
    }

    [Theory]
    [InlineData(true, 90,
        "6 of your 12 days after a cold drop were symptom days, against 3 of 78 other days. That is about 13 times as often. Your record points to this weather.\n\n" +
        "Humidity of 95 % or more: None of your 90 days came after this weather.\n\nAn AQHI of 7 or more: None of your 90 days came after this weather.")]
    [InlineData(false, 90,
        "在你氣溫驟降後的 12 日之中，有 6 日出現症狀；其他 78 日之中則有 3 日。即約 13 倍。你的紀錄顯示這類天氣與症狀有關連。\n\n" +
        "濕度 95% 或以上：在 90 日的紀錄之中，未有這類天氣。\n\n空氣質素健康指數 7 或以上：在 90 日的紀錄之中，未有這類天氣。")]
    [InlineData(true, 40, "Your triggers are compared once 60 days have both a diary entry and the day's weather. You have 40; 20 more are needed.")]
    [InlineData(false, 40, "要比較天氣誘因，需要 60 日同時有日記和當日天氣的紀錄。你現有 40 日，尚需 20 日。")]
    public void The_analysis_section_says_it_in_plain_words_with_the_association_warning(bool english, int days, string text)
    {
        using var host = new TestHost(now: new DateTimeOffset(2026, 4, 10, 2, 0, 0, TimeSpan.Zero));
        // The history has to be in the store before the page is opened; its 90 days end on 31
        // March, before the host's date.
        host.StoreSeeded(days);
        var set = host.OpenAsGuest(english: english);

        set.Analysis.OnOpenAnalysisPageButtonClick();
        host.Step();

        var section = set.WeatherTriggers;
        Assert.Equal(text, section.triggersText.Text);
        Assert.Equal(days >= 60, section.associationText.IsActive);
        if (days >= 60) Assert.StartsWith(english ? "This shows what came together in your own record, not what caused it." : "這只是你紀錄中同時出現的情況", section.associationText.Text);
        // The evening warning leads with the weather the record points to.
        Assert.Equal(days >= 60 ? [WeatherWarningKind.ColdDrop] : [], section.PointedTo());
    }
}

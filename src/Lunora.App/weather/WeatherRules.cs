namespace Lunora.App.Weather;

/// <summary>The kinds of evening warning; each can be turned off in the weather settings. Stored by name.</summary>
public enum WeatherWarningKind
{
    ColdDrop,
    Cold,
    Humid,
    Dry,
    ColdWarning,
    HotWarning,
    PoorAir,
}

/// <summary>What the evening warning is made from: today and tomorrow, the warnings in force, and the user's station's AQHI now.</summary>
public sealed record WeatherOutlook(ForecastDay? Today, double? TodayMin, ForecastDay Tomorrow, IReadOnlyList<WarningInForce> Warnings, int? AqhiNow, string Station);

/// <summary>One warning for tomorrow: its kind and the figure it names (a temperature, a humidity, a drop, an index).</summary>
public sealed record WeatherWarning(WeatherWarningKind Kind, double Figure, double Other = 0);

/// <summary>
/// When tomorrow calls for a warning, as a table: a drop of the low by 5 °C or more, a low of 12 °C or
/// less, humidity at 95 % or more or at 40 % or less, the cold or very hot weather warning in force, and
/// an AQHI of 7 or more at the user's station (the reading now: no station forecast is published).
/// </summary>
public static class WeatherRules
{
    public const double COLD_DROP = 5, COLD_LOW = 12, HUMID = 95, DRY = 40;
    public const int POOR_AIR = 7;

    private static readonly (WeatherWarningKind Kind, Func<WeatherOutlook, WeatherWarning?> Applies)[] Rules =
    [
        (WeatherWarningKind.ColdDrop, o => o is { TodayMin: { } today, Tomorrow.MinTemp: { } low } && today - low >= COLD_DROP ? new(WeatherWarningKind.ColdDrop, low, today - low) : null),
        (WeatherWarningKind.Cold, o => o.Tomorrow.MinTemp is { } low && low <= COLD_LOW ? new(WeatherWarningKind.Cold, low) : null),
        (WeatherWarningKind.Humid, o => o.Tomorrow.MaxRh is { } rh && rh >= HUMID ? new(WeatherWarningKind.Humid, rh) : null),
        (WeatherWarningKind.Dry, o => o.Tomorrow.MinRh is { } rh && rh <= DRY ? new(WeatherWarningKind.Dry, rh) : null),
        (WeatherWarningKind.ColdWarning, o => o.Warnings.Any(w => w.Statement == "WCOLD") ? new(WeatherWarningKind.ColdWarning, 0) : null),
        (WeatherWarningKind.HotWarning, o => o.Warnings.Any(w => w.Statement == "WHOT") ? new(WeatherWarningKind.HotWarning, 0) : null),
        (WeatherWarningKind.PoorAir, o => o.AqhiNow is { } aqhi && aqhi >= POOR_AIR ? new(WeatherWarningKind.PoorAir, aqhi) : null),
    ];

    /// <summary>The warnings for tomorrow, of the kinds not turned off, those the user's own record points to first.</summary>
    public static IReadOnlyList<WeatherWarning> For(WeatherOutlook outlook, IReadOnlySet<WeatherWarningKind> off, IReadOnlySet<WeatherWarningKind> pointedTo) =>
        [.. Rules.Where(r => !off.Contains(r.Kind)).Select(r => r.Applies(outlook)).OfType<WeatherWarning>()
            .OrderBy(w => pointedTo.Contains(w.Kind) ? 0 : 1)];
}

namespace Lunora.App.Weather;

/// <summary>
/// One day's weather as kept beside the diary: the lowest and highest temperature, the highest humidity
/// and the highest AQHI at the user's station that the app saw for the day (from the forecast for it, then
/// the readings through the day). A figure the app never saw stays empty.
/// </summary>
public sealed class WeatherDay
{
    /// <summary>The local calendar day, "yyyy-MM-dd".</summary>
    public string date = "";

    public double? minTemp;

    public double? maxTemp;

    public double? maxRh;

    public int? aqhi;

    public static object Stamp(WeatherDay d) => (d.date, d.minTemp, d.maxTemp, d.maxRh, d.aqhi);
}

public sealed class WeatherDayCollection
{
    public List<WeatherDay> records = [];
}

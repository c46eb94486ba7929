namespace Lunora.App.Insights;

/// <summary>Advice for each AQHI level, read from the text resource "AQHIAdvisory". Every member is optional.</summary>
public sealed class AQHIAdvisoryConfig
{
    public AQHILocalizedMessages zh = new();

    public AQHILocalizedMessages en = new();
}

public sealed class AQHILocalizedMessages
{
    /// <summary>The title; "{AQHI_LEVEL}" stands for the level number.</summary>
    public string aqhiLevelTitle = "";

    public AQHILevelsWrapper levels = new();
}

/// <summary>The advice for AQHI 1 to 10, under the JSON keys "_1" to "_10".</summary>
public sealed class AQHILevelsWrapper
{
    public AQHILevelAdvice _1 = new();
    public AQHILevelAdvice _2 = new();
    public AQHILevelAdvice _3 = new();
    public AQHILevelAdvice _4 = new();
    public AQHILevelAdvice _5 = new();
    public AQHILevelAdvice _6 = new();
    public AQHILevelAdvice _7 = new();
    public AQHILevelAdvice _8 = new();
    public AQHILevelAdvice _9 = new();
    public AQHILevelAdvice _10 = new();

    /// <summary>The advice of <paramref name="level"/>: "_1" at 1 or less, "_10" at 10 or more.</summary>
    public AQHILevelAdvice Get(int level) => Math.Clamp(level, 1, 10) switch
    {
        1 => _1,
        2 => _2,
        3 => _3,
        4 => _4,
        5 => _5,
        6 => _6,
        7 => _7,
        8 => _8,
        9 => _9,
        _ => _10,
    };
}

public sealed class AQHILevelAdvice
{
    /// <summary>The level's name, written to the log.</summary>
    public string levelName = "";

    /// <summary>For the general public.</summary>
    public string general = "";

    /// <summary>For people with asthma (and other heart or respiratory illnesses).</summary>
    public string asthma = "";
}

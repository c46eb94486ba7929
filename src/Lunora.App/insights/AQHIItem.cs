namespace Lunora.App.Insights;

/// <summary>One monitoring station of the AQHI feed, all texts as the feed gives them.</summary>
public sealed class AQHIItem
{
    /// <summary>The station's name, in the feed's language.</summary>
    public string District = "";

    /// <summary>The index as text: usually "1" to "10", "10+" above ten, "-" when the feed gives none.</summary>
    public string Level = "";

    /// <summary>The health-risk words ("Low", "Very High", "嚴重").</summary>
    public string Risk = "";

    /// <summary>The item's publication date text; kept, not shown.</summary>
    public string Time = "";
}

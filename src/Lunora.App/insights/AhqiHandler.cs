using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights;

/// <summary>One row of the air-quality table: a station's name, index and risk, with its risk colour.</summary>
public sealed class AhqiHandler : PageObject
{
    private readonly IReadOnlyList<Rgba> riskColors;
    private readonly AppLanguage language;
    private readonly ObservatoryController? page;

    public AhqiHandler(IReadOnlyList<Rgba> riskColors, AppLanguage language, ObservatoryController? page) : base("AQHIRow")
    {
        this.riskColors = riskColors;
        this.language = language;
        this.page = page;
        if (riskColors.Count > 0) riskImg.Color = riskColors[0];
    }

    /// <summary>The station's position in the controller's list.</summary>
    public int id { get; private set; } = -1;

    public TextWidget loaction { get; } = new("loaction");

    public TextWidget ahqi { get; } = new("ahqi");

    public TextWidget risk { get; } = new("risk");

    /// <summary>The colour chip; keeps the neutral first colour when the index is not a number.</summary>
    public ImageWidget riskImg { get; } = new("riskImg");

    /// <summary>A table row: position, name, index text and risk; colours the chip when the index reads.</summary>
    public void AhqiInit(int position, string location, string index, string riskText)
    {
        id = position;
        AhqiInit(location, index, riskText);
        if (AQHIIndex.Of(index).ColorIndex is { } c && c < riskColors.Count) riskImg.Color = riskColors[c];
    }

    public void AhqiInit(string location, string index, string riskText)
    {
        loaction.Text = location;
        ahqi.Text = index;
        risk.Text = riskText;
    }

    /// <summary>An English station name with an integer index: in Chinese the name is converted, and −1 shows "-".</summary>
    public void AhqiInit(string location, int index)
    {
        loaction.Text = language.isEng ? location : LocationConverter.Convert(location);
        ahqi.Text = index == -1 ? "-" : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The row's button: select this station on the page.</summary>
    public void SetLocation() => page?.OnSetLocation(id);
}

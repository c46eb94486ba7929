using Lunora.App.Insights;
using Lunora.App.Shell;

namespace Lunora.App.Weather;

/// <summary>The weather part: the home page's weather card, the evening warning, its settings and the analysis page's triggers.</summary>
public sealed class WeatherFeature : FeaturePart
{
    public WeatherFeature(MainPageSet set) : base(set)
    {
        Weather = Add(new WeatherController { language = set.AppLanguage, textTables = set.TextTables });
        Triggers = Add(new WeatherTriggersController { language = set.AppLanguage, textTables = set.TextTables });
        WeatherTexts = Texts(WeatherText.GROUP);
    }

    protected internal override void Connect()
    {
        var insights = Set.Part<InsightsFeature>();
        Weather.observatory = insights.Observatory;
        Weather.triggers = Triggers;
        // The triggers are worked out while the analysis is shown.
        Triggers.Host = insights.Analysis.analysisPageObject;
    }

    public override IEnumerable<DialogRow> Dialogs => [new(Weather.settingsPopup, Weather.OnCloseSettings)];

    public WeatherController Weather { get; }

    public WeatherTriggersController Triggers { get; }

    public UILocalizedTextArray WeatherTexts { get; }
}

/*
 * Registers the weather feature's views with the shell: a home section, a dialog overlay and an
 * analysis section.
 */
using Lunora.App.Weather;
using Lunora.Desktop.Shell;

namespace Lunora.Desktop.Weather;

public sealed class WeatherViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.HomeSection<WeatherFeature, WeatherCard>(25, HomeColumn.Right);
        // The popup is picked from the feature passed in, so registering needs no WeatherFeature
        // instance.
        views.Overlay<WeatherFeature, WeatherSettingsPopup>(ViewLayer.Dialogs, f => f.Weather.settingsPopup);
        views.AnalysisSection<WeatherFeature, WeatherTriggersSection>(10);
    }
}

using Lunora.App.Speech;
using Lunora.Desktop.Shell;

namespace Lunora.Desktop.Speech;

public sealed class SpeechViews : IFeatureViews
{
    // Over the side menu and the panels, so it reads whichever of them is on top.
    public void Register(ViewRegistry views)
    {
        views.Overlay<SpeechFeature, SpeakerButton>(ViewLayer.Notices, f => f.ReadAloud.speakerBtn);
        views.Overlay<SpeechFeature, SpeechSettingsPopup>(ViewLayer.Dialogs, f => f.Display.settingsPopup);
    }
}

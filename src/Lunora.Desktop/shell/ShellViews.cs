/*
 * Maps the logo and home states to their views; only home escapes the registry's page width cap.
 */
using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Shell;

public sealed class ShellViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Page<ShellFeature, SplashView>(State.Logo);
        views.Page<ShellFeature, HomePage>(State.Home, wideLayout: true);
    }
}

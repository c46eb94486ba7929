/*
 * Loads the home page and, on the first ShellFeature data context, appends the sections the
 * features registered.
 */
using Avalonia.Controls;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

public sealed partial class HomePage : UserControl
{
    private bool sectionsAdded;

    public HomePage() => InitializeComponent();

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        // A later context change must not add the sections twice.
        if (sectionsAdded || DataContext is not ShellFeature shell) return;
        HomeContent.Children.AddRange(FeatureViews.All.HomeSections(shell.Set));
        sectionsAdded = true;
    }
}

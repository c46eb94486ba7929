/*
 * Shows the profile page and, when its data context is a FeaturePart, appends the sections
 * registered for State.Profile for that part's set.
 */
using Avalonia.Controls;
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Assessment;

public sealed partial class ProfilePage : UserControl
{
    private bool sectionsAdded;

    public ProfilePage() => InitializeComponent();

    /// <summary>Other subsystems' sections (the reminders) go after the profile's own.</summary>
    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        // A later context change must not add the sections twice; a context of another type leaves
        // the flag unset, so the next can still add them.
        if (sectionsAdded || DataContext is not FeaturePart part) return;
        ProfileContent.Children.AddRange(FeatureViews.All.SectionsOf(State.Profile, part.Set));
        sectionsAdded = true;
    }
}

/*
 * Loads the XAML of the page registered for the Profile state.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class ProfilePage : UserControl
{
    public ProfilePage() => InitializeComponent();
}

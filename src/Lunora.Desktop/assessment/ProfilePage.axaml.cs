using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Assessment;
using Lunora.App.Shell;

namespace Lunora.Desktop.Assessment;

public sealed partial class ProfilePage : UserControl
{
    public ProfilePage() => InitializeComponent();

    private ProfileController Profile => ((MainPageSet)DataContext!).Profile;

    private void OnCharacterEditClick(object? sender, RoutedEventArgs e) => Profile.OnCharacterEditClick();

    private void OnProfileEditClick(object? sender, RoutedEventArgs e) => Profile.OnProfileEditClick();

    private void OnBirthdayEditClick(object? sender, RoutedEventArgs e) => Profile.OnBirthdayEditClick();

    private void OnFev1EditClick(object? sender, RoutedEventArgs e) => Profile.OnFev1EditClick();
}

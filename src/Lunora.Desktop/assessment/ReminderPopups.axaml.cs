using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Assessment;
using Lunora.App.Shell;

namespace Lunora.Desktop.Assessment;

public sealed partial class ReminderPopups : UserControl
{
    public ReminderPopups() => InitializeComponent();

    private ProfileController Profile => ((MainPageSet)DataContext!).Profile;

    private void OnFev1CloseClick(object? sender, RoutedEventArgs e) => Profile.OnFev1RequiredPopupCloseClick();

    private void OnFev1GoClick(object? sender, RoutedEventArgs e) => Profile.OnFev1RequiredPopupGoProfileClick();

    private void OnBirthdayCloseClick(object? sender, RoutedEventArgs e) => Profile.OnBirthdayRequiredPopupCloseClick();

    private void OnBirthdayGoClick(object? sender, RoutedEventArgs e) => Profile.OnBirthdayRequiredPopupGoProfileClick();
}

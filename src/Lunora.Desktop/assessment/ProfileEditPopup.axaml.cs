using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Assessment;
using Lunora.App.Shell;

namespace Lunora.Desktop.Assessment;

public sealed partial class ProfileEditPopup : UserControl
{
    public ProfileEditPopup() => InitializeComponent();

    private ProfileController Profile => ((MainPageSet)DataContext!).Profile;

    private void OnCloseClick(object? sender, RoutedEventArgs e) => Profile.OnProfileEditClose();

    private void OnSaveClick(object? sender, RoutedEventArgs e) => Profile.OnProfileEditSaveClick();
}

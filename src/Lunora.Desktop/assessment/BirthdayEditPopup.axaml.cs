using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Assessment;
using Lunora.App.Shell;

namespace Lunora.Desktop.Assessment;

public sealed partial class BirthdayEditPopup : UserControl
{
    public BirthdayEditPopup() => InitializeComponent();

    private ProfileController Profile => ((MainPageSet)DataContext!).Profile;

    private void OnCloseClick(object? sender, RoutedEventArgs e) => Profile.OnBirthdayEditClose();

    private void OnSaveClick(object? sender, RoutedEventArgs e) => Profile.OnBirthdayEditSaveClick();
}

using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Assessment;
using Lunora.App.Shell;

namespace Lunora.Desktop.Assessment;

public sealed partial class Fev1EditPopup : UserControl
{
    public Fev1EditPopup() => InitializeComponent();

    private ProfileController Profile => ((MainPageSet)DataContext!).Profile;

    private void OnCloseClick(object? sender, RoutedEventArgs e) => Profile.OnFev1EditClose();

    private void OnSaveClick(object? sender, RoutedEventArgs e) => Profile.OnFev1EditSaveClick();
}

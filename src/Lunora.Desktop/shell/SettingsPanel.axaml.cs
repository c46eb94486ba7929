using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

public sealed partial class SettingsPanel : UserControl
{
    public SettingsPanel() => InitializeComponent();

    private MainPageSet Set => (MainPageSet)DataContext!;

    private void OnCloseClick(object? sender, RoutedEventArgs e) => Set.Main.CloseProfileSetting();

    private void OnProfileClick(object? sender, RoutedEventArgs e) => Set.GoToPage(MainController.State.Profile);

    private void OnAboutClick(object? sender, RoutedEventArgs e) => Set.Main.OpenAboutUs();
}

using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

public sealed partial class AboutUsPanel : UserControl
{
    public AboutUsPanel() => InitializeComponent();

    private void OnCloseClick(object? sender, RoutedEventArgs e) => ((MainPageSet)DataContext!).Main.CloseAboutUs();
}

/*
 * Forwards the popup's download and close events to the page set's version part.
 */
using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

public sealed partial class VersionPopup : UserControl
{
    public VersionPopup() => InitializeComponent();

    /// <summary>
    /// Cast on every use, so DataContext must hold a MainPageSet before either handler runs.
    /// </summary>
    private MainPageSet Set => (MainPageSet)DataContext!;

    private void OnDownload(object? sender, RoutedEventArgs e) => Set.Version.OnLink();

    private void OnClose(object? sender, RoutedEventArgs e) => Set.Version.OnClose();
}

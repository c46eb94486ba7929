using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

public sealed partial class MessageLayer : UserControl
{
    public MessageLayer() => InitializeComponent();

    private MsgController Msg => ((MainPageSet)DataContext!).Msg;

    private void OnCloseAlert(object? sender, RoutedEventArgs e) => Msg.CloseAlert();

    private void OnCloseLightAlert(object? sender, RoutedEventArgs e) => Msg.CloseLightAlert();
}

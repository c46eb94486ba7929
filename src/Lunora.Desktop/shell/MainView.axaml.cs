using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class MainView : UserControl
{
    public MainView() => InitializeComponent();
}

using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class SplashView : UserControl
{
    public SplashView() => InitializeComponent();
}

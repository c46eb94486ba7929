using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class HomePage : UserControl
{
    public HomePage() => InitializeComponent();
}

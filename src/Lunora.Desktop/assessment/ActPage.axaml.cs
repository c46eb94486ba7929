using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class ActPage : UserControl
{
    public ActPage() => InitializeComponent();
}

/*
 * Loads the view's markup in its constructor and does nothing more.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class ArView : UserControl
{
    public ArView() => InitializeComponent();
}

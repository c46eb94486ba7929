/*
 * Loads the panel's markup when constructed and adds no behaviour here.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class AboutUsPanel : UserControl
{
    public AboutUsPanel() => InitializeComponent();
}

/*
 * Loads the notice's XAML and adds no behaviour in code.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Server;

public sealed partial class HistoryNotice : UserControl
{
    public HistoryNotice() => InitializeComponent();
}

/*
 * Loads the popup's XAML and adds no behaviour in code.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Server;

public sealed partial class RefusedRecordsPopup : UserControl
{
    public RefusedRecordsPopup() => InitializeComponent();
}

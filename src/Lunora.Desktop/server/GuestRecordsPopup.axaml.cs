/*
 * Builds the popup from markup; ServerViews registers it among the notices.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Server;

public sealed partial class GuestRecordsPopup : UserControl
{
    public GuestRecordsPopup() => InitializeComponent();
}

/*
 * Builds the confirmation from markup; ServerViews puts it among the notices.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Server;

public sealed partial class LogoutConfirmPopup : UserControl
{
    public LogoutConfirmPopup() => InitializeComponent();
}

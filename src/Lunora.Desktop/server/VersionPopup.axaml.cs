/*
 * Builds the version popup from markup; ServerViews ties it to f.Version.VersionPanel.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Server;

public sealed partial class VersionPopup : UserControl
{
    public VersionPopup() => InitializeComponent();
}

/*
 * Builds the alert from its markup; no handlers are defined here.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class AlertPopup : UserControl
{
    public AlertPopup() => InitializeComponent();
}

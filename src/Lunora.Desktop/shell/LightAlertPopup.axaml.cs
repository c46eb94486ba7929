/*
 * Builds the light alert from its markup; no handlers live here.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class LightAlertPopup : UserControl
{
    public LightAlertPopup() => InitializeComponent();
}

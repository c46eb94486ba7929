/*
 * Loads the settings markup when constructed; no handlers are defined here.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class SettingsPanel : UserControl
{
    public SettingsPanel() => InitializeComponent();
}

/*
 * Builds the popup from its XAML, adding no state or handlers.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class UnsavedChangesPopup : UserControl
{
    public UnsavedChangesPopup() => InitializeComponent();
}

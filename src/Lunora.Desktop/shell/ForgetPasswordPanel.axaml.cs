/*
 * Builds the Shell namespace's panel from its markup, without further logic.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class ForgetPasswordPanel : UserControl
{
    public ForgetPasswordPanel() => InitializeComponent();
}

/*
 * Builds the server namespace's panel from its markup, without further logic.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Server;

public sealed partial class ForgetPasswordPanel : UserControl
{
    public ForgetPasswordPanel() => InitializeComponent();
}

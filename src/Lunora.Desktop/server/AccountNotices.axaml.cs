/*
 * Loads the notices' XAML and adds no behaviour in code.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Server;

public sealed partial class AccountNotices : UserControl
{
    public AccountNotices() => InitializeComponent();
}

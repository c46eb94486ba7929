/*
 * Loads the login markup; ServerViews registers it under State.Login.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Server;

public sealed partial class LoginPage : UserControl
{
    public LoginPage() => InitializeComponent();
}

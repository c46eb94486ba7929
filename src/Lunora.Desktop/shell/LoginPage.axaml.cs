/*
 * Forwards the guest button, the login button and Enter in the password box to the page set's
 * login object.
 */
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

public sealed partial class LoginPage : UserControl
{
    public LoginPage() => InitializeComponent();

    /// <summary>
    /// The handlers need a MainPageSet as data context; the cast throws on another type.
    /// </summary>
    private MainPageSet Set => (MainPageSet)DataContext!;

    private void OnGuestClick(object? sender, RoutedEventArgs e) => Set.Login.GuestLogin();

    private void OnLoginClick(object? sender, RoutedEventArgs e) => Set.Login.Login();

    private void OnPasswordKey(object? sender, KeyEventArgs e)
    {
        if (e.Key == Key.Enter) Set.Login.Login();
    }
}

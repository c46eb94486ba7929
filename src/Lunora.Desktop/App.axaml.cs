using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Markup.Xaml;
using Lunora.Desktop.Shell;

namespace Lunora.Desktop;

public sealed class App : Application
{
    public override void Initialize()
    {
        MainWindow.DecodeIcon();
        AvaloniaXamlLoader.Load(this);
    }

    public override void OnFrameworkInitializationCompleted()
    {
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            var host = AppHost.CreateForDesktop();
            var window = new MainWindow(host);
            desktop.MainWindow = window;
            desktop.ShutdownRequested += (_, _) => host.Dispose();
            host.Start();
        }

        base.OnFrameworkInitializationCompleted();
    }
}

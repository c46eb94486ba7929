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
            // The window's first frame waits for nothing of the app: it is put together once that frame is on screen.
            AppHost? host = null;
            desktop.MainWindow = MainWindow.Starting(window =>
            {
                host = AppHost.CreateForDesktop();
                window.Attach(host);
                host.Start();
            });
            desktop.ShutdownRequested += (_, _) => host?.Dispose();
        }

        base.OnFrameworkInitializationCompleted();
    }
}

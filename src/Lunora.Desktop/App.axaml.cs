using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Markup.Xaml;
using Avalonia.Markup.Xaml.Styling;
using Lunora.Desktop.Shell;
using Lunora.Platform.Logging;

namespace Lunora.Desktop;

public sealed class App : Application
{
    public override void Initialize()
    {
        MainWindow.DecodeIcon();
        AvaloniaXamlLoader.Load(this);
    }

    private static StyleInclude PageStyles() => new(new Uri("avares://Lunora/")) { Source = new Uri("avares://Lunora/Styles/Lunora.axaml") };

    public override void OnFrameworkInitializationCompleted()
    {
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            // The window's first frame waits for nothing of the app (its log file, its page styles, its pages):
            // they are put together once that frame is on screen.
            AppHost? host = null;
            desktop.MainWindow = MainWindow.Starting(window =>
            {
                AppLog.StartConsoleAndFile(AppLog.DefaultDirectory());
                Styles.Add(PageStyles());
                host = AppHost.CreateForDesktop();
                window.Attach(host);
                host.Start();
                ScriptedRun.FollowIfAsked(desktop.Args ?? [], window, host);
            });
            desktop.ShutdownRequested += (_, _) => host?.Dispose();
        }
        else
        {
            Styles.Add(PageStyles());
        }

        base.OnFrameworkInitializationCompleted();
    }
}

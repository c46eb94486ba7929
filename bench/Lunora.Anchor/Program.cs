using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Themes.Fluent;

// An empty window of the app's size; "--exit-after-first-frame" closes it once its first frame is drawn.
var exitAfterFirstFrame = args.Contains("--exit-after-first-frame");
return AppBuilder.Configure(() => new AnchorApp(exitAfterFirstFrame))
    .UsePlatformDetect()
    .With(new X11PlatformOptions { RenderingMode = [X11RenderingMode.Software] })
    .StartWithClassicDesktopLifetime(args);

internal sealed class AnchorApp(bool exitAfterFirstFrame) : Application
{
    public override void Initialize() => Styles.Add(new FluentTheme());

    public override void OnFrameworkInitializationCompleted()
    {
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            var window = new Window { Title = "Anchor", Width = 430, Height = 900 };
            if (exitAfterFirstFrame) window.Opened += (_, _) => window.RequestAnimationFrame(_ => window.RequestAnimationFrame(_ => window.Close()));
            desktop.MainWindow = window;
        }

        base.OnFrameworkInitializationCompleted();
    }
}

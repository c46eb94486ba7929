using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Themes.Fluent;

// An empty window of the app's size; "--exit-after-first-frame" prints when its first frame is drawn and closes it.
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
            if (exitAfterFirstFrame)
            {
                window.Opened += (_, _) => window.RequestAnimationFrame(_ => window.RequestAnimationFrame(_ =>
                {
                    // The moment on the monotonic clock, read the same way as the app reads it.
                    Console.Out.WriteLine($"first-frame {System.Diagnostics.Stopwatch.GetTimestamp()}");
                    window.Close();
                }));
            }

            desktop.MainWindow = window;
        }

        base.OnFrameworkInitializationCompleted();
    }
}

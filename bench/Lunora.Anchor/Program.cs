using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Themes.Fluent;
using Lunora.Anchor;

// The floors of the whole-process figures, each a window of the app's size drawn by the CPU:
//   (no mode)          one line of Traditional Chinese in Noto Sans CJK, loading the font as the app must;
//   --animate          two CJK-labelled items moving every frame, as a game moves its pieces;
//   --play <file>      a video decoded by LibVLC into a bitmap the window draws at each new picture.
// "--exit-after-first-frame" prints "first-frame <monotonic clock>" once the first frame is drawn and closes;
// otherwise the window prints "ready <monotonic clock>" once it is up and runs until it is killed.
var exitAfterFirstFrame = args.Contains("--exit-after-first-frame");
var mode = args.Contains("--animate") ? Mode.Animate : args.Contains("--play") ? Mode.Play : Mode.Text;
var video = Array.IndexOf(args, "--play") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
return AppBuilder.Configure(() => new AnchorApp(exitAfterFirstFrame, mode, video))
    .UsePlatformDetect()
    .With(new X11PlatformOptions { RenderingMode = [X11RenderingMode.Software] })
    .StartWithClassicDesktopLifetime(args);

internal enum Mode
{
    Text,
    Animate,
    Play,
}

internal sealed class AnchorApp(bool exitAfterFirstFrame, Mode mode, string? video) : Application
{
    public override void Initialize() => Styles.Add(new FluentTheme());

    public override void OnFrameworkInitializationCompleted()
    {
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            var window = new Window { Title = "Anchor", Width = 430, Height = 900 };
            window.Content = mode switch
            {
                Mode.Animate => new MovingItems(),
                Mode.Play => new MinimalPlayer(video ?? throw new ArgumentException("--play needs a video file")),
                _ => new TextBlock { Text = "今日哮喘狀況良好，記得按時使用預防藥。", FontFamily = new("Noto Sans CJK HK"), FontSize = 18, Margin = new Thickness(20) },
            };
            window.Opened += (_, _) => window.RequestAnimationFrame(_ => window.RequestAnimationFrame(_ =>
            {
                // The moment on the monotonic clock, read the same way as the app reads it.
                var now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (!exitAfterFirstFrame)
                {
                    Console.Out.WriteLine($"ready {now}");
                    return;
                }

                Console.Out.WriteLine($"first-frame {now}");
                window.Close();
            }));
            desktop.MainWindow = window;
        }

        base.OnFrameworkInitializationCompleted();
    }
}

using Avalonia;
using Lunora.Platform.Logging;

namespace Lunora.Desktop;

public static class Program
{
    /// <summary>Closes the window once its first frame is drawn, so cold start can be timed as a whole process.</summary>
    public static bool ExitAfterFirstFrame { get; private set; }

    [STAThread]
    public static int Main(string[] args)
    {
        ExitAfterFirstFrame = args.Contains("--exit-after-first-frame");
        AppLog.StartConsoleAndFile(AppLog.DefaultDirectory());
        try
        {
            return BuildAvaloniaApp().StartWithClassicDesktopLifetime(args);
        }
        finally
        {
            AppLog.Close();
        }
    }

    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<App>()
            .UsePlatformDetect()
            .LogToTrace();
}

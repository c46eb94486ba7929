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
        // The log file is opened once the window is on screen; lines written before that wait for it.
        AppLog.KeepLinesUntilStarted();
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
            // No Avalonia log sink: a trace listener nobody reads would only format the framework's expected
            // start-up exceptions (no session bus on a bare X server), which loads the stack-trace readers.
            .With(new X11PlatformOptions { RenderingMode = RenderingModes() });

    /// <summary>
    /// Drawn by the CPU unless Lunora__Rendering=gpu asks for OpenGL first. The pages are phone-sized and
    /// change rarely, so the CPU draws them at no visible cost, and a machine without a graphics driver
    /// (a virtual machine, a remote desktop) is spared a software OpenGL stack of some 50 MB.
    /// </summary>
    private static X11RenderingMode[] RenderingModes() =>
        string.Equals(Environment.GetEnvironmentVariable("Lunora__Rendering"), "gpu", StringComparison.OrdinalIgnoreCase)
            ? [X11RenderingMode.Glx, X11RenderingMode.Software]
            : [X11RenderingMode.Software];
}

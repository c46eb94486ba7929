using Avalonia;
using Avalonia.Headless;

namespace Lunora.Desktop.Tests.Support;

/// <summary>The real app (its styles and pictures) on the headless platform, drawn with Skia so frames can be captured.</summary>
public static class TestAppBuilder
{
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<App>()
            .UseSkia()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false });
}

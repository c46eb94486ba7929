using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Threading;
using Lunora.Desktop.Platform;
using Lunora.Platform.Runtime;

namespace Lunora.Desktop.Shell;

public sealed partial class MainWindow : Window
{
    private Engine? engine;
    private FrameDriver? driver;

    public MainWindow()
    {
        InitializeComponent();
        AddHandler(KeyDownEvent, OnKey, handledEventsToo: true);
        AddHandler(KeyUpEvent, OnKey, handledEventsToo: true);
        AddHandler(PointerPressedEvent, (_, _) => driver?.Wake(), handledEventsToo: true);
        AddHandler(PointerMovedEvent, (_, _) => driver?.Wake(), handledEventsToo: true);
        AddHandler(PointerWheelChangedEvent, (_, _) => driver?.Wake(), handledEventsToo: true);
    }

    public MainWindow(AppHost host) : this() => Attach(host.Engine, host.Driver);

    /// <summary>Shows whatever page set the engine opens. Tests attach an engine they step by hand, without a driver.</summary>
    public void Attach(Engine attached, FrameDriver? frameDriver = null)
    {
        engine = attached;
        driver = frameDriver;
        attached.PageSetOpened += Show;
        if (attached.Current != null) Show(attached.Current);
    }

    protected override void OnOpened(EventArgs e)
    {
        base.OnOpened(e);
        // The icon is drawn once the first frame is up; nothing waits for it.
        Dispatcher.UIThread.Post(() => Icon = RenderIcon(), DispatcherPriority.Background);
        // Two frame callbacks: the first comes before the first frame is drawn, the second after it.
        if (Program.ExitAfterFirstFrame) RequestAnimationFrame(_ => RequestAnimationFrame(_ => Close()));
    }

    private void Show(PageSet set) => PageSetHost.Content = PageSetViews.Create(set);

    private void OnKey(object? sender, KeyEventArgs e)
    {
        driver?.Wake();
        if (e.Key == Key.Escape && engine != null) engine.Input.IsBackHeld = e.RoutedEvent == KeyDownEvent;
    }

    private static WindowIcon RenderIcon()
    {
        const int size = 128;
        var bitmap = new RenderTargetBitmap(new PixelSize(size, size));
        if (Application.Current?.TryGetResource("LogoImage", null, out var res) == true && res is DrawingImage { Drawing: { } logo })
        {
            using var ctx = bitmap.CreateDrawingContext();
            using (ctx.PushTransform(Matrix.CreateScale(size / 256.0, size / 256.0))) logo.Draw(ctx);
        }

        return new WindowIcon(bitmap);
    }
}

using System.Diagnostics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Media;
using Avalonia.Platform;
using Avalonia.Threading;
using Lunora.App.Shell;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Platform;
using Lunora.Platform.Runtime;

namespace Lunora.Desktop.Shell;

public sealed partial class MainWindow : Window
{
    /// <summary>The logo drawn at 128 px (a test keeps it the same as the logo's vector drawing).</summary>
    public static readonly Uri IconUri = new("avares://Lunora/Assets/lunora-icon.png");

    /// <summary>The phone layout's design size, and the least height its pages are laid out in.</summary>
    public const double PHONE_WIDTH = 430, PHONE_HEIGHT = 900, MIN_PHONE_HEIGHT = 640;

    private static Task<WindowIcon>? iconDecoding;

    private Engine? engine;
    private FrameDriver? driver;
    private WindowState stateBeforeFullScreen = WindowState.Normal;
    private bool escapeLeftFullScreen;
    private Action? firstFrameShown;
    private bool mayClose;

    /// <summary>Decodes the icon on a worker, once; started while the app's styles load, so building the window does not wait for it.</summary>
    public static Task<WindowIcon> DecodeIcon() => iconDecoding ??= Task.Run(() => new WindowIcon(AssetLoader.Open(IconUri)));

    public MainWindow()
    {
        InitializeComponent();
        var icon = DecodeIcon();
        if (icon.IsCompletedSuccessfully) Icon = icon.Result;
        else icon.ContinueWith(t => Dispatcher.UIThread.Post(() => Icon = t.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        AddHandler(KeyDownEvent, OnKey, handledEventsToo: true);
        AddHandler(KeyUpEvent, OnKey, handledEventsToo: true);
        AddHandler(PointerPressedEvent, (_, _) => driver?.Wake(), handledEventsToo: true);
        AddHandler(PointerReleasedEvent, (_, _) => driver?.Wake(), handledEventsToo: true);
        AddHandler(PointerMovedEvent, (_, _) => driver?.Wake(), handledEventsToo: true);
        AddHandler(PointerWheelChangedEvent, (_, _) => driver?.Wake(), handledEventsToo: true);
        AddHandler(TextInputEvent, (_, _) => driver?.Wake(), handledEventsToo: true);
        Activated += (_, _) => engine?.SetApplicationFocus(true);
        Deactivated += (_, _) => engine?.SetApplicationFocus(false);
        Frame.SizeChanged += (_, e) => FitPhone(e.NewSize);
        Closing += OnClosing;
    }

    /// <summary>
    /// From <see cref="WideLayout.MIN_WIDTH"/> on, the main pages fill the window in their desktop layout.
    /// Narrower, the phone layout is scaled up to fill a large window; in a window shorter than the design the
    /// layout is as tall as the window (at least <see cref="MIN_PHONE_HEIGHT"/>, then it scrolls) and never
    /// scaled down.
    /// </summary>
    private void FitPhone(Size window)
    {
        var wide = window.Width >= WideLayout.MIN_WIDTH && PageSetHost.Content is MainView;
        WideLayout.SetIsWide(PageSetHost, wide);
        if (wide)
        {
            Scaler.LayoutTransform = new ScaleTransform(1, 1);
            PageSetHost.Width = window.Width;
            PageSetHost.Height = Math.Max(MIN_PHONE_HEIGHT, window.Height);
            return;
        }

        var scale = Math.Max(1, Math.Min(window.Width / PHONE_WIDTH, window.Height / PHONE_HEIGHT));
        Scaler.LayoutTransform = new ScaleTransform(scale, scale);
        PageSetHost.Width = PHONE_WIDTH;
        PageSetHost.Height = scale > 1 ? PHONE_HEIGHT : Math.Max(MIN_PHONE_HEIGHT, Math.Min(PHONE_HEIGHT, window.Height));
    }

    /// <summary>
    /// The window as the desktop app opens it. Its first frame is the brand colour alone, like a phone's
    /// starting window, so the window appears without waiting for the phone frame, its pages or the app
    /// behind them; once that frame is on screen the phone frame goes in and <paramref name="shown"/> puts the
    /// app together.
    /// </summary>
    public static MainWindow Starting(Action<MainWindow> shown)
    {
        var window = new MainWindow();
        if (!Program.ExitAfterFirstFrame) window.Remember(DesktopSettings.UserFile());
        var frame = window.Content;
        var page = window.Background;
        window.Content = null;
        window.Background = (IBrush?)window.FindResource("PrimaryBrush");
        window.firstFrameShown = () =>
        {
            window.Background = page;
            window.Content = frame;
            shown(window);
        };
        return window;
    }

    /// <summary>Opens the window where it was last closed, at its size then (fitted to the screens there are now), and keeps where it is when it closes.</summary>
    private void Remember(string settingsFile)
    {
        if (WindowPlacement.Read(settingsFile) is { } kept && Screens is { } screens)
        {
            var fitted = kept.FitTo([.. screens.All.Select(s => (s.WorkingArea, s.Scaling))], new Size(MinWidth, MinHeight));
            WindowStartupLocation = WindowStartupLocation.Manual;
            Position = new PixelPoint(fitted.X, fitted.Y);
            (Width, Height) = (fitted.Width, fitted.Height);
            if (fitted.Maximized) WindowState = WindowState.Maximized;
        }

        // A maximized or full-screen window keeps the size it goes back to.
        var (position, size) = (Position, new Size(Width, Height));
        PositionChanged += (_, e) =>
        {
            if (WindowState == WindowState.Normal) position = e.Point;
        };
        Resized += (_, e) =>
        {
            if (WindowState == WindowState.Normal) size = e.ClientSize;
        };
        Closed += (_, _) => new WindowPlacement(position.X, position.Y, size.Width, size.Height, WindowState == WindowState.Maximized).Write(settingsFile);
    }

    /// <summary>Shows the app a host has put together.</summary>
    public void Attach(AppHost host) => Attach(host.Engine, host.Driver);

    /// <summary>
    /// Full screen (F11, a double click on a video) and back to the state before it. The app's pages ask
    /// for a landscape screen while a video plays, as on a phone; on a desktop the window stays as the user
    /// keeps it.
    /// </summary>
    public void SetFullScreen(bool full)
    {
        if (full == (WindowState == WindowState.FullScreen)) return;
        if (full) stateBeforeFullScreen = WindowState;
        WindowState = full ? WindowState.FullScreen : stateBeforeFullScreen;
    }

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
        // Two frame callbacks: the first comes before the first frame is drawn, the second after it.
        RequestAnimationFrame(_ => RequestAnimationFrame(_ => OnFirstFrameShown()));
    }

    private void OnFirstFrameShown()
    {
        // The moment on the monotonic clock, for the start-up benchmark, which reads the clock as it launches.
        if (Program.ExitAfterFirstFrame) Console.Out.WriteLine($"first-frame {Stopwatch.GetTimestamp()}");
        firstFrameShown?.Invoke();
        firstFrameShown = null;
        if (Program.ExitAfterFirstFrame) Close();
    }

    private void Show(PageSet set)
    {
        PageSetHost.Content = PageSetViews.Create(set);
        FitPhone(Frame.Bounds.Size);
        if (set is MainPageSet main) main.Shell.Unsaved.WindowMayClose += CloseNow;
    }

    /// <summary>
    /// Changes the disk refused go with the window: the app asks first. Elsewhere than the main pages (the
    /// inhaler guide) the main pages open instead and say what was not saved.
    /// </summary>
    private void OnClosing(object? sender, WindowClosingEventArgs e)
    {
        if (mayClose || engine == null) return;
        if (engine.Current is MainPageSet main)
        {
            e.Cancel = !main.Shell.Unsaved.MayClose();
        }
        else if (!engine.Services.Prefs.Save())
        {
            e.Cancel = true;
            engine.OpenPageSet(PageSets.Main);
        }

        if (e.Cancel) driver?.Wake();
    }

    private void CloseNow()
    {
        mayClose = true;
        Close();
    }

    private void OnKey(object? sender, KeyEventArgs e)
    {
        driver?.Wake();
        var down = e.RoutedEvent == KeyDownEvent;
        if (e.Key == Key.F11)
        {
            if (down) SetFullScreen(WindowState != WindowState.FullScreen);
            return;
        }

        // Escape first leaves full screen; only an Escape after that is the back key.
        if (e.Key == Key.Escape && (WindowState == WindowState.FullScreen || escapeLeftFullScreen))
        {
            escapeLeftFullScreen = down;
            if (down) SetFullScreen(false);
            return;
        }

        // An Escape a control already answered (an open drop-down closing) is not the back key as well.
        if (e.Key == Key.Escape && engine != null && !(e.Handled && e.RoutedEvent == KeyDownEvent))
            engine.Input.IsBackHeld = e.RoutedEvent == KeyDownEvent;
        // Held keys the per-frame steps poll (the game's steering: arrows, A and D).
        engine?.Input.SetKeyHeld(e.Key.ToString(), e.RoutedEvent == KeyDownEvent);
    }
}

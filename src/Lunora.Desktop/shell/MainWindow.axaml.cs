using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Platform;
using Lunora.Desktop.Platform;
using Lunora.Platform.Runtime;

namespace Lunora.Desktop.Shell;

public sealed partial class MainWindow : Window
{
    /// <summary>The logo drawn at 128 px (a test keeps it the same as the logo's vector drawing).</summary>
    public static readonly Uri IconUri = new("avares://Lunora/Assets/lunora-icon.png");

    private Engine? engine;
    private FrameDriver? driver;

    public MainWindow()
    {
        InitializeComponent();
        Icon = new WindowIcon(AssetLoader.Open(IconUri));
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
        // Two frame callbacks: the first comes before the first frame is drawn, the second after it.
        if (Program.ExitAfterFirstFrame) RequestAnimationFrame(_ => RequestAnimationFrame(_ => Close()));
    }

    private void Show(PageSet set) => PageSetHost.Content = PageSetViews.Create(set);

    private void OnKey(object? sender, KeyEventArgs e)
    {
        driver?.Wake();
        if (e.Key == Key.Escape && engine != null) engine.Input.IsBackHeld = e.RoutedEvent == KeyDownEvent;
        // Held keys the per-frame steps poll (the game's steering: arrows, A and D).
        engine?.Input.SetKeyHeld(e.Key.ToString(), e.RoutedEvent == KeyDownEvent);
    }
}

using Avalonia;
using Avalonia.Animation;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.LogicalTree;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Shell;

namespace Lunora.Desktop.Tests.Support;

/// <summary>
/// The app's window on the headless platform, over an engine stepped by hand. Input goes through the
/// window's real hit testing, as a user's would.
/// </summary>
public sealed class UiHost : IDisposable
{
    public UiHost(TestHost? engineHost = null)
    {
        App = engineHost ?? new TestHost();
        Window = new MainWindow { Width = 430, Height = 900 };
        Window.Attach(App.Engine);
        Window.Show();
    }

    public TestHost App { get; }

    public MainWindow Window { get; }

    /// <summary>Steps frames and lets the window lay out and draw what they changed.</summary>
    public void Step(int frames = 1)
    {
        App.Step(frames);
        RunJobs();
    }

    public void StepSeconds(double seconds)
    {
        App.StepSeconds(seconds);
        RunJobs();
    }

    /// <summary>
    /// Lets the window catch up, with every control at rest: the headless platform runs transitions on the
    /// real clock, so a click aimed mid-slide (the side menu) would land where this machine's speed put it.
    /// </summary>
    private void RunJobs()
    {
        Dispatcher.UIThread.RunJobs();
        foreach (var animated in Window.GetVisualDescendants().OfType<Animatable>().Where(v => v.Transitions is { Count: > 0 }))
            animated.Transitions = null;
        Dispatcher.UIThread.RunJobs();
    }

    public T Find<T>(string name) where T : Control =>
        Window.GetLogicalDescendants().OfType<T>().FirstOrDefault(c => c.Name == name)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} named {name} is on screen.");

    /// <summary>The first shown control whose text (or content text) is <paramref name="text"/>.</summary>
    public Control FindByText(string text) =>
        Window.GetVisualDescendants().OfType<Control>().FirstOrDefault(c => c.IsEffectivelyVisible && TextOf(c) == text)
        ?? throw new InvalidOperationException($"Nothing showing \"{text}\" is on screen.");

    public bool IsShown(Control c) => c.IsEffectivelyVisible;

    /// <summary>Whether the control named <paramref name="name"/> is showing; a popup never opened is not made at all.</summary>
    public bool IsShown<T>(string name) where T : Control =>
        Window.GetLogicalDescendants().OfType<T>().FirstOrDefault(c => c.Name == name) is { IsEffectivelyVisible: true };

    public T FindVisible<T>() where T : Control =>
        Window.GetVisualDescendants().OfType<T>().FirstOrDefault(c => c.IsEffectivelyVisible)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} is on screen.");

    /// <summary>Presses the mouse at <paramref name="fromX"/> across the middle of a control, drags to <paramref name="toX"/> and lets go.</summary>
    public void Drag(Control target, double fromX, double toX, int steps = 8)
    {
        RunJobs();
        Point At(double x) => target.TranslatePoint(new Point(x, target.Bounds.Height / 2), Window)
                              ?? throw new InvalidOperationException("The control is not in the window.");
        Window.MouseMove(At(fromX));
        Window.MouseDown(At(fromX), MouseButton.Left);
        for (var i = 1; i <= steps; i++) Window.MouseMove(At(fromX + (toX - fromX) * i / steps), RawInputModifiers.LeftMouseButton);
        Window.MouseUp(At(toX), MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Clicks the middle of a control with the mouse, scrolling it into view first as a user would.</summary>
    public void Click(Control target)
    {
        RunJobs();
        target.BringIntoView();
        RunJobs();
        var centre = target.TranslatePoint(new Point(target.Bounds.Width / 2, target.Bounds.Height / 2), Window)
                     ?? throw new InvalidOperationException("The control is not in the window.");
        Window.MouseMove(centre);
        Window.MouseDown(centre, MouseButton.Left);
        Window.MouseUp(centre, MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
    }

    public void Press(Key key, PhysicalKey physical)
    {
        Window.KeyPress(key, RawInputModifiers.None, physical, null);
        Dispatcher.UIThread.RunJobs();
    }

    public void Release(Key key, PhysicalKey physical)
    {
        Window.KeyRelease(key, RawInputModifiers.None, physical, null);
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Saves what the window shows now under the test output's screenshots folder; returns the file.</summary>
    public string Screenshot(string name)
    {
        Dispatcher.UIThread.RunJobs();
        var frame = Window.CaptureRenderedFrame() ?? throw new InvalidOperationException("Nothing was drawn.");
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, name + ".png");
        frame.Save(file, new Avalonia.Media.Imaging.PngBitmapEncoderOptions());
        return file;
    }

    public void Dispose()
    {
        Window.Close();
        App.Dispose();
    }

    /// <summary>What a control reads as, without the invisible joiners that keep a Chinese line end together.</summary>
    public static string? TextOf(Control c) => (c switch
    {
        TextBlock t => t.Text ?? string.Concat(t.Inlines?.OfType<Avalonia.Controls.Documents.Run>().Select(r => r.Text) ?? []),
        ContentControl { Content: string s } => s,
        _ => null,
    })?.Replace("\u2060", "");
}

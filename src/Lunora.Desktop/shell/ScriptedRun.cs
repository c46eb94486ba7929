using System.Diagnostics;
using Avalonia.Threading;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;

namespace Lunora.Desktop.Shell;

/// <summary>
/// The whole-process benchmark's runs of the app, asked for on the command line. "--exit-after-home-drawn"
/// prints "home-drawn &lt;monotonic clock&gt;" once the home page has been drawn with its data (the engine at
/// rest on it) and exits; "--visit-every-page" then goes to every page a guest's menu leads to, one a second,
/// back to the home page, and prints "visited &lt;monotonic clock&gt;", leaving the app running to be watched idle.
/// </summary>
public sealed class ScriptedRun
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20), PerPage = TimeSpan.FromSeconds(1);

    private readonly MainWindow window;
    private readonly AppHost host;
    private readonly bool exitAfterHome;
    private readonly DispatcherTimer timer = new();
    private readonly Queue<MainController.State> pagesLeft = new();
    private Action step = () => { };

    private ScriptedRun(MainWindow window, AppHost host, bool exitAfterHome)
    {
        this.window = window;
        this.host = host;
        this.exitAfterHome = exitAfterHome;
    }

    /// <summary>Follows the app when the command line asks for a scripted run; otherwise does nothing.</summary>
    public static void FollowIfAsked(string[] args, MainWindow window, AppHost host)
    {
        var exit = args.Contains("--exit-after-home-drawn");
        if (!exit && !args.Contains("--visit-every-page")) return;
        var run = new ScriptedRun(window, host, exit);
        run.timer.Interval = Poll;
        run.timer.Tick += (_, _) => run.step();
        run.step = run.WaitForHome;
        run.timer.Start();
    }

    private MainPageSet? Main => host.Engine.Current as MainPageSet;

    /// <summary>The home page is drawn with its data once the engine has nothing left to do at once on it.</summary>
    private void WaitForHome()
    {
        if (Main is not { } main || main.Shell.Main.currState != MainController.State.Home || host.Engine.NextFrameDue() == TimeSpan.Zero) return;
        timer.Stop();
        // Two frame callbacks: the first comes before the frame that shows it, the second after it.
        window.RequestAnimationFrame(_ => window.RequestAnimationFrame(_ =>
        {
            Console.Out.WriteLine($"home-drawn {Stopwatch.GetTimestamp()}");
            if (exitAfterHome)
            {
                window.Close();
                return;
            }

            foreach (var item in main.MenuItems)
            {
                if (item.Page is { } page && item.Entry.Audience != Audience.RegisteredOnly) pagesLeft.Enqueue(page);
            }

            pagesLeft.Enqueue(MainController.State.Home);
            step = () => VisitNext(main);
            timer.Interval = PerPage;
            timer.Start();
        }));
    }

    private void VisitNext(MainPageSet main)
    {
        if (!pagesLeft.TryDequeue(out var page))
        {
            timer.Stop();
            Console.Out.WriteLine($"visited {Stopwatch.GetTimestamp()}");
            return;
        }

        main.GoToPage(page);
        host.Driver.Wake();
    }
}

using System.Diagnostics;
using Avalonia.Threading;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Shell;

/// <summary>
/// The whole-process benchmark's runs of the app, asked for on the command line. Each waits for the home page
/// drawn with its data (the engine at rest on it) and prints "home-drawn &lt;monotonic clock&gt;"; then
/// "--exit-after-home-drawn" exits; "--visit-every-page" goes to every page a guest's menu leads to, one a
/// second, back to the home page, and prints "visited &lt;clock&gt;"; "--play-rocket-qna" starts the Rocket QnA
/// game and "--play-video &lt;file&gt;" plays a video file full screen, each printing "playing &lt;clock&gt;".
/// The app then runs on, to be watched.
/// </summary>
public sealed class ScriptedRun
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20), PerPage = TimeSpan.FromSeconds(1);

    private readonly MainWindow window;
    private readonly AppHost host;
    private readonly Action<MainPageSet> afterHome;
    private readonly DispatcherTimer timer = new();
    private readonly Queue<State> pagesLeft = new();
    private Action step = () => { };

    private ScriptedRun(MainWindow window, AppHost host, Action<ScriptedRun, MainPageSet> afterHome)
    {
        this.window = window;
        this.host = host;
        this.afterHome = main => afterHome(this, main);
    }

    /// <summary>Follows the app when the command line asks for a scripted run; otherwise does nothing.</summary>
    public static void FollowIfAsked(string[] args, MainWindow window, AppHost host)
    {
        Action<ScriptedRun, MainPageSet>? afterHome =
            args.Contains("--exit-after-home-drawn") ? (run, _) => run.window.Close()
            : args.Contains("--visit-every-page") ? (run, main) => run.VisitEveryPage(main)
            : args.Contains("--play-rocket-qna") ? (run, main) => run.Play(main, State.Game, () => StartRocketQna(main.Part<EducationFeature>()))
            : Array.IndexOf(args, "--play-video") is var at and >= 0 && at + 1 < args.Length
                ? (run, main) => run.Play(main, State.Video, () => main.Part<EducationFeature>().Video.PlayVideo(new Uri(Path.GetFullPath(args[at + 1])).AbsoluteUri))
            : null;
        if (afterHome == null) return;
        var run = new ScriptedRun(window, host, afterHome);
        run.step = run.WaitForHome;
        run.timer.Interval = Poll;
        run.timer.Tick += (_, _) => run.step();
        run.timer.Start();
    }

    /// <summary>The home page is drawn with its data once the engine has nothing left to do at once on it.</summary>
    private void WaitForHome()
    {
        if (host.Engine.Current is not MainPageSet main || main.Shell.Main.currState != State.Home || host.Engine.NextFrameDue() == TimeSpan.Zero) return;
        timer.Stop();
        // Two frame callbacks: the first comes before the frame that shows it, the second after it.
        window.RequestAnimationFrame(_ => window.RequestAnimationFrame(_ =>
        {
            Console.Out.WriteLine($"home-drawn {Stopwatch.GetTimestamp()}");
            afterHome(main);
        }));
    }

    private void VisitEveryPage(MainPageSet main)
    {
        foreach (var item in main.MenuItems)
        {
            if (item.Page is { } page && item.Entry.Audience != Audience.RegisteredOnly) pagesLeft.Enqueue(page);
        }

        pagesLeft.Enqueue(State.Home);
        step = () => VisitNext(main);
        timer.Interval = PerPage;
        timer.Start();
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

    /// <summary>The game's first question, past its introduction, as a tap on its start button leads to.</summary>
    private static void StartRocketQna(EducationFeature games)
    {
        games.Game.OnGameQnaClick();
        games.Qna.CloseIntro();
    }

    private void Play(MainPageSet main, State page, Action start)
    {
        main.GoToPage(page);
        start();
        host.Driver.Wake();
        Console.Out.WriteLine($"playing {Stopwatch.GetTimestamp()}");
    }
}

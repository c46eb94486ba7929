/*
 * Checks the static slots through which outside callers reach the controllers, once at run time
 * and once in the sources. The first test opens the main page set, compares slots with the
 * controllers that set holds, then moves on to the guide and expects the main page's slots to be
 * empty again. The second reads the slot owners' names from InstanceSlots.cs and searches three
 * projects for lines that use one of their slots.
 */
using System.Text.RegularExpressions;
using Avalonia.Headless.XUnit;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Server;
using Lunora.App.Shell;
using Xunit;

namespace Lunora.Desktop.Tests.Shell;

/// <summary>The instance slots by their design names are there for outside callers, and only for them.</summary>
public sealed class InstanceSlotsTests
{
    [AvaloniaFact]
    public void The_slots_hold_the_window_s_controllers_from_their_wake_until_their_page_set_is_discarded()
    {
        using var services = new TestHost();
        using var app = new AppHost(services.Services);
        // The slots are static and so shared by the whole process: a page set left undiscarded by
        // an earlier test would show up here.
        Assert.Null(MainController.instate);

        app.Engine.OpenPageSet(PageSets.Main);
        var main = (MainPageSet)app.Engine.Current!;
        Assert.Same(main.Shell.Main, MainController.instate);
        Assert.Same(main.Shell.Data, DataController.inst);
        Assert.Same(main.Shell.Msg, MsgController.Instance);
        Assert.Same(main.Part<DiaryFeature>().Fev1, FEV1Controller.Instance);
        Assert.Same(main.Part<ServerFeature>().Login, LoginController.instate);
        Assert.Null(ARController.instate);
        // The menu's slot is filled on its first frame.
        Assert.Null(AnimationController.inst);
        app.Engine.Tick(TestHost.Frame);
        Assert.Same(main.Shell.Menu, AnimationController.inst);

        main.Shell.Main.OnAR();
        // OnAR replaces the current page set, so Current has to be read again. The main set's
        // controllers must have left their slots by then, as the null checks below show.
        var guide = (ArPageSet)app.Engine.Current!;
        Assert.Same(guide.Guide, ARController.instate);
        Assert.Same(guide.Language, LangauageController.inst);
        Assert.Null(MainController.instate);
        Assert.Null(DiaryController.inst);
    }

    /// <summary>A controller is handed what it calls: no source of the app, its views or its runtime reads a slot.</summary>
    [Fact]
    public void Nothing_but_the_slots_file_names_a_slot()
    {
        var src = Path.Combine(ProjectFolder(), "src");
        var slotsFile = Path.Combine(src, "Lunora.Desktop", "InstanceSlots.cs");
        // The names come from the extension blocks themselves, so a newly added owner is searched
        // for without a change here: extension(MainController) yields MainController.
        var owners = Regex.Matches(File.ReadAllText(slotsFile), @"extension\((\w+)\)").Select(m => m.Groups[1].Value).ToList();
        // Whole words only, with spaces allowed around the dot: DataController.inst matches,
        // DataController.install does not.
        var slot = new Regex($@"\b({string.Join('|', owners)})\s*\.\s*(inst|instate|Instance)\b");
        // Lines are searched one by one with their string literals blanked. Comments are not
        // blanked, so a slot named in a comment counts as a reader too.
        var readers = new[] { "Lunora.App", "Lunora.Platform", "Lunora.Desktop" }
            .SelectMany(project => Directory.EnumerateFiles(Path.Combine(src, project), "*.*", SearchOption.AllDirectories))
            .Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".axaml", StringComparison.Ordinal))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => f != slotsFile)
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            // A text the app shows or logs may name a slot; only code reading one counts.
            .Where(l => slot.IsMatch(Regex.Replace(l.line, @"""(?:[^""\\]|\\.)*""", "")))
            .Select(l => $"{Path.GetRelativePath(src, l.f)}:{l.i + 1}: {l.line.Trim()}")
            .ToList();
        // Without owners the search would have no names to look for, and an empty result would
        // prove nothing.
        Assert.NotEmpty(owners);
        Assert.Empty(readers);
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds Lunora.slnx. Above the
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string ProjectFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lunora.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The project folder was not found.");
    }
}

using System.Diagnostics;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Services;
using Lunora.Platform.Storage;
using Xunit;

namespace Lunora.Desktop.Tests.Speech;

/// <summary>
/// The real app in a window on a virtual display, read from outside over AT-SPI as a screen reader reads it: on a
/// session bus and accessibility bus of the test's own, a script opens every page from the menu and lists each
/// focusable control that has no name.
/// </summary>
public sealed class AtSpiTreeTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("lunora-atspi-").FullName;
    private readonly List<Process> started = [];

    public void Dispose()
    {
        // Last started first: the app, then the accessibility bus, the session bus and the display.
        foreach (var process in Enumerable.Reverse(started))
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(5_000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            process.Dispose();
        }

        Directory.Delete(scratch, recursive: true);
    }

    private static readonly string[] Needed = ["/usr/bin/Xvfb", "/usr/bin/dbus-daemon", "/usr/libexec/at-spi-bus-launcher", "/usr/bin/python3"];

    private Process Start(string program, IEnumerable<string> arguments, Dictionary<string, string> environment, bool readOutput = false)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = !readOutput };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        started.Add(process);
        if (!readOutput)
        {
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        return process;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_reader_finds_a_name_for_every_focusable_control_on_every_page(bool english)
    {
        Assert.All(Needed, p => Assert.True(File.Exists(p), $"{p} is missing (xvfb, dbus-daemon, at-spi2-core, python3-pyatspi; test.sh installs them)."));

        // A guest with a profile, in the language asked for, so the app opens on the home page.
        var data = Path.Combine(scratch, "data");
        using (var store = new SqlitePreferenceStore(Path.Combine(data, "lunora", "prefs.db")))
        {
            store.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = 0, userName = "Guest", nickname = "Kit", birthday = "2015/03/07", fev1_predicted = 2.5f }));
            store.SetInt(LangauageController.IS_ENG_KEY, english ? 1 : 0);
            store.Save();
        }

        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = Path.Combine(scratch, "state"), ["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config"),
            ["XDG_RUNTIME_DIR"] = scratch, ["NO_AT_BRIDGE"] = "0", ["Lunora__AqhiFeedUrlEn"] = "http://127.0.0.1:9/eng.xml", ["Lunora__AqhiFeedUrlTc"] = "http://127.0.0.1:9/cht.xml",
        };
        var display = Start("/usr/bin/Xvfb", ["-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp"], env, readOutput: true);
        env["DISPLAY"] = ":" + display.StandardOutput.ReadLine()!.Trim();
        var bus = Start("/usr/bin/dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address=1"], env, readOutput: true);
        env["DBUS_SESSION_BUS_ADDRESS"] = bus.StandardOutput.ReadLine()!.Trim();
        Start("/usr/libexec/at-spi-bus-launcher", ["--launch-immediately"], env);
        // The app's own program, run on this test's runtime files: they name every library the app loads.
        var bin = AppContext.BaseDirectory;
        Start("dotnet", ["exec", "--runtimeconfig", Path.Combine(bin, "Lunora.Desktop.Tests.runtimeconfig.json"),
            "--depsfile", Path.Combine(bin, "Lunora.Desktop.Tests.deps.json"), Path.Combine(bin, "Lunora.dll")], env);

        var texts = new LocalizationCsvDatabase(new EmbeddedResourceLoader(typeof(PageSets).Assembly));
        var menu = texts.Rows("Menu");
        string Menu(string key) => menu.Single(r => r.key == key) is var row && english ? row.en : row.zh;
        var entries = new[] { "diary", "fev1", "act", "video", "game", "doctor", "aqhi", "profile", "home" }.Select(Menu);
        var walker = Start("/usr/bin/python3", [Path.Combine(AppContext.BaseDirectory, "Speech", "AtSpi", "walk_pages.py"), Menu("openMenu"), .. entries], env, readOutput: true);
        var output = walker.StandardOutput.ReadToEnd();
        Assert.True(walker.WaitForExit(120_000), "the AT-SPI walk did not finish");

        Assert.True(walker.ExitCode == 0, output);
        Assert.Contains("PAGES 10", output);
        Assert.DoesNotContain("UNNAMED", output);
    }
}

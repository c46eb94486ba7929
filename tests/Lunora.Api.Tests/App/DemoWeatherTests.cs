/*
 * Runs the weather warning and the trigger analysis from end to end, with the app reading its
 * feeds from a local Python process. The order matters: the history is put on the server, the app
 * logs in while nothing answers at the feed addresses, and the feeds start only when the diary has
 * arrived. One refresh then yields the warning box, the desktop notification and the data for the
 * analysis page. RecordedFeeds reserves the address early and starts the process later, because
 * the app needs the addresses when it is created.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lunora.Api.Admin;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Weather;

namespace Lunora.Api.Tests.App;

/// <summary>
/// The demo as run.sh --recorded-feeds runs it: an account with the demo's history on the server, and the
/// recorded weather and AQHI feeds with the demo's past weather served by scripts/recorded-feeds.py.
/// </summary>
public sealed class DemoWeatherTests(ApiServerFixture server)
{
    [Fact]
    public async Task The_demo_shows_the_cold_drop_warning_fires_it_as_a_desktop_notification_and_finds_its_triggers()
    {
        var account = await server.CreateUserAsync();
        await new DemoHistory(server.Get<DiaryStore>(), server.Get<Fev1Store>(), server.Get<ActStore>(), TimeProvider.System).AddAsync(account.Id);
        // The feeds come up after the login, so the warning is made once the demo's diary is here.
        using var feeds = RecordedFeeds.OnFreePort();
        var desktop = new RecordingNotifier();
        using var app = new AppSession(server, desktop: desktop, settings: new Dictionary<string, string>
        {
            ["WeatherFeedUrl"] = feeds.Url + "/{dataType}-{lang}.json",
            ["WeatherHistoryUrl"] = feeds.Url + "/weather-history.json",
            ["AqhiFeedUrlEn"] = feeds.Url + "/eng.xml",
            ["AqhiFeedUrlTc"] = feeds.Url + "/cht.xml",
            // The README's way to see the evening warning at once.
            ["WeatherWarningHour"] = "0",
        });

        app.LogIn(account);
        // The login can end before the whole diary is stored here. Both the sentence about the
        // diary in the warning and the trigger counts depend on it, so the test waits for every
        // demo day.
        app.Host.StepUntil(() => Lunora.App.Diary.DiaryRecords.In(app.Host.Prefs).Load().records.Count == DemoHistory.DAYS, timeoutSeconds: 60);
        var weather = app.Set.Weather;
        app.Host.StepUntil(() => !weather.isFetching);
        // With no feed to read, nothing may have been announced yet, so the single notification
        // found later belongs to the refresh.
        Assert.Empty(desktop.Shown);

        feeds.Start();
        weather.Refresh();
        // Waits for the past weather as well as the forecast, since the trigger analysis needs the
        // history days.
        app.Host.StepUntil(() => WeatherDays.In(app.Host.Prefs).All().Count >= 180 && !weather.isFetching, timeoutSeconds: 60);

        Assert.True(weather.warningBox.IsActive);
        // A low of 13°C that is 6°C below today's means that today's low is 19°C.
        Assert.StartsWith("明日最低 13°C，比今日低 6°C", weather.warningText.Text);
        app.Host.StepUntil(() => desktop.Shown.Count > 0);
        var (title, body) = Assert.Single(desktop.Shown);
        Assert.Equal("明日天氣提示", title);
        Assert.StartsWith("明日最低 13°C，比今日低 6°C：注意保暖，外出時掩好口鼻，並帶備紓緩藥。（你的日記顯示這類天氣之後較常出現症狀）", body);

        app.Set.Analysis.OnOpenAnalysisPageButtonClick();
        app.Host.Step();
        // 45 of 45 days is 100% and 15 of 75 is 20%, which gives the factor of 5.
        Assert.StartsWith("在你氣溫驟降後的 45 日之中，有 45 日出現症狀；其他 75 日之中則有 15 日。即約 5 倍。你的紀錄顯示這類天氣與症狀有關連。",
            app.Set.WeatherTriggers.triggersText.Text);
        Assert.True(app.Set.WeatherTriggers.associationText.IsActive);
    }

    /// <summary>scripts/recorded-feeds.py on a free port of 127.0.0.1, on Hong Kong's calendar like the app under test.</summary>
    private sealed class RecordedFeeds : IDisposable
    {
        private readonly int port;
        private Process? process;

        private RecordedFeeds(int port)
        {
            this.port = port;
            Url = $"http://127.0.0.1:{port}";
        }

        public string Url { get; }

        public static RecordedFeeds OnFreePort()
        {
            // Port 0 lets the system choose a free port. The probe is closed again so that the
            // script can bind it, and until Start nothing of this test listens there.
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return new RecordedFeeds(port);
        }

        public void Start()
        {
            // Climbs from the test binaries towards the root until a folder holds the script; root
            // ends as null when none does.
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root != null && !File.Exists(Path.Combine(root.FullName, "scripts", "recorded-feeds.py"))) root = root.Parent;
            Assert.NotNull(root);
            var start = new ProcessStartInfo("python3", [Path.Combine(root.FullName, "scripts", "recorded-feeds.py"), port.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            {
                RedirectStandardError = true,
                Environment = { ["TZ"] = "Asia/Hong_Kong" },
            };
            var started = process = Process.Start(start)!;
            // Redirected error output has to be read, or a full pipe would block the script. The
            // lines themselves are dropped.
            started.ErrorDataReceived += (_, _) => { };
            started.BeginErrorReadLine();
            using var http = new HttpClient();
            TestHost.WaitUntil(() =>
            {
                try
                {
                    return http.GetAsync(Url + "/warnsum-en.json").GetAwaiter().GetResult().IsSuccessStatusCode;
                }
                catch (HttpRequestException)
                {
                    // A refused connection usually means that the script is not listening yet, so
                    // polling goes on. If the process has ended, returning true stops the wait and
                    // the assertion below reports it.
                    return started.HasExited;
                }
            });
            Assert.False(started.HasExited, "scripts/recorded-feeds.py stopped at start.");
        }

        public void Dispose()
        {
            // Start may never have been called, for example when the test fails during the login.
            if (process == null) return;
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }
}

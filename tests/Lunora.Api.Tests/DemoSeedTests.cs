/*
 * Runs the demo seeding against a scratch SQLite database and then looks at the result through a
 * running server. SeedAsync stands for one start with "--demo": it builds the app, prepares it and
 * disposes it without listening for requests. A LoopbackServer opened on the same settings then
 * reads what was stored, so the database and the signing key must stay the same throughout a test.
 * One test starts the built server as a child process instead, because it needs a standard output
 * that is really redirected.
 */
using System.Diagnostics;
using System.Text;
using Lunora.Api.Admin;
using Microsoft.Extensions.Configuration;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>"serve --demo": the demo account, plan, videos and version on the first start, and nothing twice.</summary>
public sealed class DemoSeedTests
{
    /// <summary>
    /// Seeds twice before the server opens, so every later check sees the state after a repeated
    /// start. Anything seeded twice would show as a second notice in secondStart, a longer video
    /// list or more than DemoHistory.DAYS diary days.
    /// </summary>
    [Fact]
    public async Task DemoIsSeededOnceAndItsAccountLogsInWithThePasswordSetting()
    {
        await using var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Sqlite);
        // The same key goes into the server's settings and into AppRequests, so the client and the
        // server work with one signing key.
        var key = AppRequests.NewNonce() + AppRequests.NewNonce();
        var settings = Settings(database, key, "demo password");
        var firstStart = new StringWriter();
        var secondStart = new StringWriter();

        await SeedAsync(settings, firstStart);
        await SeedAsync(settings, secondStart);
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, settings);
        var app = new AppRequests(server.Http, server.BaseUrl, key);
        var login = await app.LoginAsync(DemoSeed.DEMO_USER, "demo password");
        var token = login.Json.GetProperty("token").GetString();
        var plan = await app.PostAsync("app/asthma-plan/get", "{}", HeaderSet.Compatible, token);
        var videos = await app.GetAsync("app/video/v2");
        var version = await app.GetAsync("app/version/check", query: "&version=1.3&device=Android&platform=Android");
        // The limit of 200 must stay above DemoHistory.DAYS, or the page would be cut and the
        // count of days below would fail.
        var diary = await app.PostAsync("app/diary/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token);
        var readings = await app.PostAsync("app/fev1-record/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token);
        var results = await app.PostAsync("app/act-record/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token);

        Assert.Equal("Demo account created: user name \"demo\", password as set in Lunora:DemoPassword.", firstStart.ToString().Trim());
        Assert.Equal("", secondStart.ToString());
        Assert.Equal(200, login.Status);
        Assert.Equal(1.8f, login.Json.GetProperty("profile").GetProperty("fev1_predicted").GetSingle());
        Assert.True(plan.Json.GetProperty("has_plan").GetBoolean());
        var data = plan.Json.GetProperty("data");
        // The list name is passed as the assertion's message, so a failure tells which of the five
        // lists came back empty.
        foreach (var list in new[] { "controller_medications", "reliever_medications", "green_medications", "yellow_medications", "red_medications" })
            Assert.True(data.GetProperty(list).GetArrayLength() > 0, list);
        foreach (var zone in new[] { "green_info", "yellow_info", "red_info" })
            Assert.False(string.IsNullOrWhiteSpace(data.GetProperty(zone).GetString()), zone);
        var listed = videos.Json.GetProperty("data").EnumerateArray().ToList();
        // The titles are compared as a sequence, so the order of the listing counts as well as its
        // content.
        Assert.Equal(["Using an inhaler with a spacer", "Knowing the three zones", "Common triggers"], listed.Select(v => v.GetProperty("title_en").GetString()));
        // Flattens the three videos into six pairs of address and expected media type, then
        // fetches them one by one. This shows that the listed links lead to files the server can
        // deliver, not just that the rows exist.
        foreach (var (link, type) in listed.SelectMany(v => new[] { (v.GetProperty("link").GetString()!, "video/mp4"), (v.GetProperty("img_link").GetString()!, "image/png") }))
        {
            using var file = await server.Http.GetAsync(link, TestContext.Current.CancellationToken);
            Assert.Equal((System.Net.HttpStatusCode.OK, type), (file.StatusCode, file.Content.Headers.ContentType?.MediaType));
        }

        Assert.Equal("1.3", version.Json.GetProperty("data").GetProperty("latest_version").GetString());
        var days = diary.Json.GetProperty("records").EnumerateArray().ToList();
        Assert.Equal(DemoHistory.DAYS, days.Count);
        // Distinct and Order reduce the diary to the set of levels that occur: 0, 1 and 2 must
        // each appear at least once, and nothing else may.
        Assert.Equal([0, 1, 2], days.Select(d => d.GetProperty("level_of_signal").GetInt32()).Distinct().Order());
        // The symptom days keep their place in the calendar's runs of eight, which the demo's recorded past
        // weather follows with a cold drop on the first of them (scripts/recorded-feeds.py).
        Assert.All(days, d => Assert.Equal(
            new DateOnly(d.GetProperty("year").GetInt32(), d.GetProperty("month").GetInt32(), d.GetProperty("day").GetInt32()).DayNumber % 8 is >= 2 and <= 5,
            d.GetProperty("level_of_signal").GetInt32() >= 1));
        Assert.True(readings.Json.GetProperty("total").GetInt32() > 10);
        var tests = results.Json.GetProperty("records").EnumerateArray().ToList();
        // Sorting by total score, highest first, makes the comparison independent of the order the
        // server sends. The three results cover one level each: 21 points give level 0, 17 give
        // level 1 and 13 give level 2.
        Assert.Equal([(0, 21, 0), (0, 17, 1), (0, 13, 2)],
            tests.Select(t => (t.GetProperty("flow_type").GetInt32(), t.GetProperty("total_score").GetInt32(), t.GetProperty("level_of_signal").GetInt32())).OrderByDescending(t => t.Item2));
    }

    /// <summary>
    /// A video whose link points to the example host stands for the older placeholder. After
    /// seeding, the count of three shows that it was replaced and not joined by the new ones, since
    /// keeping it would give four.
    /// </summary>
    [Fact]
    public async Task PlaceholderVideosOfAnEarlierDemoMakeWayForTheDemosOwn()
    {
        await using var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Sqlite);
        var settings = new Dictionary<string, string?>(database.Settings)
        {
            ["Lunora:LoginSigningKey"] = AppRequests.NewNonce() + AppRequests.NewNonce(),
            ["Lunora:PasswordIterations"] = "10000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        // The braces end the earlier server's life before seeding starts, so the placeholder is
        // stored and that server is disposed when SeedAsync opens the same database.
        await using (var earlier = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, settings))
        {
            await earlier.Admin.AddVideoAsync("認識哮喘", "What is asthma?", "", "", "https://videos.example.org/lunora/what-is-asthma.mp4");
        }

        await SeedAsync(settings, TextWriter.Null);
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, settings);

        var videos = await server.Admin.VideosAsync();
        Assert.Equal(3, videos.Count);
        // The admin side returns the stored link, which is relative and starts with "media/". The
        // app's video list gives the full address instead.
        Assert.All(videos, v => Assert.StartsWith("media/", v.Link));
    }

    /// <summary>
    /// Without Lunora:DemoPassword in the settings the seeding makes up a password, and with
    /// consoleIsTerminal true it writes it out. Logging in with the printed text proves that it is
    /// the password stored for the account.
    /// </summary>
    [Fact]
    public async Task GeneratedDemoPasswordIsPrintedOnceToATerminalAndWorks()
    {
        await using var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Sqlite);
        var settings = Settings(database, AppRequests.NewNonce() + AppRequests.NewNonce());
        var console = new StringWriter();

        await SeedAsync(settings, console, consoleIsTerminal: true);
        // Takes the text between the quotes after the word password. If the notice has no such
        // part, the group is empty and the length check below fails with 0 instead of 12.
        var password = System.Text.RegularExpressions.Regex.Match(console.ToString(), "password \"([^\"]+)\"").Groups[1].Value;
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, settings);

        Assert.Equal(12, password.Length);
        Assert.Equal(200, (await new AppRequests(server.Http, server.BaseUrl, settings["Lunora:LoginSigningKey"]!).LoginAsync("demo", password)).Status);
    }

    /// <summary>
    /// Needs a real process, because the decision depends on whether standard output is a terminal,
    /// and redirecting it here makes sure that it is not.
    /// </summary>
    [Fact]
    public async Task AServerWhoseOutputGoesToAFileKeepsAGeneratedDemoPasswordOutOfIt()
    {
        await using var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Sqlite);
        // Port 0 lets the system choose a free port, so the child cannot collide with another
        // server on the machine.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Lunora.Api.dll"), "serve", "--demo", "--urls=http://127.0.0.1:0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A double underscore in an environment variable's name is read as the colon of a
        // configuration key, so these are the same settings the other tests pass in memory.
        start.Environment["Lunora__DatabasePath"] = database.Settings["Lunora:DatabasePath"];
        start.Environment["Lunora__LoginSigningKey"] = AppRequests.NewNonce() + AppRequests.NewNonce();
        start.Environment["Lunora__PasswordIterations"] = "10000";
        start.Environment["Lunora__DemoPassword"] = "";

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        try
        {
            var cancel = TestContext.Current.CancellationToken;
            // Reading stops when the test run is cancelled or after 60 seconds, whichever comes
            // first. A server that never prints the notice then fails the test instead of hanging
            // it.
            using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            giveUp.CancelAfter(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(giveUp.Token) is { } line)
            {
                output.AppendLine(line);
                // A serving process keeps its output open, so waiting for the end of the stream
                // would last until the timeout. The output collected therefore ends with the
                // notice.
                if (line.StartsWith("Demo account created", StringComparison.Ordinal)) break;
            }
        }
        finally
        {
            // Runs on success, timeout and cancellation alike. The wait takes no cancellation
            // token, so even a cancelled test sees the child gone before the scratch database is
            // disposed.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
        }

        // Single fails both when the notice is missing and when it appears twice. Trim removes a
        // carriage return left over from splitting at the line feed.
        var created = output.ToString().Split('\n').Single(line => line.StartsWith("Demo account created", StringComparison.Ordinal)).Trim();
        Assert.Equal("Demo account created: user name \"demo\". Its generated password is shown only on a terminal, not in a log: give it one with \"admin set-password demo\".", created);
        // A password followed by a space and a quote is the form in which the terminal notice
        // shows a generated password, as the test above reads it.
        Assert.DoesNotContain("password \"", output.ToString());
    }

    /// <summary>
    /// Separates two accounts that both lack a current plan: one that never had any, which seeding
    /// completes, and one whose plan was withdrawn, which seeding must leave alone. A check for a
    /// missing current plan alone could not tell them apart.
    /// </summary>
    [Fact]
    public async Task ADemoAccountWithoutAPlanGetsOneAtTheNextStartButAWithdrawnPlanStaysWithdrawn()
    {
        await using var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Sqlite);
        var settings = Settings(database, AppRequests.NewNonce() + AppRequests.NewNonce(), "demo password");
        await using (var older = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, settings))
        {
            await older.Admin.AddUserAsync(DemoSeed.DEMO_USER, "demo password");
        }

        await SeedAsync(settings, TextWriter.Null);
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, settings);
        // Read before the withdrawal, because the asserts come only after the second seeding, when
        // the plan is no longer current.
        var seeded = await server.Admin.CurrentPlanAsync(DemoSeed.DEMO_USER);
        await server.Admin.WithdrawPlanAsync(DemoSeed.DEMO_USER);
        await SeedAsync(settings, TextWriter.Null);

        Assert.NotNull(seeded);
        Assert.Contains("Salbutamol inhaler", seeded.Plan);
        Assert.Null(await server.Admin.CurrentPlanAsync(DemoSeed.DEMO_USER));
    }

    /// <summary>
    /// Copies the database's own settings so that adding keys does not change them. Without
    /// demoPassword the key is left out altogether, which makes the seeding generate a password.
    /// </summary>
    private static Dictionary<string, string?> Settings(ScratchDatabase database, string signingKey, string? demoPassword = null)
    {
        var settings = new Dictionary<string, string?>(database.Settings)
        {
            ["Lunora:LoginSigningKey"] = signingKey,
            ["Lunora:PasswordIterations"] = "10000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        if (demoPassword != null) settings["Lunora:DemoPassword"] = demoPassword;
        return settings;
    }

    /// <summary>
    /// Does one demo start up to the point of serving. The notice for the operator goes to console,
    /// and consoleIsTerminal says whether a generated password may be shown there. Disposing the
    /// app at the end lets a following server or a second seeding start afresh on the same
    /// database.
    /// </summary>
    private static async Task SeedAsync(IReadOnlyDictionary<string, string?> settings, TextWriter console, bool consoleIsTerminal = false)
    {
        var app = ApiServer.Create([], builder => builder.Configuration.AddInMemoryCollection(settings));
        await ApiServer.PrepareAsync(app, demo: true, console, consoleIsTerminal);
        await app.DisposeAsync();
    }
}

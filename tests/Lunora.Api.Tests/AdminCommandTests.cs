/*
 * Runs the clinical team's admin commands and checks their exit code, their text and what the app
 * then gets from the server. RunAsync calls the command code in this process with text readers and
 * writers for a console, against the server handed in by the fixture; the app's side goes over
 * HTTP through server.App. The tests share that server and its database, so they make accounts
 * with unique names and look for their own ids or names in listings. One test instead starts the
 * program as a child process on a scratch database. The expected exit codes are 0 for done, 1 for
 * a request that was refused and 2 for a command line that is not usable.
 */
using System.Diagnostics;
using Lunora.Api.Admin;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>The clinical team's commands, and that what they create is what the app then sees.</summary>
public sealed class AdminCommandTests(ApiServerFixture server)
{
    /// <summary>
    /// The whole of standard input is given up front, so a command that reads past it meets the end
    /// of input instead of waiting. With interactive false the console is treated as piped, not as
    /// a person at a terminal. Both outputs are returned as text along with the exit code, so a
    /// test can check a refusal without catching anything.
    /// </summary>
    private async Task<(int Exit, string Out, string Error)> RunAsync(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = await AdminCommands.RunAsync(args, server.Admin, new AdminConsole(new StringReader(input), output, error, interactive: false));
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Eight hex digits of a new GUID keep the name from meeting an account that another test left
    /// on the shared server.
    /// </summary>
    private static string NewName() => "clinic" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task UserAddedWithAPasswordFromStandardInputCanLogIn()
    {
        var name = NewName();

        // The line break ends the password and is not part of it: the login below succeeds with
        // the bare text.
        var (exit, output, _) = await RunAsync("a good password\n", "add-user", name, "--nickname", "Ming");
        var login = await server.App.LoginAsync(name, "a good password");

        Assert.Equal(0, exit);
        // The id depends on how many accounts the shared server already has, so the check stops
        // just before it.
        Assert.StartsWith($"Created user {name} (id ", output);
        Assert.Equal(200, login.Status);
        Assert.Equal("Ming", login.Json.GetProperty("profile").GetProperty("nickname").GetString());
    }

    [Fact]
    public async Task PlanSetFromAFileIsWhatTheAppDownloads()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, """{"reliever_medications":[{"name_en":"Ventolin","dosage":2,"unit":"puff"}]}""", TestContext.Current.CancellationToken);

        var (exit, output, _) = await RunAsync("", "set-plan", account.Username, file);
        var plan = await server.App.PostAsync("app/asthma-plan/get", "{}", HeaderSet.Compatible, token);
        // Deleted ahead of the assertions, so a failing one does not leave the file in the
        // temporary folder.
        File.Delete(file);

        Assert.Equal(0, exit);
        Assert.Contains($"is now the plan of {account.Username}", output);
        Assert.True(plan.Json.GetProperty("has_plan").GetBoolean());
        Assert.Equal("Ventolin", plan.Json.GetProperty("data").GetProperty("reliever_medications")[0].GetProperty("name_en").GetString());
    }

    [Fact]
    public async Task APlanIsShownWithItsIdAndDatesAndWithdrawnSoTheAppSeesNone()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // Set through the admin code rather than the command because the test needs the plan's id,
        // both for the text of show-plan and for the app's update check.
        var planId = await server.Admin.SetPlanAsync(account.Username, """{"reliever_medications":[{"name_zh":"喘樂寧","dosage":2,"unit":"puff"}]}""");

        var (shownExit, shown, _) = await RunAsync("", "show-plan", account.Username);
        var (withdrawExit, withdrawn, _) = await RunAsync("", "withdraw-plan", account.Username);
        // The second withdrawal finds nothing to withdraw, and its text must say so instead of
        // repeating the first answer.
        var (_, again, _) = await RunAsync("", "withdraw-plan", account.Username);
        var (_, none, _) = await RunAsync("", "show-plan", account.Username);
        // The app reports the withdrawn plan's id as the one it still holds, and has to learn from
        // the reply that there is no plan any more.
        var check = await server.App.PostAsync("app/asthma-plan/check-update", $"{{\"id\":{planId},\"edit_date\":\"\"}}", HeaderSet.Compatible, token);

        Assert.Equal((0, 0), (shownExit, withdrawExit));
        // Doubled braces are literal ones in an interpolated string, so the pattern receives
        // \d{4}. It is anchored at the start only; the first-written date after the bracket is
        // left open.
        Assert.Matches($@"^Action plan {planId} of {account.Username}, edited \d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d \(first written ", shown);
        Assert.Contains("\"name_zh\": \"喘樂寧\"", shown);
        Assert.Equal($"The action plan of {account.Username} is withdrawn.", withdrawn.Trim());
        Assert.Equal($"{account.Username} had no action plan.", again.Trim());
        Assert.Equal($"{account.Username} has no action plan.", none.Trim());
        Assert.False(check.Json.GetProperty("has_plan").GetBoolean());
    }

    [Fact]
    public async Task EverySetMakesANewVersionThatALoggedInAppIsToldToFetch()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        const string plan = """{"reliever_medications":[{"name_en":"Ventolin"}]}""";
        var first = await server.Admin.SetPlanAsync(account.Username, plan);
        // Read before the second set, because afterwards the current plan is the second version
        // and the first one's edit date could not be had this way.
        var firstEdit = (await server.Admin.CurrentPlanAsync(account.Username))!.EditDate;

        // The same text again: a new version comes from the act of setting, not from a difference
        // in content, so the app holding the first id is told to update.
        var second = await server.Admin.SetPlanAsync(account.Username, plan);
        var check = await server.App.PostAsync("app/asthma-plan/check-update", $"{{\"id\":{first},\"edit_date\":\"{firstEdit}\"}}", HeaderSet.Compatible, token);

        Assert.NotEqual(first, second);
        Assert.True(check.Json.GetProperty("should_update").GetBoolean());
    }

    [Fact]
    public async Task NewPasswordEndsTheSessionAndReplacesTheOldPassword()
    {
        var account = await server.CreateUserAsync();
        // Logged in before the password changes, so the 401 for this token below shows a working
        // session being ended.
        var token = await server.LoginAsync(account);

        var (exit, _, _) = await RunAsync("another password\n", "set-password", account.Username);

        Assert.Equal(0, exit);
        Assert.Equal(401, (await server.App.GetAsync("app/profile", HeaderSet.Standard, token)).Status);
        Assert.Equal(401, (await server.App.LoginAsync(account.Username, account.Password)).Status);
        Assert.Equal(200, (await server.App.LoginAsync(account.Username, "another password")).Status);
    }

    [Fact]
    public async Task AlertsAreListedAndMarkedProcessed()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // The body carries two spellings of the record type and of the signal level, with equal
        // values. The listing is expected to show type 1 as ACT and level 2 as severe.
        var alert = await server.App.PostAsync("app/user-alert-record/upload", """{"record_type":1,"reccord_type":1,"signal_level":2,"signallevel":2,"isProcessed":0}""", HeaderSet.Compatible, token);
        var id = alert.Json.GetProperty("id").GetInt64();

        var (_, listed, _) = await RunAsync("", "alerts");
        var (exit, marked, _) = await RunAsync("", "alert-processed", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (_, after, _) = await RunAsync("", "alerts");

        // The # before and the two spaces after the id keep it from matching part of a longer one:
        // "#1  " is not found in "#12  ". Alerts from other tests may stand in the same list.
        Assert.Contains($"#{id}  ", listed);
        // Sent without the time of its test: the time shown is the upload time, and says so.
        Assert.Matches($@"#{id}  \d{{4}}-\d\d-\d\d \d\d:\d\d \(upload time\)  {account.Username}  ACT severe  open", listed);
        Assert.Equal(0, exit);
        // The writer ends lines as the platform does, so line endings are made equal before the
        // exact comparison.
        Assert.Equal($"Alert {id} marked processed.\n", marked.ReplaceLineEndings("\n"));
        Assert.DoesNotContain($"#{id}  ", after);
    }

    [Fact]
    public async Task QuestionsAndResetRequestsAreListedForTheTeam()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // The doubled backslash leaves \n as a JSON escape, so the server receives a question of
        // two lines; the listing must indent both by four spaces.
        await server.App.PostAsync("app/question/upload", "{\"question\":\"Two lines\\nof question\",\"email\":\"parent@example.org\"}", HeaderSet.Compatible, token);
        // CreateUserAsync gives the account no e-mail, so the address sent here cannot match it
        // and the listing has to point that out to the team.
        await server.App.PostAsync("app/forgot-password", $"{{\"username\":\"{account.Username}\",\"email\":\"parent@example.org\"}}");

        var (_, questions, _) = await RunAsync("", "questions");
        var (_, resets, _) = await RunAsync("", "reset-requests");

        Assert.Contains($"{account.Username}  parent@example.org\n    Two lines\n    of question\n", questions.ReplaceLineEndings("\n"));
        Assert.Contains($"{account.Username}  parent@example.org  (account e-mail differs)", resets);
    }

    /// <summary>
    /// The values after the message become the command's arguments. Exit 2 goes with an unknown
    /// command, a missing argument or a malformed id; exit 1 with a well-formed command that is
    /// refused, such as for an unknown user.
    /// </summary>
    [Theory]
    [InlineData(2, "Unknown admin command \"frobnicate\".", "frobnicate")]
    [InlineData(2, "The username is missing.", "disable-user")]
    [InlineData(2, "\"seven\" is not an id.", "alert-processed", "seven")]
    [InlineData(1, "There is no user named \"no-such-user\".", "disable-user", "no-such-user")]
    [InlineData(1, "A password has at least 8 characters.", "add-user", "shortpw")]
    public async Task CommandThatCannotBeCarriedOutSaysWhy(int expectedExit, string message, params string[] args)
    {
        // The same input serves all rows, but it matters to the add-user one, where "short" has 5
        // characters and the minimum is 8.
        var (exit, _, error) = await RunAsync("short\n", args);

        Assert.Equal(expectedExit, exit);
        Assert.StartsWith(message, error);
    }

    [Fact]
    public async Task ProgramRunsAdminCommandsWithItsSettingsFromTheEnvironment()
    {
        // Only the folder exists at this point, not the database file, so the command in the child
        // process has to work from nothing.
        await using var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Sqlite);
        var program = Path.Combine(AppContext.BaseDirectory, "Lunora.Api.dll");
        var start = new ProcessStartInfo("dotnet", [program, "admin", "add-user", "nurse", "--email", "nurse@example.org"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A double underscore in an environment variable stands for the colon in a .NET
        // configuration key, so this sets Lunora:DatabasePath.
        start.Environment["Lunora__DatabasePath"] = database.Settings["Lunora:DatabasePath"];
        start.Environment["Lunora__PasswordIterations"] = "10000";

        using var process = Process.Start(start)!;
        await process.StandardInput.WriteLineAsync("nurse password");
        process.StandardInput.Close();
        var cancel = TestContext.Current.CancellationToken;
        var output = await process.StandardOutput.ReadToEndAsync(cancel);
        var error = await process.StandardError.ReadToEndAsync(cancel);
        // ExitCode can be read only once the process has ended.
        await process.WaitForExitAsync(cancel);

        // The child's error text is the failure message, as its exit code alone would not tell
        // what went wrong.
        Assert.True(process.ExitCode == 0, error);
        // The id is certain here, unlike on the shared server: this is the first account in a new
        // database.
        Assert.Equal("Created user nurse (id 1).", output.Trim());
        // The server makes a scratch database of its own, but the settings passed in win over it,
        // so it opens the file the child process wrote. Being declared later, it is disposed
        // before the database, whose folder is thus removed after the server has stopped.
        await using var started = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, database.Settings);
        Assert.Equal(200, (await started.App.LoginAsync("nurse", "nurse password")).Status);
    }

    [Fact]
    public async Task Records_lists_a_users_latest_days_and_readings_newest_first()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        foreach (var day in new[] { 10, 11, 12 })
        {
            // The level follows from the day: 10, 11 and 12 give 0, 1 and 2. Days go up oldest
            // first, so a newest-first listing cannot be mere upload order.
            await server.App.PostAsync("app/diary/upload", $"{{\"year\":2025,\"month\":3,\"day\":{day},\"level_of_signal\":{day - 10},\"data\":\"\"}}", HeaderSet.BearerOnly, token);
        }

        await server.App.PostAsync("app/fev1-record/upload", "{\"fev1_record\":2.500,\"fev1_predicted\":3.000,\"create_date\":\"2025-03-12 08:00:00\"}", HeaderSet.Compatible, token);

        var (exit, output, _) = await RunAsync("", "records", account.Username, "--last", "2");

        Assert.Equal(0, exit);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Readings start with a date too, but hold the capital L of litres, which the day lines
        // lack. With --last 2, day 10 drops out.
        Assert.Equal(["2025-03-12  severe", "2025-03-11  caution"], lines.Where(l => l.StartsWith("2025-03-1", StringComparison.Ordinal) && !l.Contains('L')));
        // 2.500 of 3.000 is about 83 %, which the command calls caution.
        Assert.Contains("2025-03-12 08:00:00  2.500 L of 3.000 L predicted  caution", lines);
        // Zero is refused as a bad command line, not taken as an empty list.
        Assert.Equal(2, (await RunAsync("", "records", account.Username, "--last", "0")).Exit);
    }

    [Fact]
    public async Task Records_show_a_corrected_reading_with_its_new_values_and_a_deleted_one_no_more()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        await server.App.PostAsync("app/fev1-record/upload", "{\"fev1_record\":2.000,\"fev1_predicted\":2.830,\"create_date\":\"2025-03-12 08:00:00\"}", HeaderSet.Compatible, token);
        await server.App.PostAsync("app/fev1-record/upload", "{\"fev1_record\":2.500,\"fev1_predicted\":2.830,\"create_date\":\"2025-03-13 08:00:00\"}", HeaderSet.Compatible, token);

        // The reading to correct is named by its date and its previous value, and the delete below
        // likewise names one by date and value.
        await server.App.PostAsync("app/fev1-record/update",
            "{\"create_date\":\"2025-03-12 08:00:00\",\"previous_fev1_record\":2.000,\"fev1_record\":2.700,\"fev1_predicted\":2.830}", HeaderSet.Compatible, token);
        await server.App.PostAsync("app/fev1-record/delete", "{\"create_date\":\"2025-03-13 08:00:00\",\"fev1_record\":2.500}", HeaderSet.Compatible, token);
        var (exit, output, _) = await RunAsync("", "records", account.Username);

        Assert.Equal(0, exit);
        var readings = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.Contains(" L of ")).ToList();
        // Equality with a single line proves both changes: the old 2.000 is replaced, not kept
        // beside 2.700, and the reading of 13 March is gone. 2.700 of 2.830 is about 95 %, shown
        // as good.
        Assert.Equal(["2025-03-12 08:00:00  2.700 L of 2.830 L predicted  good"], readings);
    }

    [Fact]
    public async Task Videos_are_published_from_files_listed_removed_and_their_watches_shown()
    {
        var (added, addOut, _) = await RunAsync("", "add-video", "--title", "常見誘發因素", "--title-en", "Common triggers",
            "--file", EducationAndContactTests.DemoFile("common-triggers.mp4"), "--thumbnail", EducationAndContactTests.DemoFile("common-triggers.png"));
        // The command's text is the only place this test gets the id from; the later uploads and
        // commands need it.
        var id = long.Parse(System.Text.RegularExpressions.Regex.Match(addOut, @"Published video (\d+)\.").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        await server.App.PostAsync("app/engagement/upload", $"{{\"id\":{id},\"item_type\":\"video\",\"create_date\":\"2025-03-14 20:05:00\"}}", HeaderSet.Compatible, token);
        await server.App.PostAsync("app/engagement/upload", "{\"id\":2,\"item_type\":\"game\",\"create_date\":\"2025-03-14 20:06:00\"}", HeaderSet.Compatible, token);
        await server.App.PostAsync("app/engagement/upload", "{\"id\":9,\"item_type\":\"game\",\"create_date\":\"2025-03-14 20:07:00\"}", HeaderSet.Compatible, token);

        // Both listings are taken while the video is still published, before remove-video runs.
        var (_, listed, _) = await RunAsync("", "list-videos");
        var (_, watched, _) = await RunAsync("", "engagement", account.Username);
        var (removed, _, _) = await RunAsync("", "remove-video", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (again, _, againError) = await RunAsync("", "remove-video", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A file and a link exclude each other, which is a fault of the command line and so gives
        // 2, while removing a video already gone gives 1.
        var (both, _, bothError) = await RunAsync("", "add-video", "--title", "x", "--file", "a.mp4", "--link", "https://example.org/a.mp4");

        Assert.Equal((0, 0, 1, 2), (added, removed, again, both));
        Assert.Contains($"#{id}  ", listed);
        Assert.Contains("Common triggers  /  常見誘發因素", listed);
        Assert.Contains("    media/common-triggers", listed);
        var lines = watched.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Three uploads, three lines, newest first: the 20:07 game comes at index 0 and the 20:05
        // video at index 2. The start of the line is not checked.
        Assert.Equal(3, lines.Length);
        // A game is named as the app names it; an id the app has no game for says so.
        Assert.EndsWith($"{account.Username}  completed game 9 (not one of the app's games)  (app time 2025-03-14 20:07:00)", lines[0]);
        Assert.EndsWith($"{account.Username}  completed game 2 \"Medicine Match\"  (app time 2025-03-14 20:06:00)", lines[1]);
        Assert.EndsWith($"{account.Username}  watched video {id} \"Common triggers\"  (app time 2025-03-14 20:05:00)", lines[2]);
        Assert.Contains($"There is no video {id}.", againError);
        Assert.Contains("not both", bothError);
        Assert.DoesNotContain(await server.Admin.VideosAsync(), v => v.Id == id);
        Assert.Equal(1, (await RunAsync("", "engagement", "nobody-" + Guid.NewGuid().ToString("N"))).Exit);
    }

    /// <summary>An mp4's opening boxes, its index first, with nothing a player can read inside.</summary>
    private static byte[] EmptyMp4()
    {
        // A box opens with its own length in four bytes, that field included: 4 + 8 + 4 + 4 = 20
        // here, and 4 + 4 + 16 = 24 for the next. A changed content needs a changed length.
        byte[] ftyp = [0, 0, 0, 20, .. "ftypisom\0\0\u0002\0isom"u8];
        byte[] moov = [0, 0, 0, 24, .. "moov"u8, .. new byte[16]];
        return [.. ftyp, .. moov];
    }

    /// <summary>
    /// The first value only describes the row in the test's name; the second picks the fault to
    /// build, and the third is a piece of the expected error text. An empty fault leaves both files
    /// good and blanks the Chinese title instead.
    /// </summary>
    public static TheoryData<string, string, string> RefusedVideos => new()
    {
        { "no Chinese title", "", "both languages" },
        { "a 12-byte text file as the video", "video", "is not a video" },
        { "an mp4 that opens as one and holds no picture", "empty-mp4", "is not a video that can be played" },
        { "a text file as the thumbnail", "thumbnail", "is not a picture" },
        { "a png that opens as one and does not decode", "broken-png", "is not a picture that can be shown" },
    };

    [Theory]
    [MemberData(nameof(RefusedVideos))]
    public async Task A_video_without_both_titles_or_whose_files_do_not_hold_what_they_say_is_refused_and_nothing_is_published(
        string _, string fault, string message)
    {
        var folder = Directory.CreateTempSubdirectory("lunora-add-video-").FullName;
        try
        {
            // The stem serves as file name and English title alike, so the checks at the end can
            // look for this one video in both the list and the media folder.
            var stem = "refused" + Guid.NewGuid().ToString("N")[..8];
            var video = Path.Combine(folder, stem + ".mp4");
            var thumbnail = Path.Combine(folder, stem + ".png");
            // Starting from good copies leaves one thing wrong per row, so the refusal can be put
            // down to that.
            File.Copy(EducationAndContactTests.DemoFile("three-zones.mp4"), video);
            File.Copy(EducationAndContactTests.DemoFile("three-zones.png"), thumbnail);
            switch (fault)
            {
                case "video": await File.WriteAllTextAsync(video, "hello world\n", TestContext.Current.CancellationToken); break;
                case "empty-mp4": await File.WriteAllBytesAsync(video, EmptyMp4(), TestContext.Current.CancellationToken); break;
                case "thumbnail": await File.WriteAllTextAsync(thumbnail, "hello world\n", TestContext.Current.CancellationToken); break;
                case "broken-png": await File.WriteAllBytesAsync(thumbnail, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[64]], TestContext.Current.CancellationToken); break;
            }

            var (exit, _, error) = await RunAsync("", "add-video", "--title", fault == "" ? " " : "誘發因素", "--title-en", stem,
                "--file", video, "--thumbnail", thumbnail);

            Assert.Equal(1, exit);
            Assert.Contains(message, error);
            Assert.DoesNotContain(await server.Admin.VideosAsync(), v => v.TitleEn == stem);
            var media = server.Get<Lunora.Api.Storage.MediaLibrary>().Folder;
            // The folder may not exist if nothing was stored yet, and enumerating it would then
            // throw. The wildcard allows for whatever follows the stem in a stored name.
            Assert.False(Directory.Exists(media) && Directory.EnumerateFiles(media, stem + "*").Any(), "a refused video left a file in the media folder");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/*
 * Runs one administrative command from its words and reports the outcome as text and an exit code.
 * RunAsync looks the first word up in the COMMANDS table, has CommandLine.Parse sort the remaining
 * words into arguments and options, and awaits the handler from the table. Handlers check the
 * shape of the input, leave the work and most rules to ClinicAdmin, and print the result through
 * AdminConsole. They report failure by throwing: UsageException for a badly formed command,
 * AdminException for a refused one, and RunAsync turns these into codes 2 and 1. No state is kept
 * between commands.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lunora.Api.Operations;
using Lunora.Api.Storage;
using Lunora.App.Education;

namespace Lunora.Api.Admin;

/// <summary>
/// "admin &lt;command&gt; …": the clinical team's commands. Each line of the table is one command with its
/// usage; passwords come from standard input, plans from a JSON file.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// Usage serves twice: in the full listing and after "Usage: admin " when the command was badly
    /// formed, so it must begin with the command's own name. Run returns no result; a handler that
    /// completes counts as success.
    /// </summary>
    private sealed record Command(string Name, string Usage, Func<ClinicAdmin, CommandLine, AdminConsole, Task> Run);

    /// <summary>
    /// The order here is the order of the printed help. Handlers share one signature so they can be
    /// named directly; the enable and disable pairs use a lambda to fix the extra bool. A new
    /// command needs only a row here and its handler.
    /// </summary>
    private static readonly Command[] COMMANDS =
    [
        new("add-user", "add-user <username> [--nickname <name>] [--email <address>]   (password from standard input)", AddUser),
        new("set-password", "set-password <username>   (password from standard input; ends the user's session)", SetPassword),
        new("disable-user", "disable-user <username>", (admin, line, console) => SetActive(admin, line, console, false)),
        new("enable-user", "enable-user <username>", (admin, line, console) => SetActive(admin, line, console, true)),
        new("set-plan", "set-plan <username> <plan.json>", SetPlan),
        new("show-plan", "show-plan <username>   (the current plan with its id and edit date)", ShowPlan),
        new("withdraw-plan", "withdraw-plan <username>   (the app then shows that there is no plan)", WithdrawPlan),
        new("add-video", "add-video --title <zh> --title-en <en> (--file <video.mp4> [--thumbnail <picture.png>] | --link <url> [--image <url>]) [--content <zh>] [--content-en <en>]", AddVideo),
        new("list-videos", "list-videos", ListVideos),
        new("remove-video", "remove-video <id>   (off the list; its files stay in the media folder)", RemoveVideo),
        new("engagement", "engagement [username] [--last <n>]   (videos watched and games completed, newest first; 20 unless --last)", Engagement),
        new("set-version", "set-version <android|ios> <version> <store link>", SetVersion),
        new("alerts", "alerts [--all]   (open alerts; --all with the processed ones)", Alerts),
        new("alert-processed", "alert-processed <id>", AlertProcessed),
        new("questions", "questions", Questions),
        new("records", "records <username> [--last <n>]   (the latest diary days and FEV1 readings; 14 unless --last)", Records),
        new("reset-requests", "reset-requests [--all]   (open requests; --all with the handled ones)", ResetRequests),
        new("reset-handled", "reset-handled <id>", ResetHandled),
        new("add-staff", "add-staff <name> --role nurse|doctor|admin   (password from standard input; a portal account, separate from patients)", AddStaff),
        new("list-staff", "list-staff", ListStaff),
        new("disable-staff", "disable-staff <name>   (ends the staff member's portal sessions)", (admin, line, console) => SetStaffActive(admin, line, console, false)),
        new("enable-staff", "enable-staff <name>", (admin, line, console) => SetStaffActive(admin, line, console, true)),
    ];

    /// <summary>Runs one command; 0 when done, 1 when it could not be carried out, 2 for a usage error.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, ClinicAdmin admin, AdminConsole console)
    {
        // The match is exact and case-sensitive, so "Add-User" is unknown. With no words at all
        // the result is null too, and both cases go to the usage listing.
        var command = args.Count > 0 ? COMMANDS.FirstOrDefault(c => c.Name == args[0]) : null;
        if (command == null)
        {
            // Asking for help is not a mistake, and an empty command line has no name to quote, so
            // neither gets the "Unknown" line.
            if (args.Count > 0 && args[0] is not ("help" or "--help")) console.Error.WriteLine($"Unknown admin command \"{args[0]}\".");
            PrintUsage(console.Error);
            // The "or" belongs to the pattern, so this reads as: there is a first word, and it is
            // "help" or "--help". That gives 0; an unknown command or none gives 2.
            return args.Count > 0 && args[0] is "help" or "--help" ? 0 : 2;
        }

        try
        {
            // Parsing stays inside the try because it throws UsageException itself, for example
            // when "--last" is the final word. Exceptions other than the two caught below pass on
            // to the caller.
            await command.Run(admin, CommandLine.Parse(args.Skip(1)), console);
            return 0;
        }
        catch (UsageException usage)
        {
            // Messages go to the error writer, so redirected normal output holds only results.
            console.Error.WriteLine(usage.Message);
            console.Error.WriteLine("Usage: admin " + command.Usage);
            return 2;
        }
        catch (AdminException failure)
        {
            // The command was well formed but refused, for instance for an unknown user, so the
            // message is printed without the usage line.
            console.Error.WriteLine(failure.Message);
            return 1;
        }
    }

    /// <summary>
    /// Takes its writer from the caller and lists every row of the table, so the help cannot drift
    /// from the commands that exist.
    /// </summary>
    private static void PrintUsage(TextWriter writer)
    {
        writer.WriteLine("Admin commands (dotnet run --project src/Lunora.Api -- admin <command>):");
        foreach (var command in COMMANDS) writer.WriteLine("  " + command.Usage);
    }

    private static async Task AddUser(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        // Read before the password, so a missing name fails before anyone is prompted.
        var username = line.Argument(0, "username");
        var password = console.ReadPassword($"Password for {username}: ");
        // Options left out become empty strings, not null. The user name rules, the minimum
        // password length and the duplicate check are applied in ClinicAdmin, after the password
        // has been read.
        var id = await admin.AddUserAsync(username, password, line.Option("nickname") ?? "", line.Option("email") ?? "");
        console.Out.WriteLine($"Created user {username} (id {id}).");
    }

    private static async Task SetPassword(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var username = line.Argument(0, "username");
        // The password is read before the call starts, so an unknown user name is reported only
        // after it was entered. ClinicAdmin stores the new hash first and then ends the session.
        await admin.SetPasswordAsync(username, console.ReadPassword($"New password for {username}: "));
        console.Out.WriteLine($"Password of {username} changed; the user must log in again.");
    }

    /// <summary>
    /// Serves both enable-user and disable-user; the table supplies the value of active. An unknown
    /// user throws before the confirmation is printed.
    /// </summary>
    private static async Task SetActive(ClinicAdmin admin, CommandLine line, AdminConsole console, bool active)
    {
        var username = line.Argument(0, "username");
        await admin.SetActiveAsync(username, active);
        console.Out.WriteLine(active ? $"User {username} can log in again." : $"User {username} is disabled.");
    }

    private static async Task SetPlan(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var username = line.Argument(0, "username");
        var file = line.Argument(1, "plan file");
        string json;
        // Only the file read is guarded here. A missing or unreadable file becomes an
        // AdminException, so it ends with code 1 and a short message.
        try
        {
            json = await File.ReadAllTextAsync(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new AdminException($"Cannot read {file}: {error.Message}");
        }

        // The text is passed on as read; ClinicAdmin runs it through PlanFile.Normalize before
        // storing it, and looks the user up first.
        var id = await admin.SetPlanAsync(username, json);
        console.Out.WriteLine($"Action plan {id} is now the plan of {username}; the app fetches it at its next check.");
    }

    private static async Task ShowPlan(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var username = line.Argument(0, "username");
        // Having no plan is an ordinary answer, so this returns normally and the exit code is 0.
        // An unknown user throws instead.
        if (await admin.CurrentPlanAsync(username) is not { } plan)
        {
            console.Out.WriteLine($"{username} has no action plan.");
            return;
        }

        console.Out.WriteLine($"Action plan {plan.Id} of {username}, edited {plan.EditDate} (first written {plan.CreateDate}):");
        // The stored text is parsed only to lay it out with indents; nothing is written back.
        console.Out.WriteLine(JsonNode.Parse(plan.Plan)!.ToJsonString(IndentedJson));
    }

    private static async Task WithdrawPlan(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var username = line.Argument(0, "username");
        // The call returns whether there was a plan to withdraw. Both outcomes end with code 0, so
        // repeating the command is not an error.
        console.Out.WriteLine(await admin.WithdrawPlanAsync(username)
            ? $"The action plan of {username} is withdrawn."
            : $"{username} had no action plan.");
    }

    private static async Task AddVideo(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        // Missing titles become empty strings here and are refused by ClinicAdmin, so they end
        // with code 1 and not with a usage error.
        var (title, titleEn, content, contentEn) = (line.Option("title") ?? "", line.Option("title-en") ?? "", line.Option("content") ?? "", line.Option("content-en") ?? "");
        // Exactly one of the two sources must be present; both or neither falls to the last case.
        // The pattern tests for null, not for emptiness, so "--file=" counts as given. --thumbnail
        // is read only with --file, and --image only with --link.
        var id = (line.Option("file"), line.Option("link")) switch
        {
            ({ } file, null) => await admin.AddVideoFileAsync(title, titleEn, content, contentEn, file, line.Option("thumbnail") ?? ""),
            (null, { } link) => await admin.AddVideoAsync(title, titleEn, content, contentEn, link, line.Option("image") ?? ""),
            _ => throw new UsageException("Give the video as --file or as --link, not both."),
        };
        console.Out.WriteLine($"Published video {id}.");
    }

    private static async Task ListVideos(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var videos = await admin.VideosAsync();
        if (videos.Count == 0) console.Out.WriteLine("No videos are published.");
        foreach (var video in videos)
        {
            console.Out.WriteLine($"#{video.Id}  {video.CreateDate}  {video.TitleEn}  /  {video.Title}");
            // An empty ImgLink means that the video has no thumbnail.
            console.Out.WriteLine($"    {video.Link}" + (video.ImgLink.Length > 0 ? $"  (thumbnail {video.ImgLink})" : "  (no thumbnail)"));
        }
    }

    private static async Task RemoveVideo(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var id = line.Id(0);
        // Throws when no such video exists, so the confirmation below is reached only after a
        // removal.
        await admin.RemoveVideoAsync(id);
        console.Out.WriteLine($"Video {id} is no longer listed.");
    }

    private static async Task Engagement(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        // The name is optional: null asks for everyone's rows, while an unknown name is refused by
        // ClinicAdmin.
        var username = line.Arguments.Count > 0 ? line.Arguments[0] : null;
        var rows = await admin.EngagementAsync(username, LastCount(line, 20));
        if (rows.Count == 0) console.Out.WriteLine(username == null ? "No engagement yet." : $"No engagement of {username} yet.");
        foreach (var row in rows)
        {
            // Any type other than "video" is shown as a game. The id is a long, and the range test
            // must come before the cast to int: unchecked, 4294967297 would wrap to 1 and could
            // show another game's name.
            var item = row.ItemType == "video"
                ? $"watched video {row.ItemId}" + (row.VideoTitle is { Length: > 0 } title ? $" \"{title}\"" : "")
                : $"completed game {row.ItemId}" + (row.ItemId is >= 0 and <= int.MaxValue && GameNames.IsDefined((int)row.ItemId)
                    ? $" \"{GameNames.Name((int)row.ItemId, isEng: true)}\""
                    : " (not one of the app's games)");
            console.Out.WriteLine($"#{row.Id}  {When(row.CreatedAt)}  {row.Username}  {item}  (app time {row.ClientTime})");
        }
    }

    /// <summary>The number of "--last", from 1 to 10000, or <paramref name="otherwise"/>.</summary>
    private static int LastCount(CommandLine line, int otherwise) =>
        line.Option("last") is { } text
            ? int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 10000 ? n : throw new UsageException("--last takes a number from 1 to 10000.")
            : otherwise;

    private static async Task SetVersion(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var platform = line.Argument(0, "platform");
        var version = line.Argument(1, "version");
        await admin.SetVersionAsync(platform, version, line.Argument(2, "store link"));
        // The name is printed in lower case because ClinicAdmin stores it that way: "IOS" is
        // published as "ios".
        console.Out.WriteLine($"Published version {version} for {platform.ToLowerInvariant()}.");
    }

    private static async Task Alerts(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var alerts = await admin.AlertsAsync(line.Flag("all"));
        if (alerts.Count == 0) console.Out.WriteLine("No open alerts.");
        foreach (var alert in alerts)
        {
            // Two labels with a default: a record type other than RECORD_TYPE_ACT prints as FEV1,
            // and a level other than 1 or 2 prints as good.
            var kind = alert.RecordType == AlertOperations.RECORD_TYPE_ACT ? "ACT" : "FEV1";
            var level = alert.SignalLevel switch { 2 => "severe", 1 => "caution", _ => "good" };
            var state = alert.IsProcessed != 0 ? "processed" : "open";
            console.Out.WriteLine($"#{alert.Id}  {AlertTime(alert)}  {alert.Username}  {kind} {level}  {state}");
        }

        // The explanation of the mark is printed once, below the list, and only when at least one
        // line carries it. The test must match the null check in AlertTime.
        if (alerts.Any(a => a.EventTime == null))
            console.Out.WriteLine($"{UPLOAD_TIME_MARK}: the app sent no time of its reading or test; the time shown is when the alert arrived.");
    }

    /// <summary>
    /// Shared by AlertTime and the footnote in Alerts, so the mark in the list and its explanation
    /// stay the same text.
    /// </summary>
    private const string UPLOAD_TIME_MARK = "(upload time)";

    /// <summary>When the reading or test that raised the alert was taken; the upload time, marked, when the app did not say.</summary>
    private static string AlertTime(AlertRow alert) =>
        alert.EventTime == null ? $"{When(alert.CreatedAt)} {UPLOAD_TIME_MARK}"
        : DateTime.TryParse(alert.EventTime, CultureInfo.InvariantCulture, DateTimeStyles.None, out var taken)
            ? taken.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : alert.EventTime;

    private static async Task Questions(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var questions = await admin.QuestionsAsync();
        if (questions.Count == 0) console.Out.WriteLine("No questions.");
        foreach (var question in questions)
        {
            // Empty contact fields are dropped before joining, so a question with only a telephone
            // number gets no stray separator.
            var contact = string.Join("  ", new[] { question.Email, question.Tel }.Where(c => c.Length > 0));
            console.Out.WriteLine($"#{question.Id}  {When(question.CreatedAt)}  {question.Username}  {contact}");
            // Each line of the question is indented on its own. Splitting at the line feed and
            // trimming the carriage return handles both kinds of line ending.
            foreach (var text in question.Question.Split('\n')) console.Out.WriteLine("    " + text.TrimEnd('\r'));
        }
    }

    private static async Task Records(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var username = line.Argument(0, "username");
        // The number limits each list separately: 14 gives up to 14 diary days and up to 14
        // readings. It counts entries, not calendar days, so gaps in the diary reach further back.
        var last = LastCount(line, 14);
        var (days, readings) = await admin.RecordsAsync(username, last);
        // Indexed by signal level, so the order matters: 0 good, 1 caution, 2 severe.
        var levels = new[] { "good", "caution", "severe" };
        console.Out.WriteLine(days.Count == 0 ? $"{username} has no diary days." : $"Diary days of {username}, newest first:");
        foreach (var day in days)
        {
            // The clamp keeps the index inside the three names: a stored 5 prints as severe and -1
            // as good. The padding writes month 3 as "03", which keeps the columns aligned.
            console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {day.Year:D4}-{day.Month:D2}-{day.Day:D2}  {levels[Math.Clamp(day.LevelOfSignal, 0, 2)]}"));
        }

        console.Out.WriteLine(readings.Count == 0 ? $"{username} has no FEV1 readings." : $"FEV1 readings of {username}, newest first:");
        foreach (var r in readings)
        {
            // The invariant culture fixes the decimal point whatever the server's settings: 2.5
            // prints as 2.500.
            console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {r.CreateDate}  {r.Fev1Record:0.000} L of {r.Fev1Predicted:0.000} L predicted  {levels[Math.Clamp(r.LevelOfSignal, 0, 2)]}"));
        }
    }

    private static async Task AlertProcessed(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var id = line.Id(0);
        await admin.MarkAlertProcessedAsync(id);
        console.Out.WriteLine($"Alert {id} marked processed.");
    }

    private static async Task ResetRequests(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        // Without --all only open requests are fetched.
        var requests = await admin.ResetRequestsAsync(line.Flag("all"));
        if (requests.Count == 0) console.Out.WriteLine("No open reset requests.");
        foreach (var request in requests)
        {
            // The missing account must be tested first, since there is then no address to compare.
            // Otherwise the address in the request is compared with the account's, ignoring case,
            // so "Ann@x" matches "ann@x".
            var account = request.UserId == null
                ? "no such account"
                : string.Equals(request.AccountEmail, request.Email, StringComparison.OrdinalIgnoreCase)
                    ? "account e-mail matches"
                    : "account e-mail differs";
            // A request counts as open for as long as HandledAt is null.
            var state = request.HandledAt == null ? "open" : "handled";
            console.Out.WriteLine($"#{request.Id}  {When(request.CreatedAt)}  {request.Username}  {request.Email}  ({account})  from {request.ClientAddress}  {state}");
        }
    }

    private static async Task ResetHandled(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var id = line.Id(0);
        // Throws when no open request has this id, so marking the same request twice ends with
        // code 1. The account itself is not changed.
        await admin.MarkResetHandledAsync(id);
        console.Out.WriteLine($"Reset request {id} marked handled.");
    }

    private static async Task AddStaff(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var name = line.Argument(0, "staff name");
        // Checked before the password is read, so a forgotten role does not cost a typed password.
        // Only its absence is a usage error; the value is passed on to the staff accounts.
        var role = line.Option("role") ?? throw new UsageException("The role is missing: --role nurse, doctor or admin.");
        var id = await admin.AddStaffAsync(name, console.ReadPassword($"Password for {name}: "), role);
        console.Out.WriteLine($"Created staff member {name} ({role}, id {id}); they sign in at <server>/clinic/.");
    }

    private static async Task ListStaff(ClinicAdmin admin, CommandLine line, AdminConsole console)
    {
        var staff = await admin.StaffAsync();
        if (staff.Count == 0) console.Out.WriteLine("No staff accounts.");
        foreach (var s in staff)
        {
            var state = s.Active ? "active" : "disabled";
            // The order decides: an authenticator already set up is reported whether or not it is
            // required, and "required, not set up" appears only when none exists.
            var factor = s.HasTotp ? "authenticator set up" : s.TotpRequired != 0 ? "authenticator required, not set up" : "password only";
            console.Out.WriteLine($"#{s.Id}  {s.Username}  {s.Role}  {state}  {factor}");
        }
    }

    /// <summary>
    /// Counterpart of SetActive for portal accounts, which are separate from patients. Refusals by
    /// the staff accounts reach RunAsync as AdminException and end with code 1.
    /// </summary>
    private static async Task SetStaffActive(ClinicAdmin admin, CommandLine line, AdminConsole console, bool active)
    {
        var name = line.Argument(0, "staff name");
        await admin.SetStaffActiveAsync(name, active);
        console.Out.WriteLine(active ? $"Staff member {name} can sign in again." : $"Staff member {name} is disabled and signed out.");
    }

    /// <summary>Indented, with Chinese text as it is, so a clinician can read the plan.</summary>
    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Takes seconds since the Unix epoch and shows them in the time zone of the machine that runs
    /// the command, to the minute.
    /// </summary>
    private static string When(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The words after the command: arguments in order, "--name value" options and "--all" flags.</summary>
    private sealed class CommandLine
    {
        /// <summary>
        /// Names that take no value. A new flag must be added here, or Parse will take the word
        /// after it as its value.
        /// </summary>
        private static readonly string[] FLAGS = ["all"];
        /// <summary>
        /// Keys are stored without the leading dashes and are case-sensitive. Values are set
        /// through the indexer, so when an option is repeated the last one wins.
        /// </summary>
        private readonly Dictionary<string, string> options = [];

        public List<string> Arguments { get; } = [];

        /// <summary>
        /// Sorts the words in one pass: "lee --last 5 --all" gives the argument "lee" and the
        /// options last = "5" and all = "true". Names are not checked against the command, so an
        /// option no handler reads has no effect.
        /// </summary>
        public static CommandLine Parse(IEnumerable<string> words)
        {
            var line = new CommandLine();
            // The enumerator is driven by hand because an option may consume the following word
            // within the same turn of the loop.
            using var word = words.GetEnumerator();
            while (word.MoveNext())
            {
                var text = word.Current;
                // Only a double dash marks an option, so "-5" is kept as an argument.
                if (!text.StartsWith("--", StringComparison.Ordinal))
                {
                    line.Arguments.Add(text);
                    continue;
                }

                var name = text[2..];
                var equals = name.IndexOf('=');
                // Splits at the first equals sign only, so a value may contain more of them:
                // "--link=a=b" gives link the value "a=b". This form is tried first; otherwise a
                // known flag stands alone, and any other name takes the next word as it is, even
                // one that begins with dashes.
                if (equals >= 0) line.options[name[..equals]] = name[(equals + 1)..];
                else if (FLAGS.Contains(name)) line.options[name] = "true";
                else if (word.MoveNext()) line.options[name] = word.Current;
                else throw new UsageException($"--{name} needs a value.");
            }

            return line;
        }

        /// <summary>
        /// Counts from 0 and leaves options out, so they may stand before, between or after the
        /// arguments. The text in what is used only for the error message.
        /// </summary>
        public string Argument(int index, string what) =>
            index < Arguments.Count ? Arguments[index] : throw new UsageException($"The {what} is missing.");

        /// <summary>
        /// Accepts plain digits only: "12" passes, while "-3", "+3" and "1,000" are usage errors.
        /// Argument has already thrown if the word is missing, so the message can quote it.
        /// </summary>
        public long Id(int index) =>
            long.TryParse(Argument(index, "id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                ? id
                : throw new UsageException($"\"{Arguments[index]}\" is not an id.");

        /// <summary>
        /// Null means the option was not given, which callers replace by a default or an error; an
        /// option given as "--email=" yields an empty string.
        /// </summary>
        public string? Option(string name) => options.GetValueOrDefault(name);

        /// <summary>
        /// Tests only that the name was given; the stored value is not looked at.
        /// </summary>
        public bool Flag(string name) => options.ContainsKey(name);
    }

    /// <summary>
    /// Marks a mistake in how the command was written. RunAsync answers it with the message, the
    /// command's usage line and code 2; a refusal by the clinic's rules should use AdminException
    /// instead.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}

/*
 * Splits the command line into settings and words, then runs either the API server or one admin
 * command. Settings go into the configuration of whichever runs, so they may stand anywhere among
 * the arguments. The exit code is 2 for an unknown verb or serve option, 1 for a StartupException,
 * 0 once the server stops, or the admin command's own result.
 */
using Lunora.Api;
using Lunora.Api.Admin;

// Lunora.Api serve [--demo]          the API server (default)
// Lunora.Api admin <command> …       the clinical team's commands
// Settings may follow as --Lunora:Key=value or --urls=http://127.0.0.1:5080.

var settingArgs = args.Where(IsSetting).ToArray();
var words = args.Where(a => !IsSetting(a)).ToList();
// "serve" may be left out: "Lunora.Api --demo" serves too.
if (words.Count == 0 || words[0].StartsWith("--", StringComparison.Ordinal)) words.Insert(0, "serve");
var verb = words[0];

try
{
    switch (verb)
    {
        case "serve":
            var unknown = words.Skip(1).FirstOrDefault(w => w != "--demo");
            if (unknown != null)
            {
                Console.Error.WriteLine($"Unknown serve option \"{unknown}\". Settings are given as --Lunora:Key=value.");
                return 2;
            }

            var app = ApiServer.Create(settingArgs);
            // Awaited before RunAsync, so a StartupException thrown here ends the process before
            // any request is served.
            await ApiServer.PrepareAsync(app, words.Contains("--demo"), Console.Out, consoleIsTerminal: !Console.IsOutputRedirected);
            await app.RunAsync();
            return 0;
        case "admin":
            return await RunAdminAsync(settingArgs, words.Skip(1).ToList());
        default:
            Console.Error.WriteLine($"Unknown command \"{verb}\". Use \"serve [--demo]\" or \"admin <command>\" (\"admin help\" lists them).");
            return 2;
    }
}
catch (StartupException problem)
{
    Console.Error.WriteLine(problem.Message);
    return 1;
}

// "--Lunora:Key=5" and "--URLS=x" are settings; "--demo=1" has no colon and "--Lunora:Key" no
// equals sign, so both stay words, which serve refuses.
static bool IsSetting(string arg)
{
    if (!arg.StartsWith("--", StringComparison.Ordinal)) return false;
    var equals = arg.IndexOf('=');
    if (equals < 0) return false;
    var name = arg[2..equals];
    return name.Contains(':') || name.Equals("urls", StringComparison.OrdinalIgnoreCase);
}

static async Task<int> RunAdminAsync(string[] settingArgs, List<string> commandArgs)
{
    // The same configuration sources as the server: appsettings.json beside the program, environment, command line.
    var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = settingArgs, ContentRootPath = AppContext.BaseDirectory });
    builder.Logging.ClearProviders();
    builder.Services.AddLunoraApi(ApiSettings.From(builder.Configuration));
    using var host = builder.Build();
    // The host is built but not started here, so preparation is called directly, before the
    // command uses the services.
    await ApiServices.PrepareAsync(host.Services);
    // Awaited, not handed back as a task, so the host is disposed only after the command ends.
    return await AdminCommands.RunAsync(commandArgs, host.Services.GetRequiredService<ClinicAdmin>(), AdminConsole.Terminal);
}

using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Lunora.Api;
using Lunora.Api.Load;
using Lunora.Api.Testing;

// dotnet run -c Release --project bench/Lunora.Api.Load -- [--users 100] [--seconds 20] [--rounds 3] [--synchronous FULL|NORMAL] [--load-only | --download-only]
// dotnet run -c Release --project bench/Lunora.Api.Load -- --flood-only [--addresses 500] [--owners 20] [--rounds 3]
//   or -- --clinic-only [--patients 2000] [--sessions 20] [--seconds 5] [--rounds 3]: the clinic portal's list and patient page, taking turns with the floor
// PostgreSQL figures too when LUNORA_TEST_POSTGRES names a cluster (scripts/postgres.sh starts one).
// Load and server share this machine's cores: the figures are for loopback, client included.

var users = Option("--users", 100);
var seconds = Option("--seconds", 20);
var rounds = Option("--rounds", 3);
var failed = false;

if (args.Contains("--flood-only"))
{
    return await new FloodComparison(rounds, Option("--addresses", 500), Option("--owners", 20)).RunAsync(Console.Out) ? 0 : 1;
}

if (args.Contains("--clinic-only"))
{
    var clinic = new ClinicLoad(Option("--patients", 2000), Option("--sessions", 20), TimeSpan.FromSeconds(Option("--seconds", 5)), rounds);
    Console.WriteLine($"Clinic portal: the list and a patient's page beside a one-row endpoint, in turns, {rounds} rounds.");
    var met = true;
    foreach (var kind in ScratchDatabase.Available) met &= await clinic.RunAsync(kind, Console.Out);
    return met ? 0 : 1;
}

if (!args.Contains("--download-only"))
{
    Console.WriteLine($"Load: {users} users uploading diary days and FEV1 readings for {seconds} s each run.");
    var synchronous = Text("--synchronous", ApiSettings.DEFAULT_SQLITE_SYNCHRONOUS);
    Console.WriteLine($"SQLite synchronous {synchronous}, for Lunora and for the stored floor alike.");
    failed = !await new UploadComparison(new LoadRun(users, TimeSpan.FromSeconds(seconds), synchronous), rounds,
        new StorageFloor(users, TimeSpan.FromSeconds(seconds), synchronous)).RunAsync(Console.Out);
}

if (!args.Contains("--load-only"))
{
    // In process: the benchmark starts its own server, and the measured work is HTTP on loopback.
    var config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithToolchain(new InProcessEmitToolchain(TimeSpan.FromMinutes(20), logOutput: true)));
    BenchmarkRunner.Run<DownloadAllBenchmark>(config);
}

return failed ? 1 : 0;

string Text(string name, string fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}

int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

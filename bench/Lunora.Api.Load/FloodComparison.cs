using System.Diagnostics;
using System.Globalization;
using Lunora.Api.Testing;

namespace Lunora.Api.Load;

/// <summary>
/// Real logins and plain requests on a server with its real password hashing and limits, quiet and under a login
/// flood (<see cref="LoginFlood"/>: wrong passwords from many addresses, each under the per-address limit, mostly
/// for names of no account and every fourth for one owner's). The owners log in from the addresses they logged in
/// from before, one after another; a plain request (the profile) is timed meanwhile. Quiet and flooded rounds are
/// taken in turn, so a slow moment of the machine falls on both. Prints each round, the medians and the ratios.
/// </summary>
public sealed class FloodComparison(int rounds, int addresses, int owners)
{
    /// <summary>The goal: a real login under the flood takes at most this many times as long as without it.</summary>
    public const double GOAL_RATIO = 2;

    /// <summary>How long the flood runs before the timing starts, so every address is sending.</summary>
    private static readonly TimeSpan RAMP = TimeSpan.FromSeconds(3);

    private sealed record Sample(string Name, List<double> LoginMs, List<double> PlainMs, int LoginsRefused, string NewAddressLogins, LoginFlood.Tally? Flood)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture,
                $"{Name,-7} login median {Figures.Median(LoginMs):F0} ms, max {LoginMs.Max():F0} ms, {LoginsRefused} refused; plain request median {Figures.Median(PlainMs):F2} ms, p99 {Figures.Percentile(PlainMs, 0.99):F2} ms")
            + (Flood == null ? "" : $"; new-address logins {NewAddressLogins}; flood {Flood}");
    }

    /// <summary>Prints every round and the comparison; false when a real login was refused or the goal was missed.</summary>
    public async Task<bool> RunAsync(TextWriter output)
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            // The real costs and limits, not the tests' quick ones.
            ["Lunora:PasswordIterations"] = new ApiSettings().PasswordIterations.ToString(CultureInfo.InvariantCulture),
            ["Lunora:Limits:LoginPerAddressPerMinute"] = new AttemptLimitSettings().LoginPerAddressPerMinute.ToString(CultureInfo.InvariantCulture),
            ["Lunora:Limits:PasswordCheckQueue"] = new AttemptLimitSettings().PasswordCheckQueue.ToString(CultureInfo.InvariantCulture),
        });
        var settings = new AttemptLimitSettings();
        output.WriteLine($"Flood: {addresses} addresses, {settings.LoginPerAddressPerMinute - 1} wrong passwords a minute each; {owners} owners logging in from home; " +
                         $"{settings.PasswordChecksAtOnce} password checks at once per lane, {settings.PasswordCheckQueue} waiting.");
        var accounts = await Task.WhenAll(Enumerable.Range(0, owners).Select(_ => server.CreateUserAsync()));
        var homes = accounts.Select((_, i) => server.AppFrom($"127.1.0.{i + 1}")).ToArray();
        foreach (var (account, home) in accounts.Zip(homes)) await LoginAsync(home, account);
        var reader = await server.CreateSignedInUserAsync();

        var samples = new List<Sample>();
        for (var round = 1; round <= rounds; round++)
        {
            output.WriteLine($"Round {round} of {rounds}:");
            foreach (var underFlood in new[] { false, true })
            {
                var flood = underFlood
                    ? new LoginFlood(server.AppFrom, addresses, settings.LoginPerAddressPerMinute - 1, int.MaxValue, TimeSpan.FromMinutes(5),
                        attempt => attempt % 4 == 0 ? accounts[0].Username : $"flood-{round}-{attempt}")
                    : null;
                var sample = await MeasureAsync(server, accounts, homes, reader, flood, round);
                output.WriteLine("  " + sample);
                samples.Add(sample);
            }
        }

        var quiet = samples.Where(s => s.Flood == null).ToList();
        var flooded = samples.Where(s => s.Flood != null).ToList();
        var loginRatio = Figures.Median(flooded.Select(s => Figures.Median(s.LoginMs))) / Figures.Median(quiet.Select(s => Figures.Median(s.LoginMs)));
        var plainRatio = Figures.Median(flooded.Select(s => Figures.Median(s.PlainMs))) / Figures.Median(quiet.Select(s => Figures.Median(s.PlainMs)));
        var refused = samples.Sum(s => s.LoginsRefused);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Medians of {rounds} rounds: a real login takes {loginRatio:F2} x as long under the flood (goal <= {GOAL_RATIO}: {(loginRatio <= GOAL_RATIO ? "met" : "NOT met")}); " +
            $"a plain request {plainRatio:F2} x."));
        if (refused > 0) output.WriteLine($"{refused} real logins were refused: these figures do not count.");
        return refused == 0 && loginRatio <= GOAL_RATIO;
    }

    private static async Task<Sample> MeasureAsync(LoopbackServer server, TestAccount[] accounts, AppRequests[] homes, string reader, LoginFlood? flood, int round)
    {
        using var stop = new CancellationTokenSource();
        var flooding = flood?.RunAsync(stop.Token);
        if (flooding != null) await Task.Delay(RAMP);

        var plain = new List<double>();
        var measuring = true;
        var reading = Task.Run(async () =>
        {
            while (Volatile.Read(ref measuring))
            {
                var started = Stopwatch.GetTimestamp();
                await server.App.GetAsync("app/profile", HeaderSet.Standard, reader);
                plain.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                await Task.Delay(20);
            }
        });

        var logins = new List<double>();
        var refused = 0;
        for (var i = 0; i < accounts.Length; i++)
        {
            var started = Stopwatch.GetTimestamp();
            var status = (await homes[i].LoginAsync(accounts[i].Username, accounts[i].Password)).Status;
            logins.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (status != 200) refused++;
        }

        // A real user on a computer the account never logged in from shares the strangers' lane.
        var newAddress = "";
        if (flood != null)
        {
            var statuses = new List<int>();
            for (var i = 0; i < 5; i++)
            {
                var stranger = await server.CreateUserAsync();
                statuses.Add((await server.AppFrom($"127.1.{round}.{i + 1}").LoginAsync(stranger.Username, stranger.Password)).Status);
            }

            newAddress = string.Join(" ", statuses);
        }

        Volatile.Write(ref measuring, false);
        await reading;
        await stop.CancelAsync();
        var tally = flooding == null ? null : await flooding;
        return new Sample(flood == null ? "quiet" : "flooded", logins, plain, refused, newAddress, tally);
    }

    private static async Task LoginAsync(AppRequests app, TestAccount account)
    {
        var reply = await app.LoginAsync(account.Username, account.Password);
        if (reply.Status != 200) throw new InvalidOperationException($"Login of {account.Username} answered {reply.Status}: {reply.Text}");
    }
}

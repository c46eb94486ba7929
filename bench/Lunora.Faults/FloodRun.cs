using System.Diagnostics;
using System.Globalization;
using Lunora.Api;
using Lunora.Api.Testing;

namespace Lunora.Faults;

/// <summary>
/// A login flood (<see cref="LoginFlood"/>) against a loopback server with its real password hashing and limits:
/// wrong passwords from many addresses, each under the per-address limit, half of them for one owner's account and
/// half for names of no account. Meanwhile the owner logs in from the address they logged in from before, and a
/// signed-in user reads their profile. A fault is any answer of 500 or none at all, an owner's login that does not
/// get in, or a plain request that fails.
/// </summary>
public static class FloodRun
{
    public static async Task<int> RunAsync(int attempts, int addresses)
    {
        var limits = new AttemptLimitSettings();
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:PasswordIterations"] = new ApiSettings().PasswordIterations.ToString(CultureInfo.InvariantCulture),
            ["Lunora:Limits:LoginPerAddressPerMinute"] = limits.LoginPerAddressPerMinute.ToString(CultureInfo.InvariantCulture),
            ["Lunora:Limits:PasswordCheckQueue"] = limits.PasswordCheckQueue.ToString(CultureInfo.InvariantCulture),
        });
        var owner = await server.CreateUserAsync("flood-owner");
        var home = server.AppFrom("127.1.0.1");
        var reader = await server.CreateSignedInUserAsync();
        var faults = new List<string>();
        if ((await home.LoginAsync(owner.Username, owner.Password)).Status != 200) faults.Add("the owner could not log in before the flood");

        Console.WriteLine($"Flood: {attempts} wrong passwords from {addresses} addresses, {limits.LoginPerAddressPerMinute - 1} a minute each, half for {owner.Username}.");
        var flood = new LoginFlood(server.AppFrom, addresses, limits.LoginPerAddressPerMinute - 1, attempts, TimeSpan.FromMinutes(10),
            attempt => attempt % 2 == 0 ? owner.Username : "nobody-" + attempt.ToString(CultureInfo.InvariantCulture));
        using var stop = new CancellationTokenSource();
        var flooding = flood.RunAsync(stop.Token);

        var ownerLogins = new List<double>();
        var plainFailures = 0;
        // The owner logs in every few seconds (under the address's own limit); the reader reads all along.
        while (!flooding.IsCompleted)
        {
            var started = Stopwatch.GetTimestamp();
            var login = await home.LoginAsync(owner.Username, owner.Password);
            ownerLogins.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (login.Status != 200) faults.Add($"the owner's login from home answered {login.Status}: {login.Message}");
            for (var i = 0; i < 60 && !flooding.IsCompleted; i++)
            {
                if ((await server.App.GetAsync("app/profile", HeaderSet.Standard, reader)).Status != 200) plainFailures++;
                await Task.Delay(50);
            }
        }

        var tally = await flooding;
        Console.WriteLine("  flood answers: " + tally);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the owner's {ownerLogins.Count} logins from home: slowest {ownerLogins.DefaultIfEmpty().Max():F0} ms"));
        foreach (var (status, count) in tally.ByStatus.Where(s => s.Key is 0 or >= 500))
            faults.Add($"{count} flood attempts answered {(status == 0 ? "with no answer" : status.ToString(CultureInfo.InvariantCulture))}");
        if (plainFailures > 0) faults.Add($"{plainFailures} plain requests failed");
        foreach (var fault in faults.Distinct().Take(10)) Console.WriteLine("  " + fault);
        Console.WriteLine(faults.Count == 0 ? "The owner got in throughout; no answer of 500 or none." : $"{faults.Count} faults.");
        return faults.Count == 0 ? 0 : 1;
    }
}

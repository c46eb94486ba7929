using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Lunora.Api.Testing;

/// <summary>
/// A login flood as an attacker holding the app's signing key would send it: correctly signed logins with wrong
/// passwords from many loopback addresses (127.0.2.1, 127.0.2.2, …), each address kept just under the server's
/// per-address limit, each waiting for its answer before the next. Bounded by <paramref name="attempts"/> and by
/// <paramref name="length"/>, whichever ends first; loopback only.
/// </summary>
/// <param name="from">Requests sent from a given local address (<see cref="LoopbackServer.AppFrom"/>).</param>
/// <param name="target">The user name of the n-th attempt: a victim's, or names of accounts that need not exist.</param>
public sealed class LoginFlood(Func<string, AppRequests> from, int addresses, int perAddressPerMinute, int attempts, TimeSpan length, Func<int, string> target)
{
    /// <summary>What the flood was answered: a count per status, and the slowest answer.</summary>
    public sealed record Tally(IReadOnlyDictionary<int, long> ByStatus, double SlowestMs)
    {
        public long Sent => ByStatus.Values.Sum();

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture,
                $"{Sent} attempts: {string.Join(", ", ByStatus.OrderBy(s => s.Key).Select(s => $"{s.Key} x {s.Value}"))}; slowest answer {SlowestMs:F0} ms");
    }

    /// <summary>The n-th flooding address (of up to 62,500), 127.2.0.1 on: clear of the 127.0.x.x and 127.1.x.x that tests and benchmarks use.</summary>
    public static string Address(int n) => $"127.2.{n / 250}.{n % 250 + 1}";

    public async Task<Tally> RunAsync(CancellationToken cancel)
    {
        var statuses = new ConcurrentDictionary<int, long>();
        var next = -1;
        var slowest = 0.0;
        var gate = new Lock();
        var interval = TimeSpan.FromMinutes(1) / perAddressPerMinute;
        var stop = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, addresses).Select(n => Task.Run(async () =>
        {
            var app = from(Address(n));
            // Spread over the first interval, so the addresses do not all send in the same instant.
            var due = interval * n / addresses;
            while (!cancel.IsCancellationRequested)
            {
                var wait = due - stop.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    try
                    {
                        await Task.Delay(wait, cancel);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }

                var attempt = Interlocked.Increment(ref next);
                if (attempt >= attempts || stop.Elapsed >= length || cancel.IsCancellationRequested) return;
                var sent = Stopwatch.GetTimestamp();
                int status;
                try
                {
                    status = (await app.LoginAsync(target(attempt), "wrong password " + attempt)).Status;
                }
                catch (HttpRequestException)
                {
                    status = 0;
                }

                var took = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                lock (gate) slowest = Math.Max(slowest, took);
                statuses.AddOrUpdate(status, 1, (_, count) => count + 1);
                due += interval;
            }
        }, CancellationToken.None)));
        return new Tally(new SortedDictionary<int, long>(statuses), slowest);
    }
}

/*
 * Seeds a loopback server with patients, signs staff in, and compares the latency of two portal
 * pages with that of a minimal endpoint. RunAsync leads: SeedAsync returns the patient ids that
 * the page requests pick from, SignInAsync gives each session its own cookie-holding client, and
 * MeasureAsync runs one turn through DriveAsync. Server and load share one process, so the memory,
 * CPU and collector figures cover both. The result is true only when both pages meet the goal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Dapper;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.Clinic.Patients;
using Lunora.Clinic.Staff;

namespace Lunora.Api.Load;

/// <summary>
/// The clinic portal under load: 2,000 patients with two years of diary days, a reading every third day and an ACT
/// result a month, and a profile the limits of normal can be worked out from; 20 staff sessions signed in, each
/// asking one page after another as fast as the server answers: the patients list (the needs-attention filter,
/// first page), a random patient's page, and the floor, a minimal endpoint of the same server reading one row (the
/// version check). The three take turns, a few seconds each, for several rounds, so each round's ratios compare
/// figures taken under the same load from the rest of the machine; the goal is judged on the rounds' medians.
/// </summary>
public sealed partial class ClinicLoad(int patients, int sessions, TimeSpan duration, int rounds)
{
    /// <summary>
    /// Days of diary per patient; with the steps used in seeding this gives 730 diary rows, 244
    /// readings and 25 ACT results each.
    /// </summary>
    public const int DAYS = 730;

    /// <summary>
    /// One turn's figures; with what the process (server and load together) spent on each request: bytes allocated,
    /// CPU time, and the share of the turn the garbage collector had the process paused.
    /// </summary>
    public sealed record Figures(string What, long Requests, long Failures, double Mean, double P50, double P99, double KbPerRequest, double CpuMsPerRequest, double GcPausedPercent)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{What,-26} {Requests,7} requests, mean {Mean:F2} ms, p50 {P50:F2} ms, p99 {P99:F2} ms, {Failures} failed; {KbPerRequest:F0} kB, {CpuMsPerRequest:F2} ms CPU a request, GC paused {GcPausedPercent:F1} %");
    }

    public async Task<bool> RunAsync(ScratchDatabase.Kind kind, TextWriter output)
    {
        await using var server = await LoopbackServer.StartAsync(kind, new Dictionary<string, string?> { ["Lunora:Limits:LoginPerAccountPer15Minutes"] = "1000000" });
        var clock = Stopwatch.StartNew();
        var ids = await SeedAsync(server);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind}: {patients} patients of {DAYS} days stored in {clock.Elapsed.TotalSeconds:F0} s."));
        await server.Admin.SetVersionAsync("android", "1.3", "https://apps.example.org/lunora/android");
        var clients = await Task.WhenAll(Enumerable.Range(0, sessions).Select(_ => SignInAsync(server)));
        try
        {
            // The first list works the needs-attention weights out; the plans are then those of the usual request.
            using (var first = await clients[0].GetAsync("/clinic")) first.EnsureSuccessStatusCode();
            await WritePlansAsync(server, kind, output);

            var measured = new List<(Figures Floor, Figures List, Figures Page)>();
            for (var round = 1; round <= rounds; round++)
            {
                var floor = await MeasureAsync("floor (one row)", clients, _ => "/api?path=app/version/check");
                var list = await MeasureAsync("patients list, attention", clients, _ => "/clinic");
                var page = await MeasureAsync("one patient's page", clients, random => $"/clinic/patients/{ids[random.Next(ids.Count)]}");
                measured.Add((floor, list, page));
                output.WriteLine($"round {round}:");
                foreach (var f in new[] { floor, list, page }) output.WriteLine("  " + f);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  list {list.Mean / floor.Mean:F1} ×, page {page.Mean / floor.Mean:F1} × the floor's mean"));
            }

            var met = true;
            foreach (var (what, of) in new (string, Func<(Figures Floor, Figures List, Figures Page), Figures>)[] { ("patients list, attention", m => m.List), ("one patient's page", m => m.Page) })
            {
                // Qualified with the namespace part because the nested record Figures hides the
                // static class of the same name. Each ratio is taken within its own round before
                // the median, so a slow round weighs on both sides of its own division.
                var ratio = Load.Figures.Median(measured.Select(m => of(m).Mean / m.Floor.Mean));
                var p99 = Load.Figures.Median(measured.Select(m => of(m).P99));
                // Medians forgive a slow round, but a single failed request in any round fails the
                // page.
                var ok = ratio <= 5 && p99 <= 50 && measured.All(m => of(m).Failures == 0);
                met &= ok;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {what}: median of {rounds} rounds {ratio:F1} × the floor's mean, p99 {p99:F1} ms (goal ≤ 5 ×, ≤ 50 ms): {(ok ? "met" : "NOT met")}"));
            }

            return met;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>How the database reads the list's first page and the rows whose weight is to be worked out again.</summary>
    private static async Task WritePlansAsync(LoopbackServer server, ScratchDatabase.Kind kind, TextWriter output)
    {
        var explain = kind == ScratchDatabase.Kind.Sqlite ? "EXPLAIN QUERY PLAN " : "EXPLAIN ";
        // The date is passed below as one number that sorts by day: 5 March 2024 becomes 20240305.
        var today = DateTime.Today;
        var statements = new (string What, string Sql, object Args)[]
        {
            ("first page, needs attention", PatientList.WorstFirstPage(PatientList.Where(needsAttentionOnly: true, searched: false)), new { offset = 0L }),
            ("weights to work out again", PatientList.STALE_ROWS, new { today = today.Year * 10000L + today.Month * 100 + today.Day }),
        };
        foreach (var (what, sql, args) in statements)
        {
            var rows = await server.Get<Database>().ReadAsync(c => c.QueryAsync(explain + sql, args));
            output.WriteLine($"plan of the {what}:");
            // SQLite's plan rows have several columns with the text in "detail"; PostgreSQL's have
            // a single column, which Single relies on.
            foreach (IDictionary<string, object> row in rows) output.WriteLine("  " + (kind == ScratchDatabase.Kind.Sqlite ? row["detail"] : row.Values.Single()));
        }
    }

    /// <summary>The records written straight into the tables, a patient per transaction.</summary>
    private async Task<List<long>> SeedAsync(LoopbackServer server)
    {
        var database = server.Get<Database>();
        var today = DateTime.Today;
        var ids = new List<long>();
        for (var p = 0; p < patients; p++)
        {
            // Seeded with the patient's number, so levels and scores repeat from run to run; only
            // the dates move with today.
            var random = new Random(p);
            var id = await database.WriteAsync(async (c, t) =>
            {
                var user = await c.ExecuteScalarAsync<long>(
                    "INSERT INTO users (username, username_key, password_hash, nickname, birthday, height, sex, fev1_predicted, created_at, updated_at) VALUES (@name, @name, 'none', @nick, '2012/01/01', @height, @sex, 2.0, 0, 0) RETURNING id",
                    new { name = "patient" + p.ToString(CultureInfo.InvariantCulture), nick = "病人 " + p.ToString(CultureInfo.InvariantCulture), height = 140 + p % 30, sex = p % 2 == 0 ? "male" : "female" }, t);
                // Every twentieth patient's days are shifted back by 20, so the newest is 21 days
                // old instead of yesterday. About 5 % of days get level 2, a fifth of the rest (19
                // %) level 1, the others 0. The ToList matters: the three inserts below walk these
                // days, and a lazy sequence would draw new levels each time.
                var days = Enumerable.Range(1, DAYS).Select(back => today.AddDays(-back - (p % 20 == 0 ? 20 : 0))).Select(d => (Date: d, Level: random.NextDouble() < 0.05 ? 2 : random.NextDouble() < 0.2 ? 1 : 0)).ToList();
                await c.ExecuteAsync(
                    "INSERT INTO diary_days (user_id, year, month, day, level_of_signal, data, created_at, updated_at) VALUES (@user, @Year, @Month, @Day, @Level, @Data, 0, 0)",
                    days.Select(d => new { user, d.Date.Year, d.Date.Month, d.Date.Day, d.Level, Data = d.Level > 0 ? "v2|s=0,1|t=1|i=0|p=0|r=0|x=4" : "v2|s=|t=|i=|p=0|r=-1|x=" }), t);
                // A level 2 day stores 1.5 against a predicted 2.0 (75 %), any other day 1.9 (95
                // %); a level 1 day therefore has a reading of level 0.
                await c.ExecuteAsync(
                    "INSERT INTO fev1_readings (user_id, fev1_record, fev1_predicted, create_date, level_of_signal, created_at) VALUES (@user, @value, 2.0, @date, @level, 0)",
                    days.Where((_, i) => i % 3 == 0).Select(d => new { user, value = d.Level == 2 ? 1.5 : 1.9, date = LocalTime.Format(d.Date.AddHours(8)), level = d.Level == 2 ? 2 : 0 }), t);
                // Next(12) gives 0 to 11, so scores run from 12 to 23.
                await c.ExecuteAsync(
                    "INSERT INTO act_results (user_id, flow_type, total_score, level_of_signal, child_answers, caregiver_answers, single_answers, create_date, created_at) VALUES (@user, 1, @score, @level, '', '', '2,2,2,2,2', @date, 0)",
                    days.Where((_, i) => i % 30 == 0).Select(d => new { user, score = 12 + random.Next(12), level = 0, date = LocalTime.Format(d.Date.AddHours(20)) }), t);
                return user;
            });
            ids.Add(id);
        }

        return ids;
    }

    /// <summary>
    /// Creates a staff account and signs it in as a browser would: fetch the form, take its hidden
    /// token, and post it back with the cookies the form set. The caller owns the client.
    /// </summary>
    private static async Task<HttpClient> SignInAsync(LoopbackServer server)
    {
        // A random suffix keeps the names apart, since the sessions sign in at the same time.
        var name = "staff" + Guid.NewGuid().ToString("N")[..8];
        await server.Get<StaffAccounts>().AddAsync(name, "load-password-12345", StaffRoles.NURSE);
        // The portal's paths start at the server's root, so the API suffix is cut off by length;
        // BaseUrl must end in "/api".
        var origin = server.BaseUrl[..^"/api".Length];
        // Redirects are not followed, so a successful sign-in shows as the redirect itself, and a
        // later page that redirects counts as a failure instead of timing another page.
        var client = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = new Uri(origin) };
        var form = await client.GetStringAsync("/clinic/signin");
        // The value comes from an HTML attribute, where characters may be escaped, so it is
        // decoded before being posted.
        var token = WebUtility.HtmlDecode(Token().Match(form).Groups[1].Value);
        using var reply = await client.PostAsync("/clinic/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["Username"] = name, ["Password"] = "load-password-12345", ["__af"] = token }));
        if (reply.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("The load's staff member could not sign in: " + reply.StatusCode);
        return client;
    }

    private async Task<Figures> MeasureAsync(string what, HttpClient[] clients, Func<Random, string> next)
    {
        // Two seconds of the same requests warm things up; their latencies are dropped, and the
        // counters are read only afterwards.
        await DriveAsync(clients, next, TimeSpan.FromSeconds(2));
        using var process = Process.GetCurrentProcess();
        var (allocated, cpu, paused, wall) = (GC.GetTotalAllocatedBytes(), process.TotalProcessorTime, GC.GetTotalPauseDuration(), Stopwatch.StartNew());
        var (latencies, failures) = await DriveAsync(clients, next, duration);
        // Drops what the Process object may have cached, so the CPU time read next is current.
        process.Refresh();
        var (kb, cpuMs, pausedShare) = ((GC.GetTotalAllocatedBytes() - allocated) / 1024.0, (process.TotalProcessorTime - cpu).TotalMilliseconds, (GC.GetTotalPauseDuration() - paused) / wall.Elapsed);
        var sorted = latencies.Order().ToArray();
        // The index is cut to a whole number: of 150 latencies, p99 takes index 148, the second
        // largest. With no requests the result is NaN.
        double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return new Figures(what, sorted.Length, failures, sorted.DefaultIfEmpty(double.NaN).Average(), At(0.5), At(0.99), kb / sorted.Length, cpuMs / sorted.Length, pausedShare * 100);
    }

    private static async Task<(List<double> Latencies, long Failures)> DriveAsync(HttpClient[] clients, Func<Random, string> next, TimeSpan time)
    {
        var until = DateTime.UtcNow + time;
        var all = new List<double>();
        long failures = 0;
        await Task.WhenAll(clients.Select((client, n) => Task.Run(async () =>
        {
            var random = new Random(n);
            var mine = new List<double>();
            // The deadline is checked only between requests, so one begun just before it still
            // finishes and counts.
            while (DateTime.UtcNow < until)
            {
                var start = Stopwatch.GetTimestamp();
                using var reply = await client.GetAsync(next(random));
                await reply.Content.ReadAsByteArrayAsync();
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // A failed request keeps its latency in the list as well, so it counts among the
                // requests and in the mean.
                if (reply.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failures);
            }

            // Each session collects into its own list and merges once at the end, so sessions do
            // not wait on one another while being timed.
            lock (all) all.AddRange(mine);
        })));
        return (all, failures);
    }

    /// <summary>
    /// Matches only when name, type and value come in this order, so a change to the form's markup
    /// would break sign-in.
    /// </summary>
    [GeneratedRegex("name=\"__af\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex Token();
}

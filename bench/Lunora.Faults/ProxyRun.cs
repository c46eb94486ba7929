/*
 * Drives the app against a loopback server through a faulty proxy, then compares the records on
 * both sides. RunAsync logs in, adds readings and days until the proxy has counted enough
 * requests, turns the faults off and waits for the unsent records to clear. CompareAsync then
 * reads the app's preference store and the server's own stores directly, without the proxy. The
 * preference store links the phases: the app saves to it, the wait checks it and the comparison
 * reads it.
 */
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Storage;

namespace Lunora.Faults;

/// <summary>
/// The app's own code logs in and records FEV1 readings (some raising alerts) and diary days while every
/// request goes through <see cref="FaultProxy"/>; now and then the network drops and returns, as on a phone.
/// Once the proxy has carried the requests asked for, it stops doing harm and the app's pending passes get
/// a last chance. Then what the server holds must be exactly what the app holds: nothing lost, nothing twice.
/// </summary>
public static class ProxyRun
{
    public static async Task<int> RunAsync(int requests, int seed)
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        var account = await server.CreateUserAsync("proxy-user");
        var direct = await server.LoginAsync(account);
        // Sent straight to the server, so the proxy neither harms nor counts it.
        await server.App.PostAsync("app/profile/update", "{\"nickname\":\"P\",\"birthday\":\"\",\"height\":0,\"fev1_predicted\":3.0}", HeaderSet.Standard, direct);
        // BaseUrl has to end in "/api", since that many characters are cut unchecked; the app's
        // own base URL gets the suffix back below.
        var origin = server.BaseUrl[..^"/api".Length];
        // Declared after the server and before the app, so disposal runs in reverse: app, proxy,
        // server.
        await using var proxy = new FaultProxy(origin, seed);
        var prefs = new MemoryPreferenceStore();
        using var app = new AppUnderTest(prefs, new Dictionary<string, string> { ["ApiBaseUrl"] = proxy.Origin + "/api", ["LoginSigningKey"] = server.SigningKey });
        var set = app.Set;
        var random = new Random(seed);
        Console.WriteLine($"Proxy: the app's uploads through a fault-injecting proxy for {requests} requests, seed {seed}.");

        var login = set.Part<ServerFeature>().Login;
        // Logins meet faults too, hence the retries: only None (50) and Slow (5) of the 100
        // weights bring the real reply back whole. A null player also fails the pattern and keeps
        // the loop going.
        for (var attempt = 0; attempt < 30 && set.Shell.Data.GetPlayer() is not { id: > 0 }; attempt++)
        {
            login.nameInput.Text = account.Username;
            login.pwInput.Text = account.Password;
            login.Login();
            app.StepUntil(() => !login.isLoading, TimeSpan.FromSeconds(60));
        }

        if (set.Shell.Data.GetPlayer() is not { id: > 0 })
        {
            Console.WriteLine("  the app could not log in through the proxy.");
            return 1;
        }

        var fev1 = set.Part<DiaryFeature>().Fev1;
        var diary = set.Part<DiaryFeature>().Diary;
        var today = app.Clock.GetLocalNow().Date;
        // Bounded by requests, not actions, and the login requests above already count towards the
        // total.
        for (var action = 0; proxy.Requests < requests; action++)
        {
            // Readings are told apart by createDate and value, so without this step those made
            // close together could look like duplicates.
            app.Clock.Advance(TimeSpan.FromSeconds(7));
            if (action % 3 == 2)
            {
                // Dates run from today to 39 days back and repeat after 120 actions. Actions 2 and
                // 122 both write the day two days ago, and with the same signal, 0, because 40 is
                // even.
                var date = today.AddDays(-(action % 40));
                diary.UpsertRecord(new DiaryRecord { year = date.Year, month = date.Month, day = date.Day, levelofSignal = action % 2, data = $"v2|s={action % 2}|t=|i=|p=-1|r=-1|x=" });
                // Saved before sending, so a day whose upload fails is still held for a later
                // pass.
                diary.SaveAllRecords();
                diary.TrySyncPendingRecords();
            }
            else
            {
                app.StepUntil(() => !fev1.isLoading, TimeSpan.FromSeconds(60));
                fev1.OnAddRecordClick();
                // Gives 1.50 to 3.29, on both sides of the predicted 3.0 set in the profile.
                fev1.fev1RecordInput.Text = (1.5 + random.Next(180) / 100.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
                fev1.OnRecordConfirmClick();
            }

            // The condition is never true, so this steps the app for the full 150 ms.
            app.StepUntil(() => false, TimeSpan.FromMilliseconds(150));
            if (action % 8 == 7) NetworkDropsAndReturns(app);
        }

        // Must come before the wait, or the last uploads could be lost as well. A request whose
        // fault is already chosen keeps it.
        proxy.Faulty = false;
        // While a pass is sending, the check only waits. If records remain unsent after it, the
        // network is toggled to prompt another; after 120 seconds settled is false, which counts
        // as a fault.
        var settled = app.StepUntil(() =>
        {
            if (app.Set.Part<ServerFeature>().Auth.IsSendingPending()) return false;
            if (HeldRecords.Unsent(prefs).IsEmpty) return true;
            NetworkDropsAndReturns(app);
            return false;
        }, TimeSpan.FromSeconds(120));

        Console.WriteLine("  the proxy did: " + string.Join(", ", proxy.Done.OrderBy(d => d.Key).Select(d => $"{d.Key} x {d.Value}")));
        return await CompareAsync(server, account.Id, prefs, settled);
    }

    private static void NetworkDropsAndReturns(AppUnderTest app)
    {
        app.Network.IsReachable = false;
        // Steps are needed in both states, so that the app runs while the network is down and
        // again once it is back.
        app.Step(2);
        app.Network.IsReachable = true;
        app.Step(2);
    }

    private static async Task<int> CompareAsync(LoopbackServer server, long userId, IPreferenceStore prefs, bool settled)
    {
        var readings = Fev1Records.In(prefs).Load().records;
        var days = DiaryRecords.In(prefs).Load().records;
        var onServer = await server.Get<Fev1Store>().AllAsync(userId);
        var serverDays = new List<DiaryDay>();
        // Distinct keeps a month with several days from being fetched, and its days added, more
        // than once.
        foreach (var month in days.Select(d => (d.year, d.month)).Distinct()) serverDays.AddRange(await server.Get<DiaryStore>().MonthAsync(userId, month.year, month.month));
        // The name must match the one given to CreateUserAsync in RunAsync.
        var alerts = (await server.Admin.AlertsAsync(includeProcessed: true)).Count(a => a.Username == "proxy-user" && a.RecordType == 2);

        // Three fixed decimals make 2.5 and 2.50 the same key and hide tiny floating-point
        // differences.
        static string Key(string createDate, double value) => createDate + " " + value.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        var here = readings.Select(r => Key(r.createDate, r.fev1_record)).ToList();
        var there = onServer.Select(r => Key(r.CreateDate, r.Fev1Record)).ToList();
        var lostReadings = here.Except(there).Count();
        // Repeats are counted on each side: A, A, B on the server against A, B here gives 1.
        // Except ignores repeats, so they do not affect lostReadings.
        var doubledReadings = there.Count - there.Distinct().Count() + here.Count - here.Distinct().Count();
        // All five values must match, so a day that arrived with other data counts as lost.
        var lostDays = days.Count(d => !serverDays.Any(s => (s.Year, s.Month, s.Day, s.LevelOfSignal, s.Data) == (d.year, d.month, d.day, d.levelofSignal, d.data)));
        var alertsOwed = readings.Count(r => r.levelofSignal is 1 or 2);

        Console.WriteLine($"  all sent in the end: {(settled ? "yes" : "no")}; here {readings.Count} readings and {days.Count} days, on the server {onServer.Count} readings and {serverDays.Count} days.");
        Console.WriteLine($"  readings lost {lostReadings}, readings twice {doubledReadings}, days lost or different {lostDays}, alerts {alerts} for {alertsOwed} caution or severe readings.");
        // Abs counts missing and surplus alerts alike: 7 alerts for 5 owed adds 2.
        var faults = (settled ? 0 : 1) + lostReadings + doubledReadings + lostDays + Math.Abs(alerts - alertsOwed);
        Console.WriteLine(faults == 0 ? "Nothing lost, nothing twice." : "Records were lost or sent twice.");
        return faults == 0 ? 0 : 1;
    }
}

using System.Diagnostics;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Storage;

namespace Lunora.Faults;

/// <summary>
/// A child process adds diary days one save at a time through the diary's own store and says how many it
/// has saved; it is killed (SIGKILL) at a random moment, the store is opened again, and the days must read
/// and none that was reported saved may be missing. Repeated for every round, on one store file.
/// </summary>
public static class KillLoop
{
    public static int Run(int rounds, int seed)
    {
        var folder = Directory.CreateTempSubdirectory("lunora-kill-").FullName;
        var path = Path.Combine(folder, "prefs.db");
        var random = new Random(seed);
        int torn = 0, lost = 0, movedAside = 0, committedMax = 0;
        Console.WriteLine($"Kill: {rounds} rounds of a child saving diary days, killed at a random moment.");
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                var reported = RunChildUntilKilled(path, random.Next(20, 400));
                using var store = new SqlitePreferenceStore(path);
                if (store.MovedAsidePath != null) movedAside++;
                if (!DiaryRecords.In(store).TryLoad(out var collection, out _)) torn++;
                else if (collection.records.Count < reported) lost++;
                committedMax = Math.Max(committedMax, collection.records.Count);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Console.WriteLine($"  {rounds} kills; {committedMax} days in the store at most; unreadable documents {torn}, files moved aside {movedAside}, rounds with reported days missing {lost}.");
        return torn + lost + movedAside == 0 ? 0 : 1;
    }

    /// <summary>The child: one more day, one save, one line with the count saved, until it is killed.</summary>
    public static int Child(string path)
    {
        using var store = new SqlitePreferenceStore(path);
        var days = DiaryRecords.In(store);
        var collection = days.Load();
        var first = new DateTime(2000, 1, 1);
        for (var n = collection.records.Count; ; n++)
        {
            var date = first.AddDays(n);
            collection.records.Add(new DiaryRecord { year = date.Year, month = date.Month, day = date.Day, levelofSignal = n % 3, data = DiaryDataFormat.BuildDiaryDataPayload(1, n % 3, false, "v2|s=0|t=|i=|p=-1|r=-1|x=", -1) });
            if (!days.Save(collection, n)) return 1;
            Console.WriteLine(collection.records.Count);
        }
    }

    private static int RunChildUntilKilled(string path, int milliseconds)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(KillLoop).Assembly.Location);
        start.ArgumentList.Add("kill-child");
        start.ArgumentList.Add(path);
        using var child = Process.Start(start)!;
        var reported = 0;
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line) reported = Math.Max(reported, int.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
        });
        Thread.Sleep(milliseconds);
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        reader.Wait();
        return reported;
    }
}

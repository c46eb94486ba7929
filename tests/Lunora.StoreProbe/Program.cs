using Lunora.Platform.Storage;

// Usage:
//   pending PATH   save "committed"="A", then set it to "B" without saving, print "ready" and wait to be killed
//   hammer PATH    save ever larger self-checking values in a loop until killed, printing "ready" after the first
var mode = args[0];
using var store = new SqlitePreferenceStore(args[1]);
switch (mode)
{
    case "pending":
        store.SetString("committed", "A");
        store.Save();
        store.SetString("committed", "B");
        Console.WriteLine("ready");
        Thread.Sleep(Timeout.Infinite);
        break;
    case "hammer":
        for (var n = 1; ; n++)
        {
            // Every value is its length prefix and n repeated, so a torn write is detectable.
            var body = string.Concat(Enumerable.Repeat($"{n:D8}", 2000 + n % 5000));
            store.SetString("doc", $"{body.Length}:{body}");
            store.SetInt("n", n);
            store.Save();
            if (n == 1) Console.WriteLine("ready");
        }
}

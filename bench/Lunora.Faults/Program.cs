using System.Globalization;
using Lunora.Faults;

// dotnet run -c Release --project bench/Lunora.Faults -- <run> [options]
//   fuzz   [--inputs 100000] [--seconds 600]   every parser of the app and the server's body reader
//   corpus [--bodies 5000]                     malformed requests to every operation of a loopback server
//   proxy  [--requests 100] [--seed 1]         the app's uploads through a fault-injecting proxy
//   kill   [--rounds 200]                      a child process killed while it saves records
//   flood  [--attempts 10000] [--addresses 500] wrong-password logins from many addresses while the owner logs in
// Each prints what it found and exits with 1 when it found a fault.
if (args.Length == 0 || args[0] is not ("fuzz" or "corpus" or "proxy" or "kill" or "kill-child" or "flood"))
{
    Console.WriteLine("Runs: fuzz, corpus, proxy, kill, flood (see bench/Lunora.Faults/Program.cs).");
    return 2;
}

var found = args[0] switch
{
    "fuzz" => ParserFuzz.Run(Option("--inputs", 100_000), TimeSpan.FromSeconds(Option("--seconds", 600)), Option("--seed", 1)),
    "corpus" => await MalformedCorpus.RunAsync(Option("--bodies", 5000), Option("--seed", 1)),
    "proxy" => await ProxyRun.RunAsync(Option("--requests", 100), Option("--seed", 1)),
    "kill" => KillLoop.Run(Option("--rounds", 200), Option("--seed", 1)),
    "flood" => await FloodRun.RunAsync(Option("--attempts", 10_000), Option("--addresses", 500)),
    _ => KillLoop.Child(args[1]),
};
return found;

int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

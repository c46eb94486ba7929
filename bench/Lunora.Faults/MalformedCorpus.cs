using Lunora.Api.Operations;
using Lunora.Api.Testing;

namespace Lunora.Faults;

/// <summary>
/// Malformed requests to every operation of a loopback server (SQLite): each body a valid one mutated, sent
/// with the operation's own header set, with none, or with a made-up token, and signed logins whose user
/// name and password are mutated too. Every answer must be a refusal or a success, never a 500.
/// </summary>
public static class MalformedCorpus
{
    private static readonly Dictionary<string, string> Seeds = new()
    {
        ["app/login"] = """{"username":"kit","password":"secret"}""",
        ["app/logout"] = "{}",
        ["app/forgot-password"] = """{"username":"kit","email":"parent@example.org"}""",
        ["app/version/check"] = """{"device":"android","version":"1.0.0"}""",
        ["app/profile/get"] = "{}",
        ["app/profile/update"] = """{"nickname":"小明","birthday":"2015/06/01","height":131.5,"fev1_predicted":1.9,"data":{"character":2,"medications":[{"category":1,"name":"A","dosage":"200mcg","frequency":2,"note":""}]}}""",
        ["app/diary/upload"] = """{"year":2025,"month":3,"day":14,"level_of_signal":1,"data":"v2|s=0|t=|i=|p=-1|r=-1|x="}""",
        ["app/diary/delete"] = """{"year":2025,"month":3,"day":14}""",
        ["app/diary/download"] = """{"year":2025,"month":3}""",
        ["app/diary/download-all"] = """{"limit":200,"offset":0}""",
        ["app/fev1-record/upload"] = """{"fev1_record":2.350,"fev1_predicted":3.100,"create_date":"2025-03-14 08:00:00","year":2025,"month":3,"day":14}""",
        ["app/fev1-record/update"] = """{"create_date":"2025-03-14 08:00:00","previous_fev1_record":2.350,"fev1_record":2.450,"fev1_predicted":3.100}""",
        ["app/fev1-record/delete"] = """{"create_date":"2025-03-14 08:00:00","fev1_record":2.350}""",
        ["app/fev1-record/download-all"] = """{"limit":200,"offset":0}""",
        ["app/act-record/upload"] = """{"flow_type":1,"total_score":18,"flowType":1,"totalScore":18,"totalscore":18,"create_date":"2025-03-14 09:00:00","data":{"child_answers":"","caregiver_answers":"","single_answers":"3,3,4,4,4"}}""",
        ["app/act-record/download-all"] = """{"limit":200,"offset":0}""",
        ["app/user-alert-record/upload"] = """{"record_type":2,"reccord_type":2,"signal_level":1,"signallevel":1,"isProcessed":0}""",
        ["app/asthma-plan/check-update"] = """{"id":3,"edit_date":"2025-03-01 10:00:00"}""",
        ["app/asthma-plan/get"] = "{}",
        ["app/engagement/upload"] = """{"id":7,"video_id":7,"type":"video","item_type":"video","create_date":"2025-03-14 10:00:00","trace_id":"abc"}""",
        ["app/question/upload"] = """{"question":"Cough at night?","email":"parent@example.org","tel":"91234567"}""",
    };

    public static async Task<int> RunAsync(int bodies, int seed)
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        // The mutated logins go to "kit", whose wrong passwords soon lock it out; the rest run as another user.
        var account = await server.CreateUserAsync("kit");
        var user = await server.CreateUserAsync();
        var token = await server.LoginAsync(user);
        var mutator = new Mutator(seed);
        var random = new Random(seed);
        var operations = OperationTable.All;
        var statuses = new SortedDictionary<int, int>();
        var errors = new List<string>();

        Console.WriteLine($"Corpus: {bodies} malformed requests over {operations.Count} operations, seed {seed}.");
        for (var i = 0; i < bodies; i++)
        {
            var operation = operations[i % operations.Count];
            var body = mutator.Next([Seeds.GetValueOrDefault(operation.Path.TrimEnd('/').Replace("app/act/upload", "app/act-record/upload"), "{}")]);
            Reply reply;
            if (operation.Path == "app/login" && random.Next(2) == 0)
            {
                reply = await server.App.LoginAsync(mutator.Next(["kit"]), mutator.Next(["secret", account.Password]));
            }
            else
            {
                var headers = (HeaderSet)random.Next(5);
                // Header values can carry only visible ASCII: a made-up token is cut down to that.
                var sentToken = random.Next(6) == 0 ? new string(mutator.Next([token]).Where(c => c is > ' ' and < (char)127).ToArray()) : token;
                reply = operation.Method == "GET"
                    ? await server.App.GetAsync(operation.Path, headers, sentToken, random.Next(3) == 0 ? "&" + mutator.Next(["platform=android&version=1.0"]) : "")
                    : await server.App.PostAsync(operation.Path, body, headers, sentToken);
            }

            statuses[reply.Status] = statuses.GetValueOrDefault(reply.Status) + 1;
            if (reply.Status >= 500) errors.Add($"{operation.Method} {operation.Path} {body} -> {reply.Status} {reply.Text}");
            // The session ends with a logout in the corpus; the next requests use a fresh one.
            if (operation.Path == "app/logout" && reply.Status == 200) token = await server.LoginAsync(user);
        }

        Console.WriteLine("  answers: " + string.Join(", ", statuses.Select(s => $"{s.Key} x {s.Value}")));
        foreach (var e in errors.Take(10)) Console.WriteLine("  " + (e.Length > 300 ? e[..300] + "…" : e));
        Console.WriteLine(errors.Count == 0 ? "No answer of 500 or above." : $"{errors.Count} answers of 500 or above.");
        return errors.Count == 0 ? 0 : 1;
    }
}

/*
 * Runs a table of parsers over mutated copies of valid seed texts and counts the inputs that end
 * in an exception. Run draws each input from one Mutator, hands it to the row's delegate, steps
 * the app, and groups what was thrown by type and message. The rows share one preference store,
 * one app under test and one time limit, so the state and time that one row uses carry over to the
 * next. The result is 0 when nothing was thrown and 1 otherwise.
 */
using System.Diagnostics;
using System.Text;
using Lunora.Api;
using Lunora.Api.Operations;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Faults;

/// <summary>
/// Feeds mutated inputs to every parser: the stored documents as the pages read them (through the real
/// pages), the server's replies as the app reads them, typed values, date texts, the diary's compact
/// format, and the server's request body reader. A parser may refuse an input; it must never throw.
/// </summary>
public static class ParserFuzz
{
    /// <summary>
    /// Three formats are nested here: the document, the v3 JSON escaped inside data, and the v2
    /// text in its compact field. A mutation can break an inner layer and leave the outer ones
    /// readable.
    /// </summary>
    private const string DIARY = """{"records":[{"year":2025,"month":3,"day":14,"levelofSignal":1,"data":"{\"schema\":\"v3\",\"baseSignalLevel\":1,\"finalSignalLevel\":1,\"compact\":\"v2|s=0,2|t=1|i=|p=2|r=4:My+Puffer|x=3\",\"fev1Confirm\":{\"required\":true,\"status\":\"pending\",\"linkedFev1Timestamp\":0,\"fev1Level\":-1,\"fev1Record\":-1.0,\"confirmedAt\":\"\"}}","uploadedToServer":false}]}""";
    private const string FEV1 = """{"records":[{"uid":7,"fev1_record":2.5,"fev1_predicted":3.0,"createDate":"2025-03-14 08:00:00","levelofSignal":1,"uploadedToServer":true,"alertUploadedToServer":false,"timestamp":1741910400}]}""";
    private const string ACT = """{"records":[{"flowType":1,"totalScore":18,"levelOfSignal":1,"childAnswers":"","caregiverAnswers":"","singleAnswers":"3,3,4,4,4","createDate":"2025-03-14 09:00:00","uploadedToServer":false,"alertUploadedToServer":false}]}""";
    /// <summary>
    /// The single record carries diary, FEV1 and ACT fields together, so one text can go to all
    /// three merge methods.
    /// </summary>
    private const string PAGE = """{"ok":true,"records":[{"year":2025,"month":3,"day":14,"level_of_signal":1,"data":"v2|s=0|t=|i=|p=-1|r=-1|x=","uid":7,"fev1_record":2.5,"fev1_predicted":3,"create_date":"2025-03-14 08:00:00","flow_type":1,"total_score":18}],"total":1,"has_more":false}""";
    private const string PROFILE = """{"ok":true,"data":{"id":7,"nickname":"小明","birthday":"2015/06/01","height":131.5,"fev1_predicted":1.9,"data":{"character":2,"medications":[{"category":1,"name":"Pulmicort","dosage":"200mcg","frequency":2,"note":""}]}}}""";
    private const string PLAN = """{"ok":true,"data":{"id":3,"edit_date":"2025-03-01 10:00:00","plan":{"green":{"medicines":[{"name":"A","dose":"1"}]}}}}""";
    private const string BODY = """{"username":"kit","password":"pw","year":2025,"month":3,"day":14,"level_of_signal":1,"data":{"child_answers":"1,2","medications":[{"category":1}]},"fev1_record":2.35,"create_date":"2025-03-14 08:00:00"}""";

    public static int Run(int inputs, TimeSpan limit, int seed)
    {
        // One mutator serves the rows in turn, so what a later row receives can depend on how many
        // inputs the earlier rows drew before time ran out.
        var mutator = new Mutator(seed);
        // The app reads its stored documents from this same object, which is how a delegate plants
        // a text for a page to load.
        var prefs = new MemoryPreferenceStore();
        using var app = new AppUnderTest(prefs);
        var set = app.Set;
        var auth = set.Part<ServerFeature>().Auth;

        // Return values are ignored: accepting and refusing an input both pass, and only an
        // exception counts. Row order matters, because the rows draw on the same time limit.
        var parsers = new (string Name, string[] Seeds, Action<string> Parse)[]
        {
            ("stored diary, read by the diary page", [DIARY], text => { prefs.SetString(DiaryRecords.PREFERENCE_KEY, text); set.Part<DiaryFeature>().Diary.OnLoadDiary(); }),
            ("stored FEV1 readings, read by the FEV1 page", [FEV1], text => { prefs.SetString(Fev1Records.PREFERENCE_KEY, text); set.Part<DiaryFeature>().Fev1.OnEnterFev1Page(); }),
            ("stored ACT results, read by the ACT page", [ACT], text => { prefs.SetString(ActRecords.PREFERENCE_KEY, text); set.Part<AssessmentFeature>().Act.LoadAllActRecords(); }),
            ("stored records, read by the health centre", [DIARY, FEV1, ACT], text =>
            {
                // The same text goes under all three keys before the refresh, so whichever seed it
                // came from, two of the three documents have the wrong shape for their reader.
                prefs.SetString(DiaryRecords.PREFERENCE_KEY, text);
                prefs.SetString(Fev1Records.PREFERENCE_KEY, text);
                prefs.SetString(ActRecords.PREFERENCE_KEY, text);
                set.Part<InsightsFeature>().HealthCenter.Refresh();
            }),
            ("stored player and profile", [PROFILE, """{"id":0,"userName":"Guest","nickname":"Guest","height":0.0,"data":{"character":0,"medications":[]}}"""],
                text => { JsonMapper.TryFromJson<Player>(text, out _); JsonMapper.TryFromJson<UserProfile>(text, out _); }),
            ("download page, merged", [PAGE], text =>
            {
                // Emptied first, so that each merge does not depend on records an earlier input
                // left in the store.
                prefs.DeleteAll();
                auth.MergeDiaryDownload(text);
                auth.MergeFev1Download(text);
                auth.MergeActDownload(text);
            }),
            ("profile reply", [PROFILE], text => AppAuthManager.ParseProfilePayload(text)),
            ("success test", ["{\"ok\":true}", PAGE], text => AppAuthManager.IsApiOk(text)),
            ("action plan reply", [PLAN], text => AsthmaActionPlanController.TryExtractAsthmaPlanData(text, out _)),
            ("diary data text", [DiaryDataFormat.BuildDiaryDataPayload(1, 2, true, "v2|s=0,2|t=1|i=3|p=2|r=4:My+Puffer|x=3", 2.5f), "v2|s=0,2|t=1|i=3|p=2:Other|r=-1|x=3"], text =>
            {
                DiaryDataFormat.TryParseDiaryDataV3(text, out _);
                // This tests two steps at once: whatever ExtractCompactData makes of the text goes
                // on to the compact parser. The line below gives its parser the whole text
                // instead.
                DiaryDataFormat.TryParseCompactRecordData(DiaryDataFormat.ExtractCompactData(text), out _);
                AIAnalysisController.TryParseCompactSymptomAttack(text, out _);
            }),
            ("date-time text", ["2025-03-14 08:30:00", "2025/03/14", "0001-01-01 00:00:00"], text =>
            {
                // Only a text that parsed is converted. The seed for year 1 is the lowest
                // DateTime, where a local zone ahead of UTC puts the UTC time below the range; the
                // outcome can therefore depend on the machine's time zone.
                if (LocalTime.TryParse(text, out var at)) LocalTime.TryToUnixSeconds(at, TimeZoneInfo.Local, out _);
                ProfileController.TryParseBirthday(text, out _);
                // Called on the raw text whether or not it parsed as a birthday.
                ProfileController.FormatBirthdayValue(text);
            }),
            ("typed numbers", ["2.35", "165.5", "1e30", "91234567"], text =>
            {
                FEV1Controller.TryParseFev1(text, out _);
                ProfileController.TryParseHeight(text, out _);
                ProfileController.TryParseFev1(text, out _);
                ProfileController.ParseDosageAndUnit(text);
            }),
            ("server request body", [BODY], ReadAsTheServerDoes),
        };

        var failures = 0;
        Console.WriteLine($"Fuzz: up to {inputs} inputs per parser, at most {limit.TotalSeconds:0} s in all, seed {seed}.");
        // Started once for the whole table. If the first rows use up the limit, the remaining ones
        // print 0 inputs and add no failures.
        var clock = Stopwatch.StartNew();
        foreach (var (name, seeds, parse) in parsers)
        {
            var failed = new Dictionary<string, (int Count, string Example)>();
            var n = 0;
            // The time is checked between inputs only, so a parser that hangs is not interrupted.
            // n lives outside the loop to report how many inputs really ran.
            for (; n < inputs && clock.Elapsed < limit; n++)
            {
                var input = mutator.Next(seeds);
                try
                {
                    parse(input);
                    // Inside the try, so that an exception surfacing in the step is charged to the
                    // input just parsed.
                    app.Step();
                }
                catch (Exception error)
                {
                    // Only the first line of the message enters the key. Messages that quote the
                    // input still make separate groups.
                    var key = error.GetType().Name + ": " + error.Message.Split('\n')[0];
                    // A new key yields the default tuple with Count 0, so its first failure is
                    // stored as 1. The example is overwritten each time and ends up as the latest
                    // input.
                    failed[key] = (failed.GetValueOrDefault(key).Count + 1, input);
                }
            }

            var thrown = failed.Values.Sum(f => f.Count);
            failures += thrown;
            Console.WriteLine($"  {name}: {n} inputs, {thrown} unhandled exceptions");
            // At most five kinds are shown, but thrown has already counted them all: kinds seen 4,
            // 1 and 2 times add 7 to failures.
            foreach (var (key, (count, example)) in failed.Take(5))
                Console.WriteLine($"    {count} x {key}\n      e.g. {Shorten(example)}");
        }

        Console.WriteLine(failures == 0 ? "No parser threw." : $"{failures} inputs ended in an unhandled exception.");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The body reader with the reads the operations make; a refusal (400) is its answer, anything else a fault.</summary>
    private static void ReadAsTheServerDoes(string text)
    {
        try
        {
            // The encoder replaces a lone surrogate left by a mutation with U+FFFD, so the reader
            // gets well-formed UTF-8 even then.
            var body = JsonBody.Parse(Encoding.UTF8.GetBytes(text));
            // The first read that raises ApiProblem ends the sequence, and the reads after it are
            // not tried on that input.
            body.OptionalText("username", 128);
            body.OptionalInt("year");
            body.OptionalInt("level_of_signal", "levelofSignal");
            body.OptionalNumber("fev1_record");
            body.OptionalLong("login_time");
            body.OptionalObject("data")?.OptionalText("child_answers", 200);
            body.OptionalObject("data")?.OptionalObjects("medications");
            RecordDates.ReadDateTime(body, "create_date");
            RecordDates.TryReadDay(body);
        }
        catch (ApiProblem)
        {
        }
    }

    /// <summary>
    /// Text of up to 160 characters is unchanged; one of 200 becomes its first 160 plus the
    /// ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 160 ? text : text[..160] + "…";
}

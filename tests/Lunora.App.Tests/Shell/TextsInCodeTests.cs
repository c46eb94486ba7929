using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Lunora.App.Tests.Shell;

/// <summary>
/// Texts a user sees live in the text tables and are named by their typed keys: the app's and the window's code
/// picks no text by language in place, looks no text up by a string key, and holds no Chinese text but what is
/// listed here.
/// </summary>
public sealed partial class TextsInCodeTests
{
    /// <summary>Code whose Chinese characters are not a text shown to anyone, and why.</summary>
    private static readonly Dictionary<string, string> NotShown = new()
    {
        ["Lunora.Desktop/Controls/ChineseLineEnd.cs"] = "the punctuation a wrapped Chinese line may not begin with: a line-breaking rule",
        ["Lunora.App/insights/report/ReportPdf.cs"] = "characters the report asks of a font to see whether it draws Chinese",
        ["Lunora.App/assessment/PlanMedicationIcons.cs"] = "medicine names as clinics write them, matched to pick a card's picture, never shown",
        ["Lunora.App/server/AppAuthManager.Uploads.cs"] = "the words naming an FEV1 request in its own log lines",
        ["Lunora.App/server/DayInWords.cs"] = "the colon and list comma between a day's words: punctuation, no words",
        ["Lunora.App/insights/report/DoctorReportBuilder.cs"] = "the list comma between the report's missing kinds: punctuation, no words",
        ["Lunora.App/assessment/AsthmaActionPlanController.Values.cs"] = "the comma between a reliever's limits: punctuation, no words",
        ["Lunora.App/server/CountsText.cs"] = "the list comma between counts of records: punctuation, no words",
        ["Lunora.App/weather/WeatherController.cs"] = "the list comma between warnings, and the Observatory's own station as the feed names it, matched, never shown",
        ["Lunora.App/speech/SpeechText.cs"] = "what the Cantonese voice says for a unit, sign or date beside the pattern it replaces: heard, never shown",
        ["Lunora.App/insights/ReminderChoices.cs"] = "the full-width colon a typed time may hold: punctuation, no words",
    };

    /// <summary>Code that still holds texts it shows, to be moved into the tables; none may be added to this list.</summary>
    private static readonly HashSet<string> NotYetMoved =
    [
        // The placeholder an "Other" medicine shows, which the views compare with.
        "Lunora.App/shell/DiaryDataFormat.cs",
        // The chart builder's sample charts, the ACT trend's series names and the trigger pie's name.
        "Lunora.App/insights/charts/ChartHandler.cs", "Lunora.App/insights/AIAnalysisController.Charts.cs",
        // The caption printed on the guide's marker.
        "Lunora.Desktop/education/ArMarkerArt.cs",
    ];

    [Fact]
    public void No_code_picks_a_text_by_language_in_place_or_looks_one_up_by_a_string_key()
    {
        var found = CodeLines()
            .Where(l => PickCall().IsMatch(l.Code) || StringKeyLookup().IsMatch(l.Line))
            .Select(l => l.Where)
            .ToList();
        Assert.Empty(found);
    }

    [Fact]
    public void Chinese_text_in_code_is_only_where_it_is_listed_and_every_listed_file_still_holds_some()
    {
        var holders = CodeLines()
            .Where(l => Literals().Matches(l.Code).Any(m => IsShownChinese(m.Value)))
            .GroupBy(l => l.File)
            .ToDictionary(g => g.Key, g => g.Select(l => l.Where).ToList());
        var unlisted = holders.Where(h => !NotShown.ContainsKey(h.Key) && !NotYetMoved.Contains(h.Key)).SelectMany(h => h.Value).ToList();
        Assert.Empty(unlisted);
        // A file moved into the tables leaves the list, so the list keeps saying what is left.
        var moved = NotYetMoved.Concat(NotShown.Keys).Where(f => !holders.ContainsKey(f)).ToList();
        Assert.Empty(moved);
    }

    /// <summary>A literal with a Chinese character or full-width mark, unless it is a log line (they begin with a status mark).</summary>
    private static bool IsShownChinese(string literal)
    {
        var body = literal.TrimStart('$', '@').Trim('"');
        return ChineseCharacter().IsMatch(body) && !(body.Length > 0 && CharUnicodeInfo.GetUnicodeCategory(body, 0) == UnicodeCategory.OtherSymbol);
    }

    private static IEnumerable<(string File, string Line, string Code, string Where)> CodeLines()
    {
        var src = Path.Combine(ProjectFolder(), "src");
        return new[] { "Lunora.App", "Lunora.Desktop" }
            .SelectMany(project => Directory.EnumerateFiles(Path.Combine(src, project), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (File: Path.GetRelativePath(src, f), Line: line, Number: i + 1)))
            // Comments and log lines are the developer's, not the user's.
            .Where(l => !l.Line.TrimStart().StartsWith("//", StringComparison.Ordinal) && !l.Line.Contains("AppLog.", StringComparison.Ordinal))
            .Select(l => (l.File, l.Line, Code: Regex.Replace(l.Line, @"\s//\s.*$", ""), Where: $"{l.File}:{l.Number}: {l.Line.Trim()}"));
    }

    private static string ProjectFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lunora.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The project folder was not found.");
    }

    [GeneratedRegex(@"\bPick\s*\(")]
    private static partial Regex PickCall();

    [GeneratedRegex(@"Texts\s*\[\s*""")]
    private static partial Regex StringKeyLookup();

    [GeneratedRegex(@"\$?@?""(?:[^""\\]|\\.)*""")]
    private static partial Regex Literals();

    [GeneratedRegex(@"[\u3000-\u303f\u4e00-\u9fff\uff00-\uffef]")]
    private static partial Regex ChineseCharacter();
}

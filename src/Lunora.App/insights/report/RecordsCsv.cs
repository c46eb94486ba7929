/*
 * Turns stored diary days, FEV1 readings and ACT results into flat CSV rows, and writes or reads
 * such rows as a stream. Three builders work alike: each loads one kind of record, gives an empty
 * list when that fails, drops entries outside the period, sorts the rest by time and fills a row
 * class whose attributes name the columns. Write and Read are generic over those row classes, so a
 * column is changed in the class and its builder alone. No state is kept between calls.
 */
using System.Globalization;
using CsvHelper;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Services;

namespace Lunora.App.Insights.Report;

/// <summary>One diary day of the CSV export. Yes/no columns are 1 or 0; names are in the export's language.</summary>
[CsvRecord]
public sealed partial class DiaryCsvRow
{
    [CsvColumn("date")] public string Date { get; set; } = "";
    [CsvColumn("level")] public int Level { get; set; }
    [CsvColumn("level_text")] public string LevelText { get; set; } = "";
    /// <summary>
    /// 1 when the day's symptom list holds this symptom's index; 0 covers both a "no" and a day
    /// without answers.
    /// </summary>
    [CsvColumn("cough")] public int Cough { get; set; }
    [CsvColumn("wheeze")] public int Wheeze { get; set; }
    [CsvColumn("shortness_of_breath")] public int Shortness { get; set; }
    [CsvColumn("chest_tightness")] public int ChestTightness { get; set; }
    [CsvColumn("daytime_attack")] public int DaytimeAttack { get; set; }
    [CsvColumn("night_attack")] public int NightAttack { get; set; }
    /// <summary>
    /// 1 for an answer index of 0 or more, so the first choice counts as used; a negative index or
    /// missing answers give 0.
    /// </summary>
    [CsvColumn("reliever_used")] public int RelieverUsed { get; set; }
    [CsvColumn("preventer_used")] public int PreventerUsed { get; set; }
    /// <summary>
    /// Trigger names in index order, joined with "; ". Repeated indexes are written once and those
    /// outside the name list are dropped: with ten names, [3, 1, 3, 99] gives names 1 and 3.
    /// </summary>
    [CsvColumn("triggers")] public string Triggers { get; set; } = "";
}

/// <summary>One FEV1 reading of the CSV export; the limits are empty when the profile lacks sex, birthday or height.</summary>
[CsvRecord]
public sealed partial class Fev1CsvRow
{
    /// <summary>
    /// Local time in the zone given to Fev1Rows, written without an offset, so the text alone does
    /// not fix the instant.
    /// </summary>
    [CsvColumn("date_time")] public string DateTime { get; set; } = "";
    [CsvColumn("fev1_litres")] public double Litres { get; set; }
    [CsvColumn("predicted_litres")] public double Predicted { get; set; }
    /// <summary>
    /// Worked out from the unrounded litres: 2.4 of 3.2 gives 75. Empty when the predicted value is
    /// not above 0, which also avoids dividing by zero.
    /// </summary>
    [CsvColumn("percent_predicted")] public double? PercentPredicted { get; set; }
    /// <summary>
    /// The level stored with the reading, not one recalculated from the percentage beside it.
    /// </summary>
    [CsvColumn("level")] public int Level { get; set; }
    [CsvColumn("level_text")] public string LevelText { get; set; } = "";
    [CsvColumn("z_score")] public double? ZScore { get; set; }
    [CsvColumn("lln_litres")] public double? Lln { get; set; }
    [CsvColumn("equation")] public string Equation { get; set; } = "";
}

/// <summary>One ACT result of the CSV export; the highest total is that of the result's form, empty when the ACT page is missing.</summary>
[CsvRecord]
public sealed partial class ActCsvRow
{
    [CsvColumn("date_time")] public string DateTime { get; set; } = "";
    [CsvColumn("score")] public int Score { get; set; }
    [CsvColumn("max_score")] public int? MaxScore { get; set; }
    [CsvColumn("level")] public int Level { get; set; }
    [CsvColumn("level_text")] public string LevelText { get; set; } = "";
    [CsvColumn("form")] public string Form { get; set; } = "";
}

/// <summary>
/// The diary days, FEV1 readings and ACT results of a period as CSV: UTF-8 with a byte-order mark (so
/// spreadsheet programs show Chinese), one header row, ISO dates, numbers with a decimal point.
/// </summary>
public static class RecordsCsv
{
    /// <summary>
    /// Indexes into two separate answer lists, the first four into symptom and the last two into
    /// attack, which is why 0 and 1 occur twice.
    /// </summary>
    private const int Cough = 0, Wheeze = 1, Shortness = 2, ChestTightness = 3, DaytimeAttack = 0, NightAttack = 1;

    public static List<DiaryCsvRow> DiaryRows(StoredHealthRecords records, DateTime from, DateTime to, bool isEng)
    {
        if (!records.TryGetDiary(out var days)) return [];
        var names = isEng ? AIAnalysisController.TriggerNamesEN : AIAnalysisController.TriggerNamesZH;
        // Both ends of the period count. The date is compared whole here, so the bounds should be
        // at midnight.
        return [.. days.Where(d => d.hasDate && d.date >= from && d.date <= to).OrderBy(d => d.date).Select(d =>
        {
            var a = d.Answers;
            int Has(List<int>? list, int i) => list?.Contains(i) == true ? 1 : 0;
            return new DiaryCsvRow
            {
                Date = Iso(d.date),
                Level = d.level,
                LevelText = SignalLevelLook.DiaryWords.For(d.level, isEng),
                Cough = Has(a?.symptom, Cough),
                Wheeze = Has(a?.symptom, Wheeze),
                Shortness = Has(a?.symptom, Shortness),
                ChestTightness = Has(a?.symptom, ChestTightness),
                DaytimeAttack = Has(a?.attack, DaytimeAttack),
                NightAttack = Has(a?.attack, NightAttack),
                RelieverUsed = a is { reliever: >= 0 } ? 1 : 0,
                PreventerUsed = a is { preventer: >= 0 } ? 1 : 0,
                Triggers = string.Join("; ", (a?.trigger ?? []).Where(i => i >= 0 && i < names.Length).Distinct().Order().Select(i => names[i])),
            };
        })];
    }

    public static List<Fev1CsvRow> Fev1Rows(StoredHealthRecords records, DateTime from, DateTime to, TimeZoneInfo zone, Player? player, IResourceLoader resources, bool isEng)
    {
        if (!records.TryGetFev1(out var readings)) return [];
        // Without a usable profile the readings are still exported; only the z-score, lower limit
        // and equation stay empty.
        var patient = Fev1Patient.TryFrom(player, out var p) ? p : null;
        // The sort key travels beside its row because the row holds the time only as text.
        var rows = new List<(long Key, Fev1CsvRow Row)>();
        foreach (var r in readings)
        {
            // The local time must be resolved before the period is tested. Only its date part is
            // compared, so with an end at midnight a reading at 23:30 on the last day is kept.
            if (r.fev1_record <= 0 || !FEV1Record.TryGetLocalDateTime(r, zone, out var taken) || taken.Date < from || taken.Date > to) continue;
            // Limits are asked for as of the reading's own day, so they are fetched again for each
            // reading.
            var limits = patient?.LimitsOn(resources, taken.Date);
            rows.Add((FEV1Record.SortKey(r, zone), new Fev1CsvRow
            {
                DateTime = taken.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
                Litres = Math.Round(r.fev1_record, 3),
                Predicted = Math.Round(r.fev1_predicted, 3),
                PercentPredicted = r.fev1_predicted > 0 ? Math.Round(r.fev1_record / r.fev1_predicted * 100, 1) : null,
                Level = r.levelofSignal,
                LevelText = SignalLevelLook.Fev1Words.For(r.levelofSignal, isEng),
                ZScore = limits == null ? null : Math.Round(limits.ZScore(r.fev1_record), 2),
                Lln = limits == null ? null : Math.Round(limits.Lln, 3),
                Equation = limits == null ? "" : Fev1Equations.For(patient!.Equation).Code,
            }));
        }

        return [.. rows.OrderBy(x => x.Key).Select(x => x.Row)];
    }

    public static List<ActCsvRow> ActRows(StoredHealthRecords records, DateTime from, DateTime to, ACTController? act, bool isEng)
    {
        if (!records.TryGetAct(out var results)) return [];
        var rows = new List<(DateTime Date, ActCsvRow Row)>();
        foreach (var r in results)
        {
            // A negative total is skipped, while a total of 0 is exported.
            if (r.totalScore < 0 || !AIAnalysisController.TryGetActRecordDate(r, out var date) || date.Date < from || date.Date > to) continue;
            rows.Add((date, new ActCsvRow
            {
                DateTime = date.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
                Score = r.totalScore,
                MaxScore = act?.MaxScoreOf(ACTController.FlowOf(r)),
                Level = r.levelOfSignal,
                LevelText = ACTController.ResultWords.For(r.levelOfSignal, isEng),
                Form = ACTController.FlowOf(r) == ACTFlowType.Under12Dual ? TextKeys.Report.childCaregiver.In(isEng) : TextKeys.Report.singlePerson.In(isEng),
            }));
        }

        return [.. rows.OrderBy(x => x.Date).Select(x => x.Row)];
    }

    /// <summary>Writes the rows with their header row; the stream is left open.</summary>
    public static void Write<T>(IEnumerable<T> rows, Stream output)
    {
        // A text that starts like a formula is escaped, so a spreadsheet shows it rather than runs it.
        var options = new CsvWriterOptions { WriteByteOrderMark = true, FormatProvider = CultureInfo.InvariantCulture, Injection = CsvInjection.Escape, NewLine = "\r\n" };
        using var csv = CsvWriter.Create(output, options, true);
        csv.WriteRecords(rows);
    }

    /// <summary>Reads rows written by <see cref="Write{T}"/>.</summary>
    public static List<T> Read<T>(Stream input)
    {
        // Reading begins at the stream's current position; a caller that has just written to the
        // same stream must rewind it first.
        using var csv = CsvReader.Create(input, new CsvReaderOptions { FormatProvider = CultureInfo.InvariantCulture }, true);
        // The rows are gathered into a list before the reader is disposed, so the result does not
        // depend on the open stream.
        return [.. csv.GetRecords<T>()];
    }

    /// <summary>
    /// The invariant culture keeps the Gregorian year: under a Thai culture 2024 would come out as
    /// 2567.
    /// </summary>
    private static string Iso(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

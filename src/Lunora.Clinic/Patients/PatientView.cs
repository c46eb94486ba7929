using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Insights.Charts;
using Lunora.App.Shell;
using Lunora.Clinic.Web;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.Clinic.Patients;

/// <summary>One FEV1 reading as the page's table shows it, against the limits of normal of its day when they are known.</summary>
public sealed record ReadingRow(DateTime Taken, double Litres, double Predicted, int Level, Fev1Limits? Limits)
{
    public double? Percent => Predicted > 0 ? Litres / Predicted * 100 : null;

    public double? Lln => Limits?.Lln;

    public double? ZScore => Limits?.ZScore(Litres);
}

public sealed record ActRow(DateTime Taken, int Score, int Level, int FlowType)
{
    /// <summary>The highest total of the result's own form: 27 for the child-and-caregiver test, 25 for the single one.</summary>
    public int MaxScore => PatientView.ActMaxima.Of(FlowType);
}

/// <summary>The diary counts of one period: days recorded, days with each symptom, attacks, medicines and triggers.</summary>
public sealed record DiaryCounts(string PeriodKey, int Days, int Cough, int Wheeze, int Shortness, int ChestTightness, int DayAttacks, int NightAttacks,
    int RelieverDays, int PreventerDays, IReadOnlyList<(string Name, int Days)> Triggers);

/// <summary>A row of the readings table with its cells written out, once for the kept page rather than on every view.</summary>
public sealed record ReadingLine(string Taken, string Litres, string Percent, string Lln, string ZScore, int Level)
{
    public static ReadingLine Of(ReadingRow r) => new(
        r.Taken.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), PatientCharts.Number(r.Litres, "0.00"),
        r.Percent is { } p ? PatientCharts.Number(p, "0") + "%" : "—", r.Lln is { } lln ? PatientCharts.Number(lln, "0.00") : "—",
        r.ZScore is { } z ? PatientCharts.Number(z, "0.00") : "—", Math.Clamp(r.Level, 0, 2));
}

/// <summary>A row of the ACT table with its cells written out.</summary>
public sealed record ActLine(string Taken, string Score, int Level)
{
    public static ActLine Of(ActRow a) => new(
        a.Taken.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), string.Create(CultureInfo.InvariantCulture, $"{a.Score} / {a.MaxScore}"), Math.Clamp(a.Level, 0, 2));
}

/// <summary>A month of the diary calendar: one level a day (−1 none, −2 not yet come), and its caption in the page's language.</summary>
public sealed record CalendarMonth(DateTime First, int[] Levels, string Caption)
{
    /// <summary>The day numbers as the calendar writes them, 1 to 31.</summary>
    public static readonly string[] DayNumbers = [.. Enumerable.Range(1, 31).Select(d => d.ToString(CultureInfo.InvariantCulture))];

    private static readonly string[] Classes = ["day-future", "day-none", "day-0", "day-1", "day-2"];

    /// <summary>The class of a day's cell by its level.</summary>
    public static string ClassOf(int level) => Classes[Math.Clamp(level, -2, 2) + 2];
}

public sealed record PlanZone(string Title, string Text, IReadOnlyList<(string Name, string Dosage, string HowOften, string Note)> Medicines);

/// <summary>
/// Everything one patient's page shows, worked out from the records as the app reads them: the diary's answers
/// through the app's own reader, the levels' words and colours from the app's palette, the charts in the app's
/// chart model, drawn. It keeps only what the page shows (the newest rows of each table, the charts as drawn), so
/// a built view is small enough to keep for the next look at the same patient on the same day.
/// </summary>
public sealed class PatientView
{
    public const int CALENDAR_MONTHS = 6;
    public const int TABLE_ROWS = 30;

    public static readonly (string Key, int Days)[] Periods = [("period30", 30), ("period3m", 91), ("period12m", 365)];

    /// <summary>Each ACT form's highest total, from the question bank the app asks.</summary>
    public static readonly ActFormMaxima ActMaxima = ActFormMaxima.From(ReferenceLimits.AppResources);

    private PatientView(PatientRecords records, ClinicTexts texts, DateTime today, PatientCharts charts)
    {
        Patient = records.Patient;
        Medications = records.Player.data.medications;
        Engagement = records.Engagement;
        Today = today;
        Age = ProfileController.TryParseBirthday(Patient.Birthday, out var b) && b <= today ? (int)Math.Floor(Fev1Reference.AgeInYears(b, today)) : null;
        var isEng = texts.IsEnglish;
        Reference = Fev1Patient.TryFrom(records.Player, out var patient) ? patient : null;
        List<ReadingRow> readings = [.. records.Fev1.Where(r => r.fev1_record > 0)
            .Select(r => (Record: r, Ok: FEV1Record.TryGetLocalDateTime(r, TimeZoneInfo.Local, out var taken), Taken: taken))
            .Where(x => x.Ok && x.Taken.Date <= today).OrderBy(x => x.Taken)
            .Select(x => new ReadingRow(x.Taken, x.Record.fev1_record, x.Record.fev1_predicted, x.Record.levelofSignal, ReferenceLimits.On(Reference, x.Taken.Date)))];
        List<ActRow> acts = [.. records.Act.Where(r => r.totalScore >= 0)
            .Select(r => (Record: r, Ok: AIAnalysisController.TryGetActRecordDate(r, out var taken), Taken: taken))
            .Where(x => x.Ok).OrderBy(x => x.Taken)
            .Select(x => new ActRow(x.Taken, Math.Clamp(x.Record.totalScore, 0, ActMaxima.Of(x.Record.flowType)), x.Record.levelOfSignal, x.Record.flowType))];
        List<AnalysisDiaryDay> days = [.. records.Diary.Select(d => new AnalysisDiaryDay(d)).Where(d => d.hasDate && d.date >= StoredHealthRecords.EarliestDay && d.date <= today)];
        ReadingCount = readings.Count;
        RecentReadings = Newest(readings, ReadingLine.Of);
        LatestReading = readings.Count > 0 ? readings[^1] : null;
        ActCount = acts.Count;
        RecentActs = Newest(acts, ActLine.Of);
        if (readings.Count > 0) Fev1Image = charts.Image(BuildFev1Chart(readings, texts));
        if (acts.Count > 0) ActImage = charts.Image(BuildActChart(acts, texts));
        var answered = AnswersByDate(days);
        Counts = [.. Periods.Select(p => Count(answered, p.Key, today.AddDays(1 - p.Days), isEng))];
        Calendar = BuildCalendar(days, isEng);
        Plan = BuildPlan(records.PlanReply, isEng);
    }

    /// <summary>The page of <paramref name="records"/> as it reads on <paramref name="today"/>, in the language of <paramref name="texts"/>.</summary>
    public static PatientView Of(PatientRecords records, ClinicTexts texts, DateTime today, PatientCharts charts) => new(records, texts, today, charts);

    public PatientRow Patient { get; }

    public IReadOnlyList<Medication> Medications { get; }

    public Engagement Engagement { get; }

    public DateTime Today { get; }

    public int? Age { get; }

    /// <summary>The patient as the reference equations take them; none until the profile gives sex, birthday and height.</summary>
    public Fev1Patient? Reference { get; }

    public int ReadingCount { get; }

    /// <summary>The newest readings first, <see cref="TABLE_ROWS"/> at the most.</summary>
    public IReadOnlyList<ReadingLine> RecentReadings { get; }

    public ReadingRow? LatestReading { get; }

    public int ActCount { get; }

    /// <summary>The newest ACT results first, <see cref="TABLE_ROWS"/> at the most.</summary>
    public IReadOnlyList<ActLine> RecentActs { get; }

    /// <summary>The readings' chart; none without a reading.</summary>
    public ChartImage? Fev1Image { get; }

    /// <summary>The ACT results' chart; none without a result.</summary>
    public ChartImage? ActImage { get; }

    public IReadOnlyList<DiaryCounts> Counts { get; }

    public IReadOnlyList<CalendarMonth> Calendar { get; }

    /// <summary>The zones of the plan in force; none without a plan.</summary>
    public IReadOnlyList<PlanZone>? Plan { get; }

    private static TLine[] Newest<TRow, TLine>(List<TRow> oldestFirst, Func<TRow, TLine> line)
    {
        var lines = new TLine[Math.Min(TABLE_ROWS, oldestFirst.Count)];
        for (var i = 0; i < lines.Length; i++) lines[i] = line(oldestFirst[^(i + 1)]);
        return lines;
    }

    /// <summary>Readings over the whole history, each day's latest, against its predicted value, 80 % of it and the LLN of its day.</summary>
    private static ChartWidget BuildFev1Chart(List<ReadingRow> readings, ClinicTexts t)
    {
        var chart = new ChartWidget("clinicFev1Chart") { LegendShown = true, ValueFormat = "0.0" };
        var fev1 = new ChartSeries { Kind = ChartSeriesKind.Line, Name = "FEV1 (L)", Color = ChartColor.Hex("#1F5FA8"), SymbolSize = 5 };
        var predicted = new ChartSeries { Kind = ChartSeriesKind.Line, Name = t["predictedLine"], Color = ChartColor.Hex("#555555"), Dashed = true, LineWidth = 1.5f };
        var low = new ChartSeries { Kind = ChartSeriesKind.Line, Name = t["eightyLine"], Color = ChartColor.Hex("#B3261E"), Dashed = true, LineWidth = 1.5f };
        var lln = new ChartSeries { Kind = ChartSeriesKind.Line, Name = t["llnLine"], Color = ChartColor.Hex("#6A1B9A"), Dashed = true, LineWidth = 1.5f };
        var byDay = readings.GroupBy(r => r.Taken.Date).Select(g => g.Last()).ToList();
        var label = byDay.Count > 1 && (byDay[^1].Taken - byDay[0].Taken).TotalDays > 366 ? "yyyy-MM" : "MM/dd";
        foreach (var r in byDay)
        {
            chart.Categories.Add(r.Taken.ToString(label, CultureInfo.InvariantCulture));
            fev1.Values.Add(r.Litres);
            predicted.Values.Add(r.Predicted > 0 ? r.Predicted : double.NaN);
            low.Values.Add(r.Predicted > 0 ? r.Predicted * PatientList.FEV1_LOW_PERCENT / 100 : double.NaN);
            lln.Values.Add(r.Lln ?? double.NaN);
        }

        chart.Series.Add(fev1);
        if (predicted.Values.Any(double.IsFinite))
        {
            chart.Series.Add(predicted);
            chart.Series.Add(low);
        }

        if (lln.Values.Any(double.IsFinite)) chart.Series.Add(lln);

        var highest = chart.Series.SelectMany(s => s.Values).Where(double.IsFinite).DefaultIfEmpty(1).Max();
        var top = Math.Max(1, Math.Ceiling(highest * 1.2 * 2) / 2);
        chart.YAxis = new ChartAxis { Min = 0, Max = top, Steps = (int)Math.Min(10, Math.Round(top * 2)) };
        return chart;
    }

    /// <summary>ACT totals in time order against the line of 20, the app's own health-trend colours.</summary>
    private static ChartWidget BuildActChart(List<ActRow> acts, ClinicTexts t)
    {
        var chart = new ChartWidget("clinicActChart") { LegendShown = true, ValueFormat = "0" };
        var score = new ChartSeries { Kind = ChartSeriesKind.Line, Name = t["actScore"], Color = ChartColor.Hex("#0B7A66"), SymbolSize = 6 };
        var target = new ChartSeries { Kind = ChartSeriesKind.Line, Name = t["actTarget"], Color = ChartColor.Hex("#8A5A00"), Dashed = true, LineWidth = 1.5f };
        foreach (var a in acts)
        {
            chart.Categories.Add(a.Taken.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            score.Values.Add(a.Score);
            target.Values.Add(20);
        }

        chart.Series.Add(score);
        chart.Series.Add(target);
        chart.YAxis = new ChartAxis { Min = 0, Max = acts.Count == 0 ? 25 : acts.Max(a => a.MaxScore), Steps = 5 };
        return chart;
    }

    // What a date's answers hold, a bit each: the four symptoms, then an attack by day and by night, the reliever
    // and the preventer taken; and a bit a trigger.
    private const int SYMPTOMS = 4;
    private const int DAY_ATTACK = 1 << 4;
    private const int NIGHT_ATTACK = 1 << 5;
    private const int RELIEVER = 1 << 6;
    private const int PREVENTER = 1 << 7;

    /// <summary>
    /// Each date with readable answers, its records' answers merged: several records of one date count as one day,
    /// each answer once, as the analysis merges them.
    /// </summary>
    private static Dictionary<DateTime, (int Answers, int Triggers)> AnswersByDate(List<AnalysisDiaryDay> days)
    {
        static int Bits(List<int> items, int count, int shift = 0)
        {
            var bits = 0;
            foreach (var item in items)
            {
                if (item >= 0 && item < count) bits |= 1 << (item + shift);
            }

            return bits;
        }

        var dates = new Dictionary<DateTime, (int Answers, int Triggers)>();
        foreach (var day in days)
        {
            if (day.Answers is not { } a) continue;
            var answers = Bits(a.symptom, SYMPTOMS) | Bits(a.attack, 2, SYMPTOMS) | (a.reliever >= 0 ? RELIEVER : 0) | (a.preventer >= 0 ? PREVENTER : 0);
            var known = dates.GetValueOrDefault(day.date);
            dates[day.date] = (known.Answers | answers, known.Triggers | Bits(a.trigger, AIAnalysisController.TRIGGER_COUNT));
        }

        return dates;
    }

    private static DiaryCounts Count(Dictionary<DateTime, (int Answers, int Triggers)> answered, string key, DateTime from, bool isEng)
    {
        var dates = answered.Where(d => d.Key >= from).Select(d => d.Value).ToList();
        int DaysWith(int bit) => dates.Count(d => (d.Answers & bit) != 0);
        var names = isEng ? AIAnalysisController.TriggerNamesEN : AIAnalysisController.TriggerNamesZH;
        return new DiaryCounts(
            key, dates.Count, DaysWith(1), DaysWith(2), DaysWith(4), DaysWith(8),
            dates.Count(d => (d.Answers & (DAY_ATTACK | NIGHT_ATTACK)) == DAY_ATTACK), DaysWith(NIGHT_ATTACK), DaysWith(RELIEVER), DaysWith(PREVENTER),
            [.. Enumerable.Range(0, AIAnalysisController.TRIGGER_COUNT).Select(i => (names[i], dates.Count(d => (d.Triggers & (1 << i)) != 0)))
                .Where(x => x.Item2 > 0).OrderByDescending(x => x.Item2)]);
    }

    private List<CalendarMonth> BuildCalendar(List<AnalysisDiaryDay> diary, bool isEng)
    {
        var levels = new Dictionary<DateTime, int>();
        foreach (var d in diary) levels[d.date] = Math.Max(d.level, levels.GetValueOrDefault(d.date, int.MinValue));
        var months = new List<CalendarMonth>();
        var last = new DateTime(Today.Year, Today.Month, 1);
        for (var m = last.AddMonths(1 - CALENDAR_MONTHS); m <= last; m = m.AddMonths(1))
        {
            var days = new int[DateTime.DaysInMonth(m.Year, m.Month)];
            for (var d = 0; d < days.Length; d++)
            {
                var day = m.AddDays(d);
                days[d] = day > Today ? -2 : levels.TryGetValue(day, out var level) ? level : -1;
            }

            months.Add(new CalendarMonth(m, days, isEng ? m.ToString("MMMM yyyy", CultureInfo.InvariantCulture) : m.ToString("yyyy年M月", ChineseDates)));
        }

        return months;
    }

    private static readonly CultureInfo ChineseDates = CultureInfo.GetCultureInfo("zh-HK");

    private static List<PlanZone>? BuildPlan(string? reply, bool isEng)
    {
        if (reply == null || !AsthmaActionPlanController.TryExtractAsthmaPlanData(reply, out var plan)) return null;
        string[] texts =
        [
            First(plan.green_info, plan.green_description, plan.green_advice), First(plan.yellow_info, plan.yellow_description, plan.yellow_advice),
            First(plan.red_info, plan.red_description, plan.red_advice),
        ];
        List<PlanMedication>?[] zones = [plan.green_medications, plan.yellow_medications, plan.red_medications];
        return [.. Enumerable.Range(0, 3).Select(z => new PlanZone(
            AsthmaActionPlanController.ZoneTitle(z, isEng), texts[z],
            [.. (zones[z] ?? []).Where(m => m != null).Select(m => (
                AsthmaActionPlanController.ResolveMedicationName(m, isEng), AsthmaActionPlanController.ResolveMedicationDosage(m),
                MedicationProfileHanlder.FrequencyToText(AsthmaActionPlanController.ResolveMedicationFrequency(m), isEng),
                AsthmaActionPlanController.ResolveMedicationNote(m, isEng)))]))];
    }

    private static string First(params string?[] texts) => texts.FirstOrDefault(t => !string.IsNullOrWhiteSpace(t))?.Trim() ?? "";

    /// <summary>The level's word on a page: the diary's words, the FEV1 page's or the ACT result's.</summary>
    public static string DiaryWord(int level, bool isEng) => SignalLevelLook.DiaryWords.For(level, isEng);

    public static string Fev1Word(int level, bool isEng) => SignalLevelLook.Fev1Words.For(level, isEng);

    public static string ActWord(int level, bool isEng) => SignalLevelLook.HealthCentreWords.For(level, isEng);

    public static Rgba LevelColour(int level) => level switch { 2 => SignalLevelLook.TextRed, 1 => SignalLevelLook.TextYellow, _ => SignalLevelLook.TextGreen };
}

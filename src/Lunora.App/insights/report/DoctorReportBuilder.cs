/*
 * Turns one set of inputs into a finished ReportDocument. The static Build makes a builder for a
 * single use: its constructor fixes the language, the first and last day of the period and the
 * patient's FEV1 data, and the instance Build then calls one method per section in reading order.
 * The section methods share those read-only fields and return facts, texts, tables, a chart or a
 * calendar, worded in the report's language. FEV1 readings, ACT results and triggers come from the
 * stored records, while the chart, the calendar and the symptom counts come from the analysis,
 * asked for all time and cut to the period here.
 */
using System.Globalization;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights.Charts;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Services;

namespace Lunora.App.Insights.Report;

/// <summary>What a report is made from: the user's choice, the stored records as the analysis reads them, and the pages that know the rest.</summary>
public sealed record ReportInputs(
    ReportTexts Texts, ReportPeriod Period, DateTime Today, TimeZoneInfo Zone, IResourceLoader Resources, Player? Player,
    StoredHealthRecords Records, AIAnalysisController Analysis, AIHealthCenterController? HealthCentre, AsthmaActionPlanController? Plan,
    ACTController? Act, MissingHistory? Missing = null);

/// <summary>
/// The report for the doctor, section by section, from the stored records of the chosen period: the patient,
/// the control level, FEV1 against the predicted value and the limits of normal, the diary calendar and its
/// counts, ACT results, the medicines and the action plan's zones.
/// </summary>
public sealed class DoctorReportBuilder
{
    /// <summary>The calendar's weekday letters, Sunday first.</summary>
    private static readonly TextKey[] WeekdayLetters = [TextKeys.Report.weekdayLetter0, TextKeys.Report.weekdayLetter1, TextKeys.Report.weekdayLetter2, TextKeys.Report.weekdayLetter3, TextKeys.Report.weekdayLetter4, TextKeys.Report.weekdayLetter5, TextKeys.Report.weekdayLetter6];

    /// <summary>Past these the tables show the latest rows only; the CSV export holds every record.</summary>
    public const int MAX_READING_ROWS = 40;
    public const int MAX_ACT_ROWS = 40;
    /// <summary>
    /// Counted back from the month of the last day, that month included: with a report made in June
    /// 2024 the earliest month shown is July 2023.
    /// </summary>
    public const int MAX_CALENDAR_MONTHS = 12;

    private readonly ReportInputs input;
    private readonly ReportTexts t;
    private readonly bool isEng;
    /// <summary>
    /// First and last day of the period, both included. Values that carry a time of day are cut to
    /// their date before they are compared with these.
    /// </summary>
    private readonly DateTime from;
    private readonly DateTime to;
    /// <summary>
    /// None when the profile does not give an FEV1 patient. Limits of normal are then missing
    /// throughout: no LLN line, no count below it, and "--" in the table's columns for them.
    /// </summary>
    private readonly Fev1Patient? patient;

    private DoctorReportBuilder(ReportInputs input)
    {
        this.input = input;
        t = input.Texts;
        isEng = t.IsEnglish;
        to = input.Today.Date;
        // Needs `to` set on the line before, because the start is worked out from it.
        from = ReportPeriods.Start(input.Period, to, ReportPeriods.Earliest(input.Records, input.Zone));
        patient = Fev1Patient.TryFrom(input.Player, out var p) ? p : null;
    }

    public static ReportDocument Build(ReportInputs input) => new DoctorReportBuilder(input).Build();

    private ReportDocument Build()
    {
        var heading = new List<(string, string)>
        {
            (t[TextKeys.Report.periodCovered], $"{Iso(from)} – {Iso(to)}"),
            (t[TextKeys.Report.madeOn], Iso(to)),
        };
        // HistorySection yields one section or none, so it is spread into the list; with nothing
        // missing the report begins with the patient.
        ReportSection[] sections = [.. HistorySection(), PatientSection(), Fev1Section(), CalendarSection(), DiarySection(), ActSection(), MedicinesSection(), PlanSection()];
        return new ReportDocument(t[TextKeys.Report.docTitle], heading, sections, t[TextKeys.Report.note2], t[TextKeys.Report.page]);
    }

    /// <summary>
    /// First of all, while part of the history has not come down: which kinds, and how many of each when the
    /// server told. The missing records may be of any date, so the whole period is marked.
    /// </summary>
    private IEnumerable<ReportSection> HistorySection()
    {
        // Covers both no information about missing history and an empty one: neither gives a
        // section.
        if (input.Missing is not { IsEmpty: false } missing) yield break;
        // The names are worked out lazily, when string.Join below runs through them.
        var kinds = missing.kinds.Select(k =>
        {
            // A kind other than "Diary" and "FEV1" is worded as ACT, so a new kind needs its own
            // case here.
            var name = t[k.kind switch { "Diary" => TextKeys.Report.historyDiary, "FEV1" => TextKeys.Report.historyFev1, _ => TextKeys.Report.historyAct }];
            // Without a number of missing records only the kind's name is given; with one, the
            // text takes the name, the total and the missing count.
            return k.Missing is { } count ? t.Format(TextKeys.Report.historyCount, name, Whole(k.total), Whole(count)) : name;
        });
        yield return new ReportSection(t[TextKeys.Report.historyTitle], [new ReportText(t.Format(TextKeys.Report.historyMissing, string.Join(isEng ? ", " : "、", kinds)))]);
    }

    /// <summary>
    /// Facts the profile lacks stay in the list as "not given", so the doctor sees that they are
    /// unknown. The two rows worked out from the equation are the exception: they are left out when
    /// there are no limits.
    /// </summary>
    private ReportSection PatientSection()
    {
        var player = input.Player;
        var facts = new List<(string, string)> { (t[TextKeys.Report.nickname], string.IsNullOrWhiteSpace(player?.nickname) ? t[TextKeys.Report.notGiven] : player!.nickname.Trim()) };
        // The age is that on the report's last day, in completed years. A birthday that does not
        // parse or lies after that day counts as not given.
        facts.Add((t[TextKeys.Report.age], player != null && ProfileController.TryParseBirthday(player.birthday, out var birthday) && birthday <= to
            ? t.Format(TextKeys.Report.years, Whole(Fev1Reference.AgeInYears(birthday, to)))
            : t[TextKeys.Report.notGiven]));
        facts.Add((t[TextKeys.Report.height], player is { height: > 0 } ? Number(player.height, "0.#") + " cm" : t[TextKeys.Report.notGiven]));
        facts.Add((t[TextKeys.Report.sex], player?.sex == Player.SEX_MALE ? t[TextKeys.Report.male] : player?.sex == Player.SEX_FEMALE ? t[TextKeys.Report.female] : t[TextKeys.Report.notGiven]));
        facts.Add((t[TextKeys.Report.predictedSet], player is { fev1_predicted: > 0 } ? Litres(player.fev1_predicted) : t[TextKeys.Report.notGiven]));
        // The patient's equation comes first, and the code in the profile is the fallback, so the
        // equation is named even when the profile gives no patient.
        var equation = Fev1Equations.For(patient?.Equation ?? Fev1Equations.FromCode(player?.fev1_equation));
        if (patient?.LimitsOn(input.Resources, to) is { } limits)
        {
            facts.Add((t[TextKeys.Report.predictedEquation], Litres(limits.Predicted)));
            facts.Add((t[TextKeys.Report.lln], Litres(limits.Lln)));
        }

        facts.Add((t[TextKeys.Report.equation], equation.Name(isEng) + " — " + equation.Source));
        var centre = input.HealthCentre;
        // Refreshed before the level is read, so that the level is not one worked out earlier. No
        // period is passed to the health centre, so this fact is not tied to the report's dates.
        // Without a centre or any health record it reads "--".
        centre?.Refresh();
        facts.Add((t[TextKeys.Report.controlLevel], centre is { HasAnyHealthRecord: true } ? SignalLevelLook.HealthCentreWords.For(centre.CurrentLevel, isEng) : "--"));
        return new ReportSection(t[TextKeys.Report.patient], [new ReportFacts(facts)]);
    }

    /// <summary>
    /// The facts at the top cover every reading of the period; only the table below them is cut to
    /// MAX_READING_ROWS.
    /// </summary>
    private ReportSection Fev1Section()
    {
        var readings = Readings();
        if (readings.Count == 0) return new ReportSection(t[TextKeys.Report.fev1Section], [new ReportText(t[TextKeys.Report.noReadings])]);

        // The list is not empty here, so MaxBy and MinBy find a reading. Both keep the first of
        // equal values, and as the list runs oldest first, a best of 2.10 blown on two days is
        // shown with the earlier date.
        var best = readings.MaxBy(r => r.Litres)!;
        var lowest = readings.MinBy(r => r.Litres)!;
        // Relies on Readings returning the oldest first.
        var latest = readings[^1];
        // A reading of 2.35 taken on 5 March 2024 begins "2.35 L  (2024-03-05"; the z-score
        // follows inside the brackets only when the reading has one.
        string Describe(Reading r) => Litres(r.Litres) + "  (" + Iso(r.Taken) + (r.Z is { } z ? ", " + t[TextKeys.Report.zScore] + " " + Signed(z) : "") + ")";
        var facts = new List<(string, string)>
        {
            (t[TextKeys.Report.readings], Count(readings.Count)),
            (t[TextKeys.Report.latest], Describe(latest)),
            (t[TextKeys.Report.best], Describe(best)),
            (t[TextKeys.Report.lowest], Describe(lowest)),
        };
        // Without a patient no reading has a limit and the count would be a misleading 0, so the
        // row is left out. With one, readings lacking a limit are not counted, nor is a reading
        // exactly at its limit.
        if (patient != null) facts.Add((t[TextKeys.Report.belowLln], Count(readings.Count(r => r.Lln is { } lln && r.Litres < lln))));

        // Drops the oldest: 55 readings skip 15 and show 40, while 12 readings skip none.
        var shown = readings.Skip(Math.Max(0, readings.Count - MAX_READING_ROWS)).ToList();
        // The predicted value and the level are those stored with the reading, but the z-score and
        // LLN are worked out for this report from the patient's profile. A reading of 2.10 against
        // 2.80 gives "75%"; a stored predicted value of 0 gives "--" and avoids the division.
        var rows = shown.Select(r => (IReadOnlyList<string>)
        [
            r.Taken.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), Number(r.Litres, "0.00"),
            // Each reading names the predicted value it was judged against, which need not be today's.
            r.Predicted > 0 ? Number(r.Predicted, "0.00") : "--",
            r.Predicted > 0 ? Number(r.Litres / r.Predicted * 100, "0") + "%" : "--",
            r.Z is { } z ? Signed(z) : "--", r.Lln is { } lln ? Number(lln, "0.00") : "--",
            SignalLevelLook.Fev1Words.For(r.Level, isEng),
        ]).ToList();
        // The table's headings, its column widths and the cells of each row above are matched by
        // position, seven of each; a new column has to be added in all three places.
        List<ReportBlock> blocks =
        [
            new ReportFacts(facts),
            new ReportText(t[TextKeys.Report.fev1Chart], Soft: true),
            new ReportChart(Fev1Chart(), 210),
            new ReportTable([t[TextKeys.Report.dateTime], t[TextKeys.Report.litres], t[TextKeys.Report.predictedLitres], t[TextKeys.Report.percentPredicted], t[TextKeys.Report.zScore], "LLN (L)", t[TextKeys.Report.level]], [1.6f, 0.9f, 1, 0.9f, 0.8f, 0.8f, 1], rows),
        ];
        if (shown.Count < readings.Count) blocks.Add(new ReportText(Shown(shown.Count, readings.Count), Soft: true));
        return new ReportSection(t[TextKeys.Report.fev1Section], blocks);
    }

    /// <summary>The analysis's FEV1 line (each day's latest reading against its predicted value) with the LLN of that day added.</summary>
    private ChartWidget Fev1Chart()
    {
        var chart = new ChartWidget("reportFev1Chart") { LegendShown = true, ValueFormat = "0.00" };
        input.Analysis.TryBuildDailyFev1Points(AnalysisTimeCategory.All, out var points, out var reference);
        // Days without a record are dropped rather than left as gaps, so neighbouring points on
        // the chart may be many days apart.
        var days = points.Where(p => p.hasRecord && p.date >= from && p.date <= to).ToList();
        var fev1 = new ChartSeries { Kind = ChartSeriesKind.Line, Name = "FEV1", SymbolSize = 4 };
        var predicted = new ChartSeries { Kind = ChartSeriesKind.Line, Name = t[TextKeys.Report.predictedLine], Dashed = true };
        var lln = new ChartSeries { Kind = ChartSeriesKind.Line, Name = "LLN" };
        // Over more than a year a day and month would repeat: the labels name the month and year instead.
        var label = days.Count > 1 && (days[^1].date - days[0].date).TotalDays > 366 ? "yyyy-MM" : "MM/dd";
        foreach (var p in days)
        {
            chart.Categories.Add(p.date.ToString(label, CultureInfo.InvariantCulture));
            fev1.Values.Add(p.fev1Value);
            // The day's own predicted value is used first, then the analysis's reference. NaN
            // stands for neither, because each series must hold one value per category to stay in
            // line with the dates.
            predicted.Values.Add(p.predictedValue > 0 ? p.predictedValue : reference > 0 ? reference : double.NaN);
            // Asked for each day's date, so the limit can change along the line as the patient
            // grows older.
            lln.Values.Add(patient?.LimitsOn(input.Resources, p.date)?.Lln ?? double.NaN);
        }

        chart.Series.Add(fev1);
        // A line without a single finite value is left out, which also keeps its name out of the
        // legend.
        if (predicted.Values.Any(double.IsFinite)) chart.Series.Add(predicted);
        if (lln.Values.Any(double.IsFinite)) chart.Series.Add(lln);
        // NaN is filtered out before the maximum is taken. The default of 1 lets a period without
        // points through, as Max fails on an empty sequence.
        var highest = chart.Series.SelectMany(s => s.Values).Where(double.IsFinite).DefaultIfEmpty(1).Max();
        // Ticks every half litre up to a fifth above the highest value.
        var top = Math.Max(1, Math.Ceiling(highest * 1.2 * 2) / 2);
        // Two steps a litre keep the ticks half a litre apart. A highest value of 2.8 gives 2.8 ×
        // 1.2 × 2 = 6.72, rounded up to 7, so the top is 3.5 with 7 steps.
        chart.YAxis = new ChartAxis { Min = 0, Max = top, Steps = (int)Math.Round(top * 2) };
        // Comes last, since it tells a view to draw what the chart holds at that moment.
        chart.Refresh();
        return chart;
    }

    private ReportSection CalendarSection()
    {
        input.Analysis.TryBuildDailySignalPoints(AnalysisTimeCategory.All, out var points);
        // The dates are the keys, so the analysis must give at most one recorded point per date:
        // ToDictionary throws on a second one.
        var levels = points.Where(p => p.hasRecord).ToDictionary(p => p.date, p => p.level);
        var lastMonth = new DateTime(to.Year, to.Month, 1);
        var firstMonth = new DateTime(from.Year, from.Month, 1);
        // A period longer than the limit loses its oldest months; a shorter one keeps its own
        // first month.
        if (firstMonth < lastMonth.AddMonths(1 - MAX_CALENDAR_MONTHS)) firstMonth = lastMonth.AddMonths(1 - MAX_CALENDAR_MONTHS);
        var months = new List<ReportMonth>();
        for (var m = firstMonth; m <= lastMonth; m = m.AddMonths(1))
        {
            var days = new int[DateTime.DaysInMonth(m.Year, m.Month)];
            for (var d = 0; d < days.Length; d++)
            {
                var day = m.AddDays(d);
                // Each cell holds a level from 0 up, -1 for a day of the period without a record,
                // or -2 for a day outside it. If the period starts on 10 March, the cells of 1 to
                // 9 March are -2.
                days[d] = day < from || day > to ? -2 : levels.TryGetValue(day, out var level) ? level : -1;
            }

            months.Add(new ReportMonth(m, m.ToString(TextKeys.Report.mmmmYyyy.In(isEng), isEng ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo("zh-HK")), days));
        }

        string[] weekdays = [.. WeekdayLetters.Select(k => k.In(isEng))];
        // The legend names levels 0, 1 and 2, followed by the wording for a day without a record.
        var calendar = new ReportCalendar(months, [.. Enumerable.Range(0, 3).Select(l => SignalLevelLook.DiaryWords.For(l, isEng))], t[TextKeys.Report.noRecord], weekdays);
        List<ReportBlock> blocks = [calendar];
        // True only when the limit above moved the first month. January 2023 to June 2024 is 18
        // months, so the note says 12 of 18.
        if (firstMonth > new DateTime(from.Year, from.Month, 1)) blocks.Add(new ReportText(Shown(months.Count, MonthsBetween(from, to)), Soft: true));
        return new ReportSection(t[TextKeys.Report.calendarSection], blocks);
    }

    /// <summary>
    /// The figures count days, not events. One day can count under several symptoms, but it has a
    /// single attack level and so falls under day attacks or night attacks, never both.
    /// </summary>
    private ReportSection DiarySection()
    {
        var a = input.Analysis;
        a.TryBuildDailySymptomAttackPoints(AnalysisTimeCategory.All, out var symptoms);
        a.TryBuildDailyMedicationPoints(AnalysisTimeCategory.All, out var medication);
        // Symptoms and medication are separate lists from the analysis, so each is cut to the
        // recorded days of the period by itself.
        var days = symptoms.Where(p => p.hasRecord && p.date >= from && p.date <= to).ToList();
        var medicine = medication.Where(p => p.hasRecord && p.date >= from && p.date <= to).ToList();
        var facts = new List<(string, string)>
        {
            (t[TextKeys.Report.recordedDays], Count(days.Count)),
            (t[TextKeys.Report.cough], Count(days.Count(p => p.cough > 0))),
            (t[TextKeys.Report.wheeze], Count(days.Count(p => p.wheeze > 0))),
            (t[TextKeys.Report.shortness], Count(days.Count(p => p.shortness > 0))),
            (t[TextKeys.Report.chestTightness], Count(days.Count(p => p.chestTightness > 0))),
            (t[TextKeys.Report.dayAttacks], Count(days.Count(p => p.attackLevel == 1))),
            (t[TextKeys.Report.nightAttacks], Count(days.Count(p => p.attackLevel == 2))),
            (t[TextKeys.Report.relieverDays], Count(medicine.Count(p => p.relieverUsed > 0))),
            (t[TextKeys.Report.preventerDays], Count(medicine.Count(p => p.preventerUsed > 0))),
        };

        var triggers = TriggerDays();
        ReportBlock triggerBlock = triggers.Count == 0
            ? new ReportText(t[TextKeys.Report.noTriggers])
            : new ReportTable([t[TextKeys.Report.triggers], ""], [3, 1], [.. triggers.Select(x => (IReadOnlyList<string>)[x.Name, Count(x.Days)])]);
        return new ReportSection(t[TextKeys.Report.diarySection], [new ReportFacts(facts), triggerBlock]);
    }

    /// <summary>Each trigger with the number of distinct days of the period it was listed on, most first.</summary>
    private List<(string Name, int Days)> TriggerDays()
    {
        // A slot stays null until its trigger is first met, and null later means the trigger is
        // not listed. The sets hold dates, so two records of the same day count once.
        var days = new HashSet<DateTime>[AIAnalysisController.TRIGGER_COUNT];
        if (input.Records.TryGetDiary(out var diary))
        {
            foreach (var day in diary)
            {
                // The dates are tested first, so Answers is asked for only on days inside the
                // period. A day without answers is skipped.
                if (!day.hasDate || day.date < from || day.date > to || day.Answers is not { } answers) continue;
                // Numbers outside the known triggers are dropped, as they would index past the
                // array and the name lists.
                foreach (var trigger in answers.trigger.Where(i => i is >= 0 and < AIAnalysisController.TRIGGER_COUNT)) (days[trigger] ??= []).Add(day.date);
            }
        }

        var names = isEng ? AIAnalysisController.TriggerNamesEN : AIAnalysisController.TriggerNamesZH;
        // The sort is stable, so triggers with the same number of days stay in the order of their
        // numbers.
        return [.. Enumerable.Range(0, days.Length).Where(i => days[i] != null).Select(i => (names[i], days[i].Count)).OrderByDescending(x => x.Item2)];
    }

    private ReportSection ActSection()
    {
        var results = new List<(DateTime Date, ACTRecord Record)>();
        if (input.Records.TryGetAct(out var act))
        {
            foreach (var r in act)
            {
                // A negative total is left out, while 0 is kept. The time of day is cut off, so a
                // result from the evening of the last day still belongs to the period.
                if (r.totalScore >= 0 && AIAnalysisController.TryGetActRecordDate(r, out var date) && date.Date >= from && date.Date <= to) results.Add((date, r));
            }
        }

        if (results.Count == 0) return new ReportSection(t[TextKeys.Report.actSection], [new ReportText(t[TextKeys.Report.noAct])]);
        // Oldest first, which the cut below depends on to keep the latest rows.
        results.Sort((x, y) => x.Date.CompareTo(y.Date));
        var shown = results.Skip(Math.Max(0, results.Count - MAX_ACT_ROWS)).ToList();
        // Each result out of its own form's highest total, in the words of the ACT result page.
        var rows = shown.Select(x => (IReadOnlyList<string>)
        [
            Iso(x.Date), Count(x.Record.totalScore) + (input.Act is { } act ? " / " + Count(act.MaxScoreOf(ACTController.FlowOf(x.Record))) : ""),
            ACTController.ResultWords.For(x.Record.levelOfSignal, isEng),
            ACTController.FlowOf(x.Record) == ACTFlowType.Under12Dual ? t[TextKeys.Report.childForm] : t[TextKeys.Report.singleForm],
        ]).ToList();
        List<ReportBlock> blocks = [new ReportTable([t[TextKeys.Report.date], t[TextKeys.Report.score], t[TextKeys.Report.level], t[TextKeys.Report.form]], [1, 1, 1, 1.4f], rows)];
        if (shown.Count < results.Count) blocks.Add(new ReportText(Shown(shown.Count, results.Count), Soft: true));
        return new ReportSection(t[TextKeys.Report.actSection], blocks);
    }

    private ReportSection MedicinesSection()
    {
        // Takes the medicines the profile lists now, whatever the period. A missing player, data
        // or list gives an empty list, and empty entries are dropped.
        var medicines = input.Player?.data?.medications?.Where(m => m != null).ToList() ?? [];
        if (medicines.Count == 0) return new ReportSection(t[TextKeys.Report.medicinesSection], [new ReportText(t[TextKeys.Report.noMedicines])]);
        // Category 2 is shown as a reliever and any other number as a preventer.
        var rows = medicines.Select(m => (IReadOnlyList<string>)
        [
            OrDash(m.name), m.category == 2 ? t[TextKeys.Report.reliever] : t[TextKeys.Report.preventer], OrDash(m.dosage),
            MedicationProfileHanlder.FrequencyToText(m.frequency, isEng), OrDash(m.note),
        ]).ToList();
        return new ReportSection(t[TextKeys.Report.medicinesSection], [new ReportTable([t[TextKeys.Report.medicine], t[TextKeys.Report.type], t[TextKeys.Report.dosage], t[TextKeys.Report.howOften], t[TextKeys.Report.note]], [1.6f, 0.9f, 0.9f, 1.1f, 1.6f], rows)]);
    }

    private ReportSection PlanSection()
    {
        var plan = input.Plan;
        // A plan without any medicine is treated like no plan at all: the section is then one
        // sentence, without the zones' texts.
        if (plan?.currentPlanData is not { HasAnyMedicine: true } data) return new ReportSection(t[TextKeys.Report.planSection], [new ReportText(t[TextKeys.Report.noPlan])]);
        var blocks = new List<ReportBlock>();
        // The place in this array is the zone number handed to ZoneTitle and ZoneText, so the
        // order green, yellow, red must stay.
        List<PlanMedication>?[] zones = [data.green_medications, data.yellow_medications, data.red_medications];
        for (var zone = 0; zone < zones.Length; zone++)
        {
            blocks.Add(new ReportFacts([(AsthmaActionPlanController.ZoneTitle(zone, isEng), plan.ZoneText(zone, isEng))], ReportFacts.PARAGRAPH_LINES));
            var medicines = zones[zone]?.Where(m => m != null).ToList() ?? [];
            // The zone's title and text are already added, so a zone without medicines still
            // appears, just without a table.
            if (medicines.Count == 0) continue;
            blocks.Add(new ReportTable([t[TextKeys.Report.zoneMedicines], t[TextKeys.Report.dosage], t[TextKeys.Report.howOften], t[TextKeys.Report.note]], [1.6f, 0.9f, 1.1f, 2],
            [
                .. medicines.Select(m => (IReadOnlyList<string>)
                [
                    OrDash(AsthmaActionPlanController.ResolveMedicationName(m, isEng)), OrDash(AsthmaActionPlanController.ResolveMedicationDosage(m)),
                    MedicationProfileHanlder.FrequencyToText(AsthmaActionPlanController.ResolveMedicationFrequency(m), isEng),
                    OrDash(AsthmaActionPlanController.ResolveMedicationNote(m, isEng)),
                ]),
            ]));
        }

        return new ReportSection(t[TextKeys.Report.planSection], blocks);
    }

    /// <summary>A positive reading of the period, with its limits when the profile allows them.</summary>
    private sealed record Reading(DateTime Taken, double Litres, double Predicted, int Level, double? Z, double? Lln);

    /// <summary>
    /// Gathers the readings oldest first; Fev1Section depends on that order for the latest reading
    /// and for the rows it keeps. When the stored document does not read, the result is empty and
    /// the section says there are no readings.
    /// </summary>
    private List<Reading> Readings()
    {
        var list = new List<(long Key, Reading Reading)>();
        if (!input.Records.TryGetFev1(out var stored)) return [];
        foreach (var r in stored)
        {
            // Left out are values of 0 or below, records without a usable local time in the
            // report's zone, and days outside the period. Comparing taken.Date keeps a reading
            // made at 18:30 on the last day.
            if (r.fev1_record <= 0 || !FEV1Record.TryGetLocalDateTime(r, input.Zone, out var taken) || taken.Date < from || taken.Date > to) continue;
            // The limits are those for the day of the reading, not for today, so an old reading is
            // judged at the age the patient had then.
            var limits = patient?.LimitsOn(input.Resources, taken.Date);
            // The sort key is kept beside the reading because it is worked out from the stored
            // record, which Reading does not carry.
            list.Add((FEV1Record.SortKey(r, input.Zone), new Reading(taken, r.fev1_record, r.fev1_predicted, r.levelofSignal, limits?.ZScore(r.fev1_record), limits?.Lln)));
        }

        return [.. list.OrderBy(x => x.Key).Select(x => x.Reading)];
    }

    private string Shown(int shown, int total) => TextKeys.Report.latestAreShownCsv.In(isEng, shown, total);

    /// <summary>
    /// Counts both end months: January to March of one year is 3, and two dates in the same month
    /// give 1.
    /// </summary>
    private static int MonthsBetween(DateTime from, DateTime to) => (to.Year - from.Year) * 12 + to.Month - from.Month + 1;

    private static string Iso(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Litres(double litres) => Number(litres, "0.00") + " L";

    private static string Number(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// The plus sign is written out so that the side of the mean is plain: 1.2 gives "+1.20", -0.5
    /// gives "-0.50" and 0 gives "0.00".
    /// </summary>
    private static string Signed(double z) => z.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture);

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds down, so an age of 8.9 years is given as 8. The totals and counts of missing history
    /// pass through here too.
    /// </summary>
    private static string Whole(double years) => Count((int)Math.Floor(years));

    private static string OrDash(string? text) => string.IsNullOrWhiteSpace(text) ? "--" : text.Trim();
}

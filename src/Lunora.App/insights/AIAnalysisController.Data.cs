using System.Buffers;
using System.Text;
using System.Text.Json;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;

namespace Lunora.App.Insights;

/// <summary>
/// The day-by-day series behind the analysis boxes, read from the stored records on every call. A builder
/// gives false only when its stored collection does not read; its list is then empty.
/// </summary>
public sealed partial class AIAnalysisController
{
    private const int Cough = 0, Wheeze = 1, Shortness = 2, ChestTightness = 3;
    private const int DaytimeAttack = 0, NightAttack = 1;
    public const int TRIGGER_COUNT = 10;

    private StoredHealthRecords Stored => StoredHealthRecords.In(Services.Prefs);

    public bool TryBuildDailySignalPoints(AnalysisTimeCategory category, out List<DailySignalPoint> points)
    {
        points = [];
        if (!Stored.TryGetDiary(out var days)) return false;
        if (days.Count == 0 || !TryGetCategoryDateRange(category, days, out var start, out var end)) return true;

        var levels = new int[DayCount(start, end)];
        Array.Fill(levels, -1);
        foreach (var day in InWindow(days, category, start))
        {
            var i = (day.date - start).Days;
            levels[i] = Math.Max(levels[i], day.level);
        }

        points.Capacity = levels.Length;
        for (var i = 0; i < levels.Length; i++) points.Add(new(start.AddDays(i), Math.Max(0, levels[i]), levels[i] >= 0));
        return true;
    }

    public bool TryBuildDailySymptomAttackPoints(AnalysisTimeCategory category, out List<DailySymptomAttackPoint> points)
    {
        points = [];
        if (!Stored.TryGetDiary(out var days)) return false;
        if (days.Count == 0 || !TryGetCategoryDateRange(category, days, out var start, out var end)) return true;

        var merged = new DailySymptomAttackPoint?[DayCount(start, end)];
        foreach (var day in InWindow(days, category, start))
        {
            if (day.Answers is not { } a) continue;
            var night = a.attack.Contains(NightAttack);
            var attackLevel = night ? 2 : a.attack.Contains(DaytimeAttack) ? 1 : 0;
            var height = night ? 2 : 1;
            int Value(int symptom) => a.symptom.Contains(symptom) ? height : 0;
            var i = (day.date - start).Days;
            var p = merged[i] ?? new DailySymptomAttackPoint(day.date, 0, 0, 0, 0, 0, true);
            merged[i] = p with
            {
                cough = Math.Max(p.cough, Value(Cough)),
                wheeze = Math.Max(p.wheeze, Value(Wheeze)),
                shortness = Math.Max(p.shortness, Value(Shortness)),
                chestTightness = Math.Max(p.chestTightness, Value(ChestTightness)),
                attackLevel = Math.Max(p.attackLevel, attackLevel),
            };
        }

        points.Capacity = merged.Length;
        for (var i = 0; i < merged.Length; i++) points.Add(merged[i] ?? new(start.AddDays(i), 0, 0, 0, 0, 0, false));
        return true;
    }

    public bool TryBuildDailyMedicationPoints(AnalysisTimeCategory category, out List<DailyMedicationPoint> points)
    {
        points = [];
        if (!Stored.TryGetDiary(out var days)) return false;
        if (days.Count == 0 || !TryGetCategoryDateRange(category, days, out var start, out var end)) return true;

        var merged = new DailyMedicationPoint?[DayCount(start, end)];
        foreach (var day in InWindow(days, category, start))
        {
            if (day.Answers is not { } a) continue;
            var reliever = a.reliever >= 0 ? 1 : 0;
            var preventer = a.preventer >= 0 ? 1 : 0;
            var i = (day.date - start).Days;
            var p = merged[i] ?? new DailyMedicationPoint(day.date, 0, 0, 0, true);
            merged[i] = p with
            {
                relieverUsed = Math.Max(p.relieverUsed, reliever),
                preventerUsed = Math.Max(p.preventerUsed, preventer),
                anyMedicationUsed = Math.Max(p.anyMedicationUsed, Math.Max(reliever, preventer)),
            };
        }

        points.Capacity = merged.Length;
        for (var i = 0; i < merged.Length; i++) points.Add(merged[i] ?? new(start.AddDays(i), 0, 0, 0, false));
        return true;
    }

    /// <summary>
    /// One point per day of the window: the day's latest reading and its predicted value (its own, else the
    /// first known). <paramref name="referencePredicted"/> is the player's predicted FEV1, else the first
    /// reading's own; 0 when none is known.
    /// </summary>
    public bool TryBuildDailyFev1Points(AnalysisTimeCategory category, out List<DailyFev1Point> points, out float referencePredicted)
    {
        points = [];
        referencePredicted = 0;
        if (!Stored.TryGetFev1(out var readings)) return false;
        if (readings.Count == 0) return true;
        referencePredicted = data?.GetPlayer() is { fev1_predicted: > 0 } player ? player.fev1_predicted : 0;
        if (!TryGetFev1CategoryDateRange(category, readings, out var start, out var end)) return true;

        var zone = Clock.LocalZone;
        var latest = new FEV1Record?[DayCount(start, end)];
        var latestKey = new long[latest.Length];
        foreach (var r in readings)
        {
            if (r.fev1_record <= 0 || !TryGetFev1RecordDate(r, out var taken) || !IsDateInCategoryWindow(taken.Date, end, category) || taken.Date < start) continue;
            var i = (taken.Date - start).Days;
            var key = FEV1Record.SortKey(r, zone);
            if (latest[i] != null && key <= latestKey[i]) continue;
            latest[i] = r;
            latestKey[i] = key;
        }

        points.Capacity = latest.Length;
        for (var i = 0; i < latest.Length; i++)
        {
            if (latest[i] is not { } r)
            {
                points.Add(new(start.AddDays(i), 0, referencePredicted, false));
                continue;
            }

            var predicted = r.fev1_predicted > 0 ? r.fev1_predicted : referencePredicted;
            if (predicted > 0 && referencePredicted <= 0) referencePredicted = predicted;
            points.Add(new(start.AddDays(i), r.fev1_record, predicted, true));
        }

        return true;
    }

    /// <summary>Every ACT result with a score of 0 or more, dateless ones first, then by date and score.</summary>
    public bool TryBuildAllACTPoints(out List<ACTAnalysisPoint> points)
    {
        points = [];
        if (!Stored.TryGetAct(out var results)) return false;
        points.AddRange(results.Where(r => r.totalScore >= 0)
            .OrderBy(GetActRecordSortKey).ThenBy(r => r.totalScore)
            .Select(r => new ACTAnalysisPoint(TryGetActRecordDate(r, out var date) ? date : DateTime.MinValue, Math.Clamp(r.totalScore, 0, 25), true)));
        return true;
    }

    /// <summary>Adds each listed trigger of the window's days to <paramref name="counts"/> (ten entries); true when any was counted.</summary>
    public bool TryBuildTriggerCounts(AnalysisTimeCategory category, int[]? counts)
    {
        if (counts is not { Length: >= TRIGGER_COUNT } || !Stored.TryGetDiary(out var days) || days.Count == 0) return false;
        if (!TryGetCategoryDateRange(category, days, out var start, out _)) return false;

        var counted = false;
        foreach (var day in InWindow(days, category, start))
        {
            if (day.Answers is not { } a) continue;
            foreach (var t in a.trigger)
            {
                if (t is < 0 or >= TRIGGER_COUNT) continue;
                counts[t]++;
                counted = true;
            }
        }

        return counted;
    }

    /// <summary>Distinct dates of this calendar month with a diary day at level 0.</summary>
    public int GetSymptomFreeDaysThisMonth()
    {
        var today = Clock.Today;
        return Stored.TryGetDiary(out var days)
            ? days.Where(d => d.hasDate && d.record.levelofSignal == 0 && d.date.Year == today.Year && d.date.Month == today.Month)
                .Select(d => d.date).Distinct().Count()
            : 0;
    }

    /// <summary>Today back 6 or 29 days, or from the earliest diary day (from 1950 on, not after today); false for "All" without one.</summary>
    public bool TryGetCategoryDateRange(AnalysisTimeCategory category, IReadOnlyList<AnalysisDiaryDay> records, out DateTime startDate, out DateTime endDate) =>
        TryGetRange(category, records.Where(d => d.hasDate).Select(d => d.date), out startDate, out endDate);

    /// <summary>As for the diary, "All" starting at the earliest day of a positive reading with a readable date.</summary>
    public bool TryGetFev1CategoryDateRange(AnalysisTimeCategory category, IReadOnlyList<FEV1Record> records, out DateTime startDate, out DateTime endDate) =>
        TryGetRange(category, records.Where(r => r.fev1_record > 0).Select(r => TryGetFev1RecordDate(r, out var d) ? d.Date : (DateTime?)null)
            .OfType<DateTime>(), out startDate, out endDate);

    /// <summary>A date after today is in no window; "All" holds every day from 1950 up to today.</summary>
    public static bool IsDateInCategoryWindow(DateTime date, DateTime today, AnalysisTimeCategory category)
    {
        if (date.Date > today.Date) return false;
        return category switch
        {
            AnalysisTimeCategory.SevenDays => date.Date >= today.Date.AddDays(-6),
            AnalysisTimeCategory.ThirtyDays => date.Date >= today.Date.AddDays(-29),
            _ => date.Date >= StoredHealthRecords.EarliestDay,
        };
    }

    /// <summary>The compact record of a diary day's text: the text itself, or the <c>compact</c> of a readable v3 wrapper.</summary>
    public static bool TryExtractCompactData(string? dataText, out string compact)
    {
        compact = "";
        if (string.IsNullOrWhiteSpace(dataText)) return false;
        if (!dataText.TrimStart().StartsWith('{'))
        {
            compact = dataText;
            return true;
        }

        if (!TryReadDiaryDataV3(dataText, out var v3) || !string.Equals(v3.schema, "v3", StringComparison.OrdinalIgnoreCase)
            || string.IsNullOrEmpty(v3.compact)) return false;
        compact = v3.compact;
        return true;
    }

    /// <summary>
    /// The two members of a v3 text, every other member skipped unread: years of days are read on every
    /// change of records, and most of each text is the FEV1 link the analysis has no use for.
    /// </summary>
    private static bool TryReadDiaryDataV3(string text, out AnalysisDiaryDataV3 data)
    {
        data = new AnalysisDiaryDataV3();
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var reader = new Utf8JsonReader(buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer)));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.ValueTextEquals("schema"u8) ? 1 : reader.ValueTextEquals("compact"u8) ? 2 : 0;
                if (!reader.Read()) return false;
                if (name > 0 && reader.TokenType == JsonTokenType.String)
                {
                    if (name == 1) data.schema = reader.GetString() ?? "";
                    else data.compact = reader.GetString() ?? "";
                }
                else if (name > 0 && reader.TokenType != JsonTokenType.Null)
                {
                    return false;
                }
                else if (!reader.TrySkip())
                {
                    return false;
                }
            }

            return reader.TokenType == JsonTokenType.EndObject && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Symptoms, attack times, triggers and the two medications of a "v2" compact record, read as the diary's
    /// record view shows them: a day without a symptom has no attack.
    /// </summary>
    public static bool TryParseCompactSymptomAttack(string? compactData, out ParsedCompactSymptomAttack parsed)
    {
        parsed = new ParsedCompactSymptomAttack();
        if (!DiaryDataFormat.TryParseCompactRecordData(compactData, out var stored)) return false;
        var answers = stored.WithoutAnswersOfNoSymptom();
        parsed.symptom = answers.symptom ?? [];
        parsed.attack = answers.attack ?? [];
        parsed.trigger = answers.trigger ?? [];
        parsed.preventer = answers.preventer;
        parsed.reliever = answers.reliever;
        return true;
    }

    public static List<int> ParseIntList(string? csv) => DiaryDataFormat.ParseIntList(csv);

    /// <summary>The reading's local date-time: its timestamp when positive, else its date-time text.</summary>
    public bool TryGetFev1RecordDate(FEV1Record? record, out DateTime date) => FEV1Record.TryGetLocalDateTime(record, Clock.LocalZone, out date);

    public long GetFev1RecordSortKey(FEV1Record? record) => FEV1Record.SortKey(record, Clock.LocalZone);

    public static bool TryGetActRecordDate(ACTRecord? record, out DateTime date)
    {
        date = default;
        return record != null && LocalTime.TryParse(record.createDate, out date);
    }

    /// <summary>The result's local date-time in Unix seconds; the smallest value when it does not read.</summary>
    public long GetActRecordSortKey(ACTRecord? record) =>
        TryGetActRecordDate(record, out var date) ? LocalTime.ToUnixSeconds(date, Clock.LocalZone) : long.MinValue;

    /// <summary>More than 20 % below a positive predicted value.</summary>
    public static bool IsFev1Below20Percent(float recordValue, float predicted) => predicted > 0 && recordValue < predicted * 0.8f;

    private bool TryGetRange(AnalysisTimeCategory category, IEnumerable<DateTime> dates, out DateTime startDate, out DateTime endDate)
    {
        endDate = Clock.Today;
        startDate = endDate;
        switch (category)
        {
            case AnalysisTimeCategory.SevenDays:
                startDate = endDate.AddDays(-6);
                return true;
            case AnalysisTimeCategory.ThirtyDays:
                startDate = endDate.AddDays(-29);
                return true;
        }

        var today = endDate;
        var earliest = DateTime.MaxValue;
        foreach (var d in dates)
        {
            if (d < earliest && IsDateInCategoryWindow(d, today, AnalysisTimeCategory.All)) earliest = d;
        }

        if (earliest == DateTime.MaxValue) return false;
        startDate = earliest;
        return true;
    }

    private static int DayCount(DateTime start, DateTime end) => (end - start).Days + 1;

    /// <summary>The days with a calendar date inside the window that starts at <paramref name="start"/>.</summary>
    private IEnumerable<AnalysisDiaryDay> InWindow(IReadOnlyList<AnalysisDiaryDay> days, AnalysisTimeCategory category, DateTime start)
    {
        var today = Clock.Today;
        foreach (var d in days)
        {
            if (d.hasDate && d.date >= start && IsDateInCategoryWindow(d.date, today, category)) yield return d;
        }
    }
}

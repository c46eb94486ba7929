using System.Globalization;
using Dapper;
using Lunora.App.Assessment;
using Lunora.Clinic.Hosting;

namespace Lunora.Clinic.Patients;

/// <summary>Why a patient needs attention; a patient can have several reasons.</summary>
[Flags]
public enum AttentionReasons
{
    None = 0,
    /// <summary>A severe diary day or FEV1 reading in the last 7 days.</summary>
    SevereRecently = 1,
    /// <summary>The latest ACT score is below 16.</summary>
    ActBelow16 = 2,
    /// <summary>The latest FEV1 reading is below 80 % of predicted or below the lower limit of normal of its day.</summary>
    Fev1Low = 4,
    /// <summary>Nothing recorded for 14 days (or ever).</summary>
    NothingRecorded = 8,
}

/// <summary>One row of the patients list, as the database gives it.</summary>
public sealed class PatientSummaryRow
{
    public long Id { get; init; }
    public string Username { get; init; } = "";
    public string Nickname { get; init; } = "";
    public string Birthday { get; init; } = "";
    /// <summary>The latest diary day as yyyymmdd.</summary>
    public long? LastDiaryDay { get; init; }
    public int? LastDiaryLevel { get; init; }
    public long? LastSevereDay { get; init; }
    public string? LastFev1Date { get; init; }
    public double? LastFev1Value { get; init; }
    public double? LastFev1Predicted { get; init; }
    public string? LastSevereFev1Date { get; init; }
    public string? LastActDate { get; init; }
    public int? LastActScore { get; init; }
    public int? LastActLevel { get; init; }
    public long OpenAlerts { get; init; }
    public long OpenQuestions { get; init; }
    // The profile the limits of normal need.
    public string Sex { get; init; } = "";
    public double Height { get; init; }
    public string Fev1Equation { get; init; } = "";
    /// <summary>The status row's revision as read: the needs-attention weight worked out from it is written for that revision only.</summary>
    public long Revision { get; init; }
}

/// <summary>
/// A patient as the list shows them, with what the list sorts and filters by worked out: the latest reading against
/// the limits of normal of its day (none until the profile gives sex, birthday and height), the reasons for attention
/// and the last day they hold, counted from today, unless a record or the profile changes.
/// </summary>
public sealed record PatientSummary(
    PatientSummaryRow Row, int? Age, DateTime? LastRecord, int? DaysSinceRecord, double? Fev1Percent, Fev1Limits? Limits, AttentionReasons Reasons, DateTime HoldsUntil)
{
    public string DisplayName => string.IsNullOrWhiteSpace(Row.Nickname) ? Row.Username : Row.Nickname.Trim();

    public double? Lln => Limits?.Lln;

    public double? ZScore => Limits != null && Row.LastFev1Value is { } litres and > 0 ? Limits.ZScore(litres) : null;

    public bool NeedsAttention => Reasons != AttentionReasons.None;

    /// <summary>Worse first: the more reasons and the graver ones, the higher.</summary>
    public int Severity =>
        (Reasons.HasFlag(AttentionReasons.SevereRecently) ? 8 : 0) + (Reasons.HasFlag(AttentionReasons.ActBelow16) ? 4 : 0)
        + (Reasons.HasFlag(AttentionReasons.Fev1Low) ? 2 : 0) + (Reasons.HasFlag(AttentionReasons.NothingRecorded) ? 1 : 0);
}

public enum PatientSort
{
    Attention,
    Name,
    Age,
    Level,
    Act,
    Fev1,
    Days,
    Alerts,
    Questions,
}

public sealed record PatientQuery(bool NeedsAttentionOnly = true, string Search = "", PatientSort Sort = PatientSort.Attention, bool Descending = false, int Page = 0);

public sealed record PatientPage(IReadOnlyList<PatientSummary> Patients, int Total, int Page, int PageCount);

/// <summary>
/// The patients list: one row a patient from the status the database keeps (the latest diary day, reading and
/// ACT result, the latest severe ones, open alerts and questions) and the needs-attention weight worked out here
/// from it and kept beside it, so the landing page, the worst first, is read through an index a page at a time.
/// </summary>
public sealed class PatientList(IClinicHost host, TimeProvider time)
{
    public const int PAGE_SIZE = 50;
    public const int RECENT_SEVERE_DAYS = 7;
    public const int QUIET_DAYS = 14;
    public const int ACT_LOW = 16;
    public const double FEV1_LOW_PERCENT = 80;

    /// <summary>Each reason for attention with the key of its text, in the order the list shows them.</summary>
    public static readonly (AttentionReasons Reason, string Key)[] ReasonKeys =
        [.. Enum.GetValues<AttentionReasons>().Where(r => r != AttentionReasons.None).Select(r => (r, "reason" + r))];

    /// <summary>Each patient's status row with the account and the profile.</summary>
    private const string SUMMARY =
        """
        SELECT u.id, u.username, u.nickname, u.birthday, u.sex, u.height, u.fev1_equation, s.last_diary_day, s.last_diary_level, s.last_severe_day,
               s.last_fev1_date, s.last_fev1_value, s.last_fev1_predicted, s.last_severe_fev1_date,
               s.last_act_date, s.last_act_score, s.last_act_level, s.open_alerts, s.open_questions, s.revision
        FROM patient_status s JOIN users u ON u.id = s.user_id
        """;

    /// <summary>The worst first, as the index patient_status_worst_first has them; a missing ACT score or ratio goes last.</summary>
    private const string WORST_FIRST =
        """
        ORDER BY s.attention DESC, s.open_alerts DESC, COALESCE(s.last_act_score, 1000),
                 (CASE WHEN s.last_fev1_predicted > 0 THEN s.last_fev1_value / s.last_fev1_predicted ELSE 1000 END), s.user_id
        """;

    /// <summary>Status rows whose weight is to be worked out again: changed since, or worked out for days other than today.</summary>
    private const string STALE = " WHERE s.attention_until < @today OR s.attention_day > @today";

    private readonly SemaphoreSlim refreshing = new(1, 1);

    /// <summary>
    /// The worst first is the landing page, the one asked for most: the database filters, orders and cuts it, so
    /// only its page of rows comes back. Other orders read every matching patient and sort here.
    /// </summary>
    public async Task<PatientPage> QueryAsync(PatientQuery query)
    {
        var today = time.GetLocalNow().Date;
        await RefreshAttentionAsync(today);
        var search = query.Search.Trim();
        var statements = Statements[(query.NeedsAttentionOnly ? 1 : 0) + (search.Length > 0 ? 2 : 0)];
        var like = search.Length == 0 ? "" : "%" + search.ToLowerInvariant().Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
        if (query.Sort != PatientSort.Attention)
        {
            var rows = await host.Database.ReadAsync(c => c.QueryAsync<PatientSummaryRow>(statements.All, new { like }));
            var sorted = Sort([.. rows.Select(r => Summarise(r, today))], query.Sort, query.Descending).ToList();
            var pages = PageCount(sorted.Count);
            var at = Math.Clamp(query.Page, 0, pages - 1);
            return new PatientPage(sorted.Skip(at * PAGE_SIZE).Take(PAGE_SIZE).ToList(), sorted.Count, at, pages);
        }

        var total = await host.Database.ReadAsync(c => c.ExecuteScalarAsync<long>(statements.Count, new { like }));
        var pageCount = PageCount((int)total);
        var page = Math.Clamp(query.Page, 0, pageCount - 1);
        var ordered = await host.Database.ReadAsync(c => c.QueryAsync<PatientSummaryRow>(statements.Page, new { like, offset = (long)page * PAGE_SIZE }));
        var summaries = new PatientSummary[ordered.Count()];
        var n = 0;
        foreach (var row in ordered) summaries[n++] = Summarise(row, today);
        return new PatientPage(summaries, (int)total, page, pageCount);
    }

    /// <summary>The statements of each filter, made once: without and with the needs-attention weight, then the same searched.</summary>
    private static readonly (string All, string Count, string Page)[] Statements =
        [.. new[] { (false, false), (true, false), (false, true), (true, true) }.Select(f => Where(f.Item1, f.Item2))
            .Select(where => (SUMMARY + where, "SELECT COUNT(*) FROM patient_status s" + where, WorstFirstPage(where)))];

    /// <summary>The filter of a query: the search (@like) and the needs-attention weight.</summary>
    internal static string Where(bool needsAttentionOnly, bool searched)
    {
        var conditions = new List<string>();
        if (searched) conditions.Add("s.user_id IN (SELECT id FROM users WHERE LOWER(username) LIKE @like ESCAPE '\\' OR LOWER(nickname) LIKE @like ESCAPE '\\')");
        if (needsAttentionOnly) conditions.Add("s.attention > 0");
        return conditions.Count == 0 ? "" : " WHERE " + string.Join(" AND ", conditions);
    }

    /// <summary>One page (@offset) of the patients under <paramref name="where"/>, the worst first.</summary>
    internal static string WorstFirstPage(string where) => $"{SUMMARY}{where} {WORST_FIRST} {SqlLimit.Of(PAGE_SIZE)} OFFSET @offset";

    /// <summary>The status rows whose weight is to be worked out again (@today).</summary>
    internal const string STALE_ROWS = SUMMARY + STALE;

    /// <summary>
    /// Works the weight out again for the patients whose latest records or profile changed since, or whose weight no
    /// longer holds today, and keeps it with the revision of the status it was worked out from (a row changed
    /// meanwhile stays to be worked out). Usually there are none; one request at a time does the work.
    /// </summary>
    private async Task RefreshAttentionAsync(DateTime today)
    {
        var args = new { today = DayNumber(today) };
        Task<IEnumerable<PatientSummaryRow>> StaleAsync() => host.Database.ReadAsync(c => c.QueryAsync<PatientSummaryRow>(STALE_ROWS, args));
        if (!(await StaleAsync()).Any()) return;
        await refreshing.WaitAsync();
        try
        {
            var worked = (await StaleAsync()).Select(r => Summarise(r, today))
                .Select(p => new { id = p.Row.Id, revision = p.Row.Revision, attention = p.Severity, day = args.today, until = DayNumber(p.HoldsUntil) })
                .ToList();
            if (worked.Count == 0) return;
            await host.Database.WriteAsync((c, t) => c.ExecuteAsync(
                "UPDATE patient_status SET attention = @attention, attention_day = @day, attention_until = @until WHERE user_id = @id AND revision = @revision", worked, t));
        }
        finally
        {
            refreshing.Release();
        }
    }

    private static int PageCount(int count) => Math.Max(1, (count + PAGE_SIZE - 1) / PAGE_SIZE);

    private static long DayNumber(DateTime day) => day.Year * 10000L + day.Month * 100 + day.Day;

    /// <summary>The needs-attention rules for a patient today, and the last day their outcome holds while no record or the profile changes.</summary>
    public static PatientSummary Summarise(PatientSummaryRow row, DateTime today)
    {
        int? age = TryReadBirthday(row.Birthday, out var birthday) && birthday <= today
            ? (int)Math.Floor(Fev1Reference.AgeInYears(birthday, today))
            : null;
        var diaryDay = DayOf(row.LastDiaryDay);
        var fev1Day = DateOf(row.LastFev1Date);
        var actDay = DateOf(row.LastActDate);
        DateTime? last = Later(Later(diaryDay, fev1Day), actDay);
        int? days = last is { } l ? Math.Max(0, (today - l).Days) : null;
        double? percent = row.LastFev1Value is { } v && row.LastFev1Predicted is > 0 ? v / row.LastFev1Predicted.Value * 100 : null;
        var limits = fev1Day is { } readOn && row.LastFev1Value > 0 ? ReferenceLimits.On(ReferenceLimits.PatientOf(row.Sex, row.Birthday, row.Height, row.Fev1Equation), readOn) : null;

        var reasons = AttentionReasons.None;
        var holds = DateTime.MaxValue.Date;
        var recentFrom = today.AddDays(1 - RECENT_SEVERE_DAYS);
        if (Later(DayOf(row.LastSevereDay), DateOf(row.LastSevereFev1Date)) is { } severe && severe >= recentFrom)
        {
            reasons |= AttentionReasons.SevereRecently;
            holds = Earlier(holds, severe.AddDays(RECENT_SEVERE_DAYS - 1));
        }

        if (row.LastActScore < ACT_LOW) reasons |= AttentionReasons.ActBelow16;
        if ((row.LastFev1Predicted > 0 && row.LastFev1Value * 100 < row.LastFev1Predicted * FEV1_LOW_PERCENT) || limits?.IsBelowLln(row.LastFev1Value!.Value) == true)
            reasons |= AttentionReasons.Fev1Low;
        if (days is null or >= QUIET_DAYS) reasons |= AttentionReasons.NothingRecorded;
        else holds = Earlier(holds, last!.Value.AddDays(QUIET_DAYS - 1));
        return new PatientSummary(row, age, last, days, percent, limits, reasons, holds);
    }

    private static DateTime? Later(DateTime? a, DateTime? b) => a == null ? b : b == null ? a : a > b ? a : b;

    private static DateTime Earlier(DateTime a, DateTime b) => a < b ? a : b;

    /// <summary>Any order but the worst first, which the database makes (see <see cref="QueryAsync"/>).</summary>
    private static IEnumerable<PatientSummary> Sort(List<PatientSummary> patients, PatientSort sort, bool descending)
    {
        // Missing values go last whichever way a column is sorted.
        IOrderedEnumerable<PatientSummary> By<TKey>(Func<PatientSummary, TKey?> key) where TKey : struct =>
            descending
                ? patients.OrderBy(p => key(p) == null).ThenByDescending(p => key(p))
                : patients.OrderBy(p => key(p) == null).ThenBy(p => key(p));
        var ordered = sort switch
        {
            PatientSort.Name => descending ? patients.OrderByDescending(p => p.DisplayName, StringComparer.CurrentCultureIgnoreCase) : patients.OrderBy(p => p.DisplayName, StringComparer.CurrentCultureIgnoreCase),
            PatientSort.Age => By(p => p.Age),
            PatientSort.Level => By(p => p.Row.LastDiaryLevel),
            PatientSort.Act => By(p => p.Row.LastActScore),
            PatientSort.Fev1 => By(p => p.Fev1Percent),
            PatientSort.Days => By(p => p.DaysSinceRecord),
            PatientSort.Alerts => By(p => (long?)p.Row.OpenAlerts),
            PatientSort.Questions => By(p => (long?)p.Row.OpenQuestions),
            _ => By(p => (long?)p.Row.Id),
        };
        return ordered.ThenBy(p => p.Row.Id);
    }

    // The list reads thousands of dates a view: the forms the app writes are read exactly, anything else as the app would.

    private static DateTime? DayOf(long? yyyymmdd) =>
        yyyymmdd is { } v && v / 10000 is >= 1 and <= 9999 && v / 100 % 100 is >= 1 and <= 12 && v % 100 >= 1 && v % 100 <= DateTime.DaysInMonth((int)(v / 10000), (int)(v / 100 % 100))
            ? new DateTime((int)(v / 10000), (int)(v / 100 % 100), (int)(v % 100))
            : null;

    private static DateTime? DateOf(string? localDateTime) =>
        localDateTime == null ? null
        : TryReadDay(localDateTime, '-', out var day) ? day
        : DateTime.TryParse(localDateTime, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.Date : null;

    private static bool TryReadBirthday(string text, out DateTime birthday) =>
        TryReadDay(text, '/', out birthday) || ProfileController.TryParseBirthday(text, out birthday);

    /// <summary>The day of a text that starts "yyyy?MM?dd" with <paramref name="separator"/> between the parts.</summary>
    private static bool TryReadDay(string text, char separator, out DateTime day)
    {
        day = default;
        if (text.Length < 10 || text[4] != separator || text[7] != separator) return false;
        if (!int.TryParse(text.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture, out var year) || year < 1
            || !int.TryParse(text.AsSpan(5, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var month) || month is < 1 or > 12
            || !int.TryParse(text.AsSpan(8, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var date) || date < 1 || date > DateTime.DaysInMonth(year, month))
            return false;
        day = new DateTime(year, month, date);
        return true;
    }
}

using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>
/// The month calendar with its counters and today texts, and the seven-day strip of the home page. Both are
/// rebuilt from <see cref="allRecords"/> after every change of a record.
/// </summary>
public sealed partial class DiaryController
{
    /// <summary>Days that can still be recorded: today and the six before.</summary>
    public const int CREATE_WINDOW_DAYS = 7;

    private static readonly TextKey[] MonthNames =
    [
        TextKeys.Diary.month1, TextKeys.Diary.month2, TextKeys.Diary.month3, TextKeys.Diary.month4, TextKeys.Diary.month5, TextKeys.Diary.month6, TextKeys.Diary.month7, TextKeys.Diary.month8, TextKeys.Diary.month9, TextKeys.Diary.month10, TextKeys.Diary.month11, TextKeys.Diary.month12,
    ];

    private static readonly TextKey[] Weekdays = [TextKeys.Diary.weekday0, TextKeys.Diary.weekday1, TextKeys.Diary.weekday2, TextKeys.Diary.weekday3, TextKeys.Diary.weekday4, TextKeys.Diary.weekday5, TextKeys.Diary.weekday6];

    private static readonly TextKey[] ShortWeekdays = [TextKeys.Diary.weekdayShort0, TextKeys.Diary.weekdayShort1, TextKeys.Diary.weekdayShort2, TextKeys.Diary.weekdayShort3, TextKeys.Diary.weekdayShort4, TextKeys.Diary.weekdayShort5, TextKeys.Diary.weekdayShort6];

    /// <summary>The month shown by the calendar; today's at start, moved only by the month buttons.</summary>
    public int year;

    public int month;

    /// <summary>The calendar grid, one cell per day plus the padding cells of the first and last week.</summary>
    public ItemList<DiaryDateHandler> dateParent { get; } = new(() => new DiaryDateHandler(), "dateParent");

    /// <summary>The home strip: today first, then the six days before.</summary>
    public ItemList<DiaryDateHandler> menuDairyDateParent { get; } = new(() => new DiaryDateHandler(), "menuDairyDateParent");

    public TextWidget monthYearText { get; } = new("monthYearText");

    /// <summary>The heading of the month's counts, naming the month the calendar shows (which need not be today's).</summary>
    public TextWidget monthTotalsTitleText { get; } = new("monthTotalsTitleText");

    public TextWidget today_YearText { get; } = new("today_YearText");

    public TextWidget today_MonthText { get; } = new("today_MonthText");

    public TextWidget today_DayText { get; } = new("today_DayText");

    public TextWidget today_WeekText { get; } = new("today_WeekText");

    public TextWidget MainMenuYearMonthTxt { get; } = new("MainMenuYearMonthTxt");

    public TextWidget mainMenuDiaryYearText { get; } = new("mainMenuDiaryYearText");

    public TextWidget monthlyGoodTotalText { get; } = new("monthlyGoodTotalText", "0");

    public TextWidget monthlyWarningTotalText { get; } = new("monthlyWarningTotalText", "0");

    public TextWidget monthlySeriousTotalText { get; } = new("monthlySeriousTotalText", "0");

    public string normalDotImageSprite = "diary.dot";

    public string futuredotImgeSprite = "diary.dot.future";

    /// <summary>The picture of today's cell on the home strip; empty keeps the cell's own.</summary>
    public string mainMenuTodaySprtie = "diary.today";

    public Rgba signalGreenColor = SignalLevelLook.DefaultGreen;

    public Rgba signalYellowColor = SignalLevelLook.DefaultYellow;

    public Rgba signalRedColor = SignalLevelLook.DefaultRed;

    public Rgba normalWhiteColor = new(1, 1, 1, 1);

    public Rgba disabledGrayColor = new(0.5f, 0.5f, 0.5f, 1);

    public void BuildCalendar(int targetYear, int targetMonth)
    {
        MonthYearTextConfig();
        UpdateMonthlySignalTotals(targetYear, targetMonth);
        dateParent.Clear();
        if (!TryBuildDate(targetYear, targetMonth, 1, out var first)) return;

        var today = Clock.Today;
        var lead = (int)first.DayOfWeek;
        var days = DateTime.DaysInMonth(targetYear, targetMonth);
        var byDay = RecordsByDay(first, first.AddDays(days - 1));
        var cells = (lead + days + 6) / 7 * 7;
        for (var i = 0; i < cells; i++)
        {
            var cell = dateParent.Instantiate();
            cell.dateBtn.OnClick.RemoveAllListeners();
            var dayNumber = i - lead + 1;
            if (dayNumber < 1 || dayNumber > days)
            {
                FillPaddingCell(cell);
                continue;
            }

            var date = new DateTime(targetYear, targetMonth, dayNumber);
            var record = byDay.GetValueOrDefault(date);
            FillDayCell(cell, date, record);
            cell.dayState = record != null ? DayState.HasRecord
                : IsDateAllowedToCreateRecord(date, today) ? DayState.CanAddRecord
                : date > today ? DayState.Future
                : DayState.ExpiredPast;
            SetDot(cell, record != null ? SignalLevelToColor(record.levelofSignal) : normalWhiteColor,
                cell.dayState == DayState.Future ? futuredotImgeSprite : normalDotImageSprite);
            cell.createIconObj.SetActive(cell.dayState == DayState.CanAddRecord);
        }
    }

    public void BuildHomeRecentDiaryWindow()
    {
        mainMenuDiaryYearText.Text = MonthHeader(Clock.Today.Year, Clock.Today.Month);
        menuDairyDateParent.Clear();
        var today = Clock.Today;
        var byDay = RecordsByDay(today.AddDays(1 - CREATE_WINDOW_DAYS), today);
        for (var n = 0; n > -CREATE_WINDOW_DAYS; n--)
        {
            var cell = menuDairyDateParent.Instantiate();
            cell.dateBtn.OnClick.RemoveAllListeners();
            var date = today.AddDays(n);
            var record = byDay.GetValueOrDefault(date);
            FillDayCell(cell, date, record);
            cell.weekDayText.Text = language.Text(ShortWeekdays[(int)date.DayOfWeek]);
            cell.dayState = record != null ? DayState.HasRecord : DayState.CanAddRecord;
            SetDot(cell, record != null ? SignalLevelToColor(record.levelofSignal) : normalWhiteColor, normalDotImageSprite);
            cell.createIconObj.SetActive(false);
            if (n == 0 && mainMenuTodaySprtie.Length > 0) cell.dateBtn.Sprite = mainMenuTodaySprtie;
        }
    }

    public void PrevMonth() => MoveMonth(-1);

    public void NextMonth() => MoveMonth(+1);

    /// <summary>The month header in the current language; run every frame while the diary page is shown.</summary>
    public void MonthYearTextConfig()
    {
        monthYearText.Text = MonthHeader(year, month);
        if (texts != null) monthTotalsTitleText.Text = string.Format(CultureInfo.InvariantCulture, texts["monthTotals"].Text, monthYearText.Text);
    }

    public void UpdateMonthlySignalTotals(int targetYear, int targetMonth)
    {
        var counts = new int[3];
        foreach (var r in allRecords)
        {
            if (r.year == targetYear && r.month == targetMonth && r.levelofSignal is >= 0 and <= 2) counts[r.levelofSignal]++;
        }

        monthlyGoodTotalText.Text = counts[0].ToString(CultureInfo.InvariantCulture);
        monthlyWarningTotalText.Text = counts[1].ToString(CultureInfo.InvariantCulture);
        monthlySeriousTotalText.Text = counts[2].ToString(CultureInfo.InvariantCulture);
    }

    public void RefreshTodayTexts()
    {
        var today = Clock.Today;
        today_YearText.Text = today.Year.ToString(CultureInfo.InvariantCulture);
        today_MonthText.Text = ConvertToMonthName(today.Month);
        today_DayText.Text = today.Day.ToString(CultureInfo.InvariantCulture);
        today_WeekText.Text = ConvertWeekdayToLanguage((int)today.DayOfWeek);
        MainMenuYearMonthTxt.Text = MonthHeader(today.Year, today.Month);
    }

    /// <summary>The tap on a cell of either view: the record, the wizard, or why neither.</summary>
    public void OnDateClick(DiaryDateHandler? cell)
    {
        if (cell is not { hasDate: true } || !TryMakeDate(cell.year, cell.month, cell.day, out var date)) return;
        switch (cell.dayState)
        {
            case DayState.HasRecord:
                RecordView.OpenRecordView(date, cell.recordLevel, cell.recordDataJson);
                break;
            case DayState.CanAddRecord:
                Wizard.OpenAddRecordPopup(date);
                break;
            case DayState.ExpiredPast:
                ShowMsg(language.Text(TextKeys.Diary.expired));
                break;
            case DayState.Future:
                ShowMsg(language.Text(TextKeys.Diary.cannotAddRecord));
                break;
        }
    }

    /// <summary>Today and the six days before it.</summary>
    public static bool IsDateAllowedToCreateRecord(DateTime date, DateTime today) =>
        date.Date >= today.Date.AddDays(-(CREATE_WINDOW_DAYS - 1)) && date.Date <= today.Date;

    public Rgba SignalLevelToColor(int level) => level switch
    {
        0 => signalGreenColor,
        1 => signalYellowColor,
        2 => signalRedColor,
        _ => normalWhiteColor,
    };

    /// <summary>"March" in English, "3 月" in Chinese; empty for a number outside 1–12.</summary>
    public string ConvertToMonthName(int m)
    {
        if (m is < 1 or > 12) return "";
        return language.Text(MonthNames[m - 1]);
    }

    /// <summary>The weekday name, Sunday = 0; empty outside 0–6.</summary>
    public string ConvertWeekdayToLanguage(int weekday)
    {
        if (weekday is < 0 or > 6) return "";
        return language.Text(Weekdays[weekday]);
    }

    /// <summary>"March 2025" in English, "2025 年 3 月" in Chinese.</summary>
    public string MonthHeader(int y, int m) =>
        language.Text(TextKeys.Diary.monthHeader, y.ToString(CultureInfo.InvariantCulture), m.ToString(CultureInfo.InvariantCulture), ConvertToMonthName(m));

    private void MoveMonth(int step)
    {
        month += step;
        if (month < 1)
        {
            month = 12;
            year--;
        }
        else if (month > 12)
        {
            month = 1;
            year++;
        }

        BuildCalendar(year, month);
        TryDownloadMonthRecordsFromServer(year, month);
    }

    /// <summary>
    /// The record of each day from <paramref name="first"/> to <paramref name="last"/> (the first one of a day,
    /// as <see cref="FindRecord"/> gives it), in one pass: a lookup per cell would scan years of records each time.
    /// </summary>
    private Dictionary<DateTime, DiaryRecord> RecordsByDay(DateTime first, DateTime last)
    {
        var byDay = new Dictionary<DateTime, DiaryRecord>();
        foreach (var r in allRecords)
        {
            if (TryGetRecordDate(r, out var d) && d >= first && d <= last) byDay.TryAdd(d, r);
        }

        return byDay;
    }

    private void FillPaddingCell(DiaryDateHandler cell)
    {
        cell.hasDate = false;
        cell.recordLevel = -1;
        cell.recordDataJson = "";
        cell.dayText.Text = "";
        cell.dayText.SetActive(false);
        cell.createIconObj.SetActive(false);
        SetDot(cell, disabledGrayColor, normalDotImageSprite);
        cell.dateBtn.Interactable = false;
    }

    /// <summary>The date, the record's level and data, and the tap; the state and the dot are the caller's.</summary>
    private void FillDayCell(DiaryDateHandler cell, DateTime date, DiaryRecord? record)
    {
        cell.hasDate = true;
        (cell.year, cell.month, cell.day) = (date.Year, date.Month, date.Day);
        cell.dayText.SetActive(true);
        cell.dayText.Text = date.Day.ToString(CultureInfo.InvariantCulture);
        cell.recordLevel = record?.levelofSignal ?? -1;
        cell.recordDataJson = record?.data ?? "";
        cell.dateBtn.Interactable = true;
        cell.dateBtn.OnClick.AddListener(() => OnDateClick(cell));
    }

    private static void SetDot(DiaryDateHandler cell, Rgba color, string sprite)
    {
        cell.colorDotImg.Color = color;
        cell.colorDotImg.Sprite = sprite;
    }
}

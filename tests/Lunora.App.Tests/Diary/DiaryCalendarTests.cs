/*
 * Seeds a test host with diary days, opens the app as a guest, and then reads the cells and header
 * texts the diary controller has built, or clicks a cell and checks which popup or toast follows.
 * Expectations hang on the fixed date in Today, Friday 14 March 2025, so offsets such as -10 to +1
 * stay within the month first shown. Days must be stored before the app is opened for these tests
 * to find them in the calendar. Changes that the app makes on its next frame are checked after a
 * host step.
 */
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Diary;

/// <summary>The month calendar, its counters and headers, the home strip, and what a tap on a day does.</summary>
public sealed class DiaryCalendarTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no stored days or open
    /// popups carry over between cases.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The lead is the weekday of the first, with Sunday as 0, and the cell count is lead plus days
    /// rounded up to whole weeks. March 2025 starts on a Saturday: 6 + 31 = 37, so 42 cells.
    /// February 2026 starts on a Sunday with 28 days and needs no filler at all.
    /// </summary>
    [Theory]
    [InlineData(2026, 2, 0, 28)]
    [InlineData(2025, 3, 6, 42)]
    [InlineData(2025, 6, 0, 35)]
    [InlineData(2024, 2, 4, 35)]
    public void A_month_fills_whole_weeks_starting_on_sunday(int year, int month, int lead, int cells)
    {
        var set = host.OpenAsGuest();
        set.Diary.BuildCalendar(year, month);
        var grid = set.Diary.dateParent.Items;

        Assert.Equal(cells, grid.Count);
        // Filler cells are reused widgets like the others, so their date flag, button and text
        // must all be off.
        Assert.All(grid.Take(lead), c => Assert.Equal((false, false, false), (c.hasDate, c.dateBtn.Interactable, c.dayText.IsActive)));
        Assert.All(grid.Take(lead), c => Assert.Equal(set.Diary.disabledGrayColor, c.colorDotImg.Color));
        Assert.Equal((true, 1, "1"), (grid[lead].hasDate, grid[lead].day, grid[lead].dayText.Text));
        // Counting over the whole grid also covers the fillers after the last day: one of them
        // marked as a date would raise the count.
        Assert.Equal(DateTime.DaysInMonth(year, month), grid.Count(c => c.hasDate));
    }

    [Theory]
    [InlineData(false, "已過期", "未能增加記錄")]
    [InlineData(true, "Expired", "Cannot add record")]
    public void Each_day_shows_its_state_and_a_tap_does_what_the_state_allows(bool english, string expired, string future)
    {
        // The two stored days are 4 March at level 2 and 14 March at level 0; the other days
        // looked up below have no record.
        host.StoreDiary(Day(Today.AddDays(-10), 2), Day(Today, 0));
        var set = host.OpenAsGuest(english: english);
        var d = set.Diary;
        // Finds a cell by day number alone, which works only for dates in the month on show.
        // Single throws if the day is absent or doubled.
        DiaryDateHandler Cell(DateTime date) => d.dateParent.Items.Single(c => c.hasDate && c.day == date.Day);

        var severe = Cell(Today.AddDays(-10));
        Assert.Equal((DayState.HasRecord, 2, false), (severe.dayState, severe.recordLevel, severe.createIconObj.IsActive));
        Assert.Equal(SignalLevelLook.Red, severe.colorDotImg.Color);
        Assert.Equal(SignalLevelLook.Green, Cell(Today).colorDotImg.Color);
        // Six days back, 8 March, is the last past day that may still be filled in; seven days
        // back, 7 March, has already expired. Today counts as the first of the seven.
        var open = Cell(Today.AddDays(-6));
        Assert.Equal((DayState.CanAddRecord, true, d.normalWhiteColor), (open.dayState, open.createIconObj.IsActive, open.colorDotImg.Color));
        var old = Cell(Today.AddDays(-7));
        Assert.Equal((DayState.ExpiredPast, false, "diary.dot"), (old.dayState, old.createIconObj.IsActive, old.colorDotImg.Sprite));
        var tomorrow = Cell(Today.AddDays(1));
        Assert.Equal((DayState.Future, "diary.dot.future"), (tomorrow.dayState, tomorrow.colorDotImg.Sprite));

        // Expired and future days answer with a toast only, a recorded day opens its view, and an
        // open day starts the wizard with that date pending. The view is closed before the wizard
        // is tried.
        old.dateBtn.Click();
        Assert.Equal(expired, set.Toast());
        tomorrow.dateBtn.Click();
        Assert.Equal(future, set.Toast());
        severe.dateBtn.Click();
        Assert.True(d.RecordView.recordViewPopup.IsActive);
        Assert.Equal("2025/03/04", d.viewRecordDateText.Text);
        d.CloseRecordView();
        open.dateBtn.Click();
        Assert.True(d.Wizard.addRecordPopup.IsActive);
        Assert.Equal(Today.AddDays(-6), d.pendingRecordDate);
    }

    [Fact]
    public void Month_buttons_wrap_the_year_and_counters_count_only_the_shown_month()
    {
        // Only the first four days belong to January 2025: two good, one warning, one serious. The
        // others catch a counter that ignores the year, ignores the month, or puts the unknown
        // level 5 into one of the three groups.
        host.StoreDiary(
            Day(new DateTime(2025, 1, 2), 0), Day(new DateTime(2025, 1, 3), 0), Day(new DateTime(2025, 1, 4), 1), Day(new DateTime(2025, 1, 5), 2),
            Day(new DateTime(2024, 1, 9), 2), Day(new DateTime(2024, 12, 9), 1), new DiaryRecord { year = 2025, month = 1, day = 6, levelofSignal = 5 });
        var set = host.OpenAsGuest(english: true);
        var d = set.Diary;
        // Two steps back from March 2025 reach January; the third one below crosses into December
        // 2024.
        d.PrevMonth();
        d.PrevMonth();
        Assert.Equal((2025, 1, "January 2025"), (d.year, d.month, d.monthYearText.Text));
        Assert.Equal(("2", "1", "1"), (d.monthlyGoodTotalText.Text, d.monthlyWarningTotalText.Text, d.monthlySeriousTotalText.Text));

        d.PrevMonth();
        Assert.Equal((2024, 12, "December 2024"), (d.year, d.month, d.monthYearText.Text));
        Assert.Equal(("0", "1", "0"), (d.monthlyGoodTotalText.Text, d.monthlyWarningTotalText.Text, d.monthlySeriousTotalText.Text));
        d.NextMonth();
        // Year and month are set by hand to reach December quickly; NextMonth works from these
        // fields, so it must give January 2026.
        d.year = 2025;
        d.month = 12;
        d.NextMonth();
        Assert.Equal((2026, 1), (d.year, d.month));
    }

    [Fact]
    public void Headers_and_today_texts_follow_the_language()
    {
        var set = host.OpenAsGuest();
        var d = set.Diary;
        set.Main.ChangeState(MainController.State.Diary);
        host.Step();
        Assert.Equal(("2025 年 3 月", "3 月", "14", "星期五"), (d.monthYearText.Text, d.today_MonthText.Text, d.today_DayText.Text, d.today_WeekText.Text));

        set.Language.OnSwitchLangauage();
        host.Step();
        Assert.Equal(("March 2025", "March", "Friday", "March 2025"), (d.monthYearText.Text, d.today_MonthText.Text, d.today_WeekText.Text, d.mainMenuDiaryYearText.Text));
        // Month 13 and weekday 7 lie just past their ranges and give an empty text instead of
        // throwing. Weekdays run from 0 to 6.
        Assert.Equal(("", ""), (d.ConvertToMonthName(13), d.ConvertWeekdayToLanguage(7)));
    }

    [Fact]
    public void The_home_strip_has_seven_days_today_first_and_every_empty_one_opens_the_wizard()
    {
        // The day nine days back lies outside the strip and must not show up in it.
        host.StoreDiary(Day(Today.AddDays(-2), 1), Day(Today.AddDays(-9), 2));
        var set = host.OpenAsGuest();
        var strip = set.Diary.menuDairyDateParent.Items;

        Assert.Equal(7, strip.Count);
        // The weekdays run backwards from Friday, since index n stands for the day n days before
        // today.
        Assert.Equal(["五", "四", "三", "二", "一", "日", "六"], strip.Select(c => c.weekDayText.Text));
        Assert.Equal(Enumerable.Range(0, 7).Select(n => Today.AddDays(-n).Day), strip.Select(c => c.day));
        Assert.Equal(("diary.today", ""), (strip[0].dateBtn.Sprite, strip[1].dateBtn.Sprite));
        Assert.Equal((DayState.HasRecord, SignalLevelLook.Yellow), (strip[2].dayState, strip[2].colorDotImg.Color));
        Assert.All(strip.Where(c => c != strip[2]), c => Assert.Equal(DayState.CanAddRecord, c.dayState));
        // Unlike the month grid, the strip keeps the create icon hidden even on days that can be
        // filled in.
        Assert.All(strip, c => Assert.False(c.createIconObj.IsActive));

        // The last cell is 8 March, the oldest day still open, so a shift by one in the strip
        // would show here.
        strip[6].dateBtn.Click();
        Assert.Equal(Today.AddDays(-6), set.Diary.pendingRecordDate);
    }

    [Fact]
    public void The_menu_button_hides_while_a_day_is_recorded_or_viewed_on_the_diary_page()
    {
        // Yesterday has a record, so a click on strip cell 1 further down opens the record view
        // and not the wizard.
        host.StoreDiary(Day(Today.AddDays(-1), 0));
        var set = host.OpenAsGuest();
        set.Main.ChangeState(MainController.State.Diary);
        set.Diary.OpenAddRecordPopup(Today);
        // Opening the popup does not hide the button by itself; that happens in the host step, so
        // the button is still active here.
        Assert.True(set.Main.menuBtn.IsActive);
        host.Step();
        Assert.False(set.Main.menuBtn.IsActive);

        set.Diary.CloseAddRecordPopup();
        host.Step();
        Assert.True(set.Main.menuBtn.IsActive);
        set.Diary.menuDairyDateParent.Items[1].dateBtn.Click();
        host.Step();
        Assert.False(set.Main.menuBtn.IsActive);
    }
}

using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>What a tap on a day cell leads to.</summary>
public enum DayState
{
    HasRecord = 0,
    CanAddRecord = 1,
    ExpiredPast = 2,
    Future = 3,
}

/// <summary>One day cell of the calendar or of the home strip: its widgets and the day it stands for.</summary>
public sealed class DiaryDateHandler : PageObject
{
    public DiaryDateHandler() : base("dateCell")
    {
        dateBtn.Parent = this;
        dayText.Parent = this;
        weekDayText.Parent = this;
        colorDotImg.Parent = this;
        createIconObj.Parent = this;
    }

    public ButtonWidget dateBtn { get; } = new("dateBtn");

    public TextWidget dayText { get; } = new("dayText");

    /// <summary>The weekday, on the home strip only.</summary>
    public TextWidget weekDayText { get; } = new("weekDayText");

    public ImageWidget colorDotImg { get; } = new("colorDotImg");

    /// <summary>The "add" mark on days that can still be recorded (calendar only).</summary>
    public PageObject createIconObj { get; } = new("createIconObj", active: false);

    /// <summary>False for the padding cells before the 1st and after the last day.</summary>
    public bool hasDate;

    public int year;

    public int month;

    public int day;

    public DayState dayState;

    /// <summary>The record's level; -1 without a record.</summary>
    public int recordLevel = -1;

    /// <summary>The record's <c>data</c>; empty without a record.</summary>
    public string recordDataJson = "";
}

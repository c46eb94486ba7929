/*
 * Checks how PatientList.Summarise turns a patient's status row and a given day into attention
 * reasons, age, days since the last record, limits of normal and the last day the reasons hold.
 * Rows are built in memory, without a server or database: Well gives a patient with no reasons,
 * With and Quiet return altered copies, and Profiled adds the sex, height and equation the limits
 * need. Each case then changes as little as it can, so a failure points at one rule.
 */
using Lunora.App.Assessment;
using Lunora.Clinic.Patients;

namespace Lunora.Clinic.Tests;

/// <summary>The needs-attention rules at their edges, on a patient who recorded today otherwise well.</summary>
public sealed class NeedsAttentionTests
{
    /// <summary>
    /// Summarise is handed its day, so the dates in the rows can be fixed and the cases stay at
    /// their edges whenever the tests run.
    /// </summary>
    private static readonly DateTime Today = new(2027, 1, 10);

    /// <summary>
    /// The starting row sits clear of every rule: a reading at 1.8 / 2.0 = 90 % of predicted, an
    /// ACT score of 20, and records of today and yesterday. Without a change it is returned as it
    /// is.
    /// </summary>
    private static PatientSummaryRow Well(Func<PatientSummaryRow, PatientSummaryRow>? change = null)
    {
        var row = new PatientSummaryRow
        {
            Id = 1, Username = "p", Birthday = "2015/01/11", LastDiaryDay = 20270110, LastDiaryLevel = 0,
            LastFev1Date = "2027-01-10 08:00:00", LastFev1Value = 1.8, LastFev1Predicted = 2.0, LastActDate = "2027-01-09 20:00:00", LastActScore = 20, LastActLevel = 0,
        };
        return change?.Invoke(row) ?? row;
    }

    /// <summary>
    /// Cases come in pairs on either side of a limit. A severe record counts on its day and the six
    /// days after, an ACT score counts below 16, a reading below 80 % of predicted (1.58 / 2.0 = 79
    /// %), and silence from the fourteenth day. The last case has a severe day later than its last
    /// diary day and still expects NothingRecorded, so LastSevereDay is not taken for a latest
    /// record.
    /// </summary>
    public static readonly TheoryData<string, PatientSummaryRow, AttentionReasons> Cases = new()
    {
        { "well", Well(), AttentionReasons.None },
        { "severe day 6 days ago", Well(r => With(r, lastSevereDay: 20270104)), AttentionReasons.SevereRecently },
        { "severe day 7 days ago", Well(r => With(r, lastSevereDay: 20270103)), AttentionReasons.None },
        { "severe reading today", Well(r => With(r, lastSevereFev1: "2027-01-10 07:00:00")), AttentionReasons.SevereRecently },
        { "ACT 15", Well(r => With(r, act: 15)), AttentionReasons.ActBelow16 },
        { "ACT 16", Well(r => With(r, act: 16)), AttentionReasons.None },
        { "FEV1 79 %", Well(r => With(r, fev1: 1.58)), AttentionReasons.Fev1Low },
        { "FEV1 80 %", Well(r => With(r, fev1: 1.6)), AttentionReasons.None },
        { "last record 13 days ago", Well(r => Quiet(r, 20261228)), AttentionReasons.None },
        { "last record 14 days ago", Well(r => Quiet(r, 20261227)), AttentionReasons.NothingRecorded },
        { "nothing ever", new PatientSummaryRow { Id = 2, Username = "new" }, AttentionReasons.NothingRecorded },
        { "all at once", Well(r => With(Quiet(r, 20261201), lastSevereDay: 20270105, act: 9, fev1: 1.0)), AttentionReasons.SevereRecently | AttentionReasons.ActBelow16 | AttentionReasons.Fev1Low | AttentionReasons.NothingRecorded },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_reasons_follow_the_rules(string name, PatientSummaryRow row, AttentionReasons expected)
    {
        var summary = PatientList.Summarise(row, Today);
        // The case's name goes into the message because a failed comparison of flags alone would
        // not tell which row it came from.
        Assert.True(expected == summary.Reasons, $"{name}: {summary.Reasons}");
        Assert.Equal(expected != AttentionReasons.None, summary.NeedsAttention);
    }

    [Fact]
    public void Age_and_days_since_the_last_record_come_from_the_profile_and_the_latest_of_any_record()
    {
        // The birthday is 2015/01/11, so on 10 January 2027 the patient is one day short of twelve
        // and the age is 11. The records of 5 January are five days old.
        var summary = PatientList.Summarise(Well(r => Quiet(r, 20270105)), Today);
        Assert.Equal(11, summary.Age);
        Assert.Equal(5, summary.DaysSinceRecord);
        Assert.Equal(90, summary.Fev1Percent!.Value, 6);
        // A birthday tomorrow is not yet another year; one that does not read is no age.
        Assert.Equal(10, PatientList.Summarise(Well(r => new PatientSummaryRow { Birthday = "2016/01/11", Username = "x" }), Today).Age);
        Assert.Null(PatientList.Summarise(new PatientSummaryRow { Birthday = "soon", Username = "x" }, Today).Age);
    }

    /// <summary>
    /// HoldsUntil is the last day on which the reasons stay as they are. A latest record of 10
    /// January reaches fourteen days on the 24th, so the well patient holds until the 23rd; a
    /// severe reading of the 10th still counts on the 16th. Once nothing but silence remains, time
    /// alone changes nothing, and the date is the largest there is.
    /// </summary>
    public static readonly TheoryData<string, PatientSummaryRow, DateTime> Holding = new()
    {
        { "well: until a fortnight after the latest record", Well(), new DateTime(2027, 1, 23) },
        { "severe day 6 days ago: until today", Well(r => With(r, lastSevereDay: 20270104)), Today },
        { "severe reading today: a week", Well(r => With(r, lastSevereFev1: "2027-01-10 07:00:00")), new DateTime(2027, 1, 16) },
        { "quiet already: for good", Well(r => Quiet(r, 20261201)), DateTime.MaxValue.Date },
        { "nothing ever: for good", new PatientSummaryRow { Id = 2, Username = "new" }, DateTime.MaxValue.Date },
    };

    [Theory]
    [MemberData(nameof(Holding))]
    public void The_reasons_hold_until_a_severe_record_is_a_week_old_or_the_latest_record_a_fortnight(string name, PatientSummaryRow row, DateTime until)
    {
        var summary = PatientList.Summarise(row, Today);
        Assert.True(until == summary.HoldsUntil, $"{name}: {summary.HoldsUntil:yyyy-MM-dd}");
        // The day after, the reasons are no longer those of today.
        if (until < DateTime.MaxValue.Date) Assert.NotEqual(summary.Reasons, PatientList.Summarise(row, until.AddDays(1)).Reasons);
        Assert.Equal(summary.Reasons, PatientList.Summarise(row, until).Reasons);
    }

    /// <summary>A well patient of a profile, with a reading of <paramref name="litres"/> taken on <paramref name="taken"/> against a stored predicted 2.8 L.</summary>
    private static PatientSummaryRow Profiled(string sex, string birthday, double height, string equation, double litres, string taken = "2027-01-10 08:00:00") => new()
    {
        Id = 3, Username = "p", Birthday = birthday, Sex = sex, Height = height, Fev1Equation = equation, LastDiaryDay = 20270110, LastDiaryLevel = 0,
        LastFev1Date = taken, LastFev1Value = litres, LastFev1Predicted = 2.8, LastActDate = "2027-01-09 20:00:00", LastActScore = 20, LastActLevel = 0,
    };

    /// <summary>
    /// Each profile has its limit above 80 % of the stored predicted value, so the percentage rule
    /// stays quiet and only the limit of normal can raise Fev1Low.
    /// </summary>
    [Theory]
    [InlineData("male", "1996/06/01", 180.0, "gli2012_sea")]
    [InlineData("male", "1996/06/01", 180.0, "gli_global")]
    [InlineData("female", "1988/02/29", 172.5, "gli2012_sea")]
    public void A_reading_below_the_limit_of_normal_needs_attention_though_above_80_percent_of_predicted(string sex, string birthday, double height, string equation)
    {
        var reference = Fev1Reference.Load(ReferenceLimits.AppResources, Fev1Equations.FromCode(equation), out var error) ?? throw new InvalidOperationException(error);
        var age = Fev1Reference.AgeInYears(DateTime.ParseExact(birthday, "yyyy/MM/dd", null), Today);
        var lln = reference.Lln(sex == "male", age, height)!.Value;
        var litres = lln - 0.01;
        // Guards the premise of the test: 80 % of 2.8 L is 2.24 L, and a reading under that would
        // be low by the percentage rule too, proving nothing about the limit.
        Assert.True(litres < lln && litres * 100 >= 2.8 * PatientList.FEV1_LOW_PERCENT, $"the case needs a reading below the LLN {lln} and at least 80 % of predicted");

        var summary = PatientList.Summarise(Profiled(sex, birthday, height, equation, litres), Today);
        Assert.Equal(AttentionReasons.Fev1Low, summary.Reasons);
        Assert.Equal(lln, summary.Lln!.Value, 12);
        Assert.Equal(reference.ZScore(sex == "male", age, height, litres)!.Value, summary.ZScore!.Value, 12);

        // Above the limit the same patient is well.
        Assert.Equal(AttentionReasons.None, PatientList.Summarise(Profiled(sex, birthday, height, equation, lln + 0.01), Today).Reasons);
    }

    [Fact]
    public void The_limits_are_those_of_the_age_on_the_day_of_the_reading()
    {
        var reference = Fev1Reference.Load(ReferenceLimits.AppResources, Fev1Equation.Gli2012SouthEastAsian, out _)!;
        // The reading was taken four years before Today, the day before the patient's eighth
        // birthday, while Today is the day before the twelfth.
        var summary = PatientList.Summarise(Profiled("male", "2015/01/11", 140, "", 2.0, taken: "2023-01-10 08:00:00"), Today);
        Assert.Equal(reference.Lln(true, Fev1Reference.AgeInYears(new DateTime(2015, 1, 11), new DateTime(2023, 1, 10)), 140)!.Value, summary.Lln!.Value, 12);
        // Shows that the two ages give limits that differ within three decimals; otherwise the
        // check above would pass whichever age was used.
        Assert.NotEqual(reference.Lln(true, Fev1Reference.AgeInYears(new DateTime(2015, 1, 11), Today), 140)!.Value, summary.Lln!.Value, 3);
    }

    /// <summary>
    /// Each row spoils one thing: no sex, an unknown sex, no birthday, no height, or a child of one
    /// year. The reading is 2.5 / 2.8, about 89 % of predicted, so with no limit to fall below
    /// there is no reason left.
    /// </summary>
    [Theory]
    [InlineData("", "1996/06/01", 180.0)]
    [InlineData("unknown", "1996/06/01", 180.0)]
    [InlineData("male", "", 180.0)]
    [InlineData("male", "1996/06/01", 0.0)]
    [InlineData("male", "2025/06/01", 80.0)]
    public void Without_a_sex_a_birthday_a_height_or_an_age_the_tables_cover_there_is_no_limit_of_normal(string sex, string birthday, double height)
    {
        var summary = PatientList.Summarise(Profiled(sex, birthday, height, "gli2012_sea", 2.5), Today);
        Assert.Null(summary.Lln);
        Assert.Null(summary.ZScore);
        Assert.Equal(AttentionReasons.None, summary.Reasons);
    }

    /// <summary>
    /// Returns a copy in which an argument left null keeps the row's own value, so it cannot be
    /// used to clear one. Sex, height and equation are not carried over, which suits rows from Well
    /// but would strip one from Profiled.
    /// </summary>
    private static PatientSummaryRow With(PatientSummaryRow r, long? lastSevereDay = null, string? lastSevereFev1 = null, int? act = null, double? fev1 = null) => new()
    {
        Id = r.Id, Username = r.Username, Birthday = r.Birthday, LastDiaryDay = r.LastDiaryDay, LastDiaryLevel = r.LastDiaryLevel,
        LastSevereDay = lastSevereDay ?? r.LastSevereDay, LastFev1Date = r.LastFev1Date, LastFev1Value = fev1 ?? r.LastFev1Value,
        LastFev1Predicted = r.LastFev1Predicted, LastSevereFev1Date = lastSevereFev1 ?? r.LastSevereFev1Date, LastActDate = r.LastActDate,
        LastActScore = act ?? r.LastActScore, LastActLevel = r.LastActLevel,
    };

    /// <summary>Every record of the patient is of <paramref name="yyyymmdd"/> or before.</summary>
    private static PatientSummaryRow Quiet(PatientSummaryRow r, long yyyymmdd)
    {
        // Splits the number into its date parts: 20261228 gives 2026, 12 and 28, hence "2026-12-28
        // 08:00:00".
        var date = $"{yyyymmdd / 10000:D4}-{yyyymmdd / 100 % 100:D2}-{yyyymmdd % 100:D2} 08:00:00";
        // Diary, reading and ACT are all moved to the same day, because the latest of them decides
        // how long the patient has been silent. An earlier LastSevereDay is kept; a severe
        // reading's date is not.
        return new PatientSummaryRow
        {
            Id = r.Id, Username = r.Username, Birthday = r.Birthday, LastDiaryDay = yyyymmdd, LastDiaryLevel = r.LastDiaryLevel, LastSevereDay = r.LastSevereDay,
            LastFev1Date = date, LastFev1Value = r.LastFev1Value, LastFev1Predicted = r.LastFev1Predicted, LastActDate = date, LastActScore = r.LastActScore, LastActLevel = r.LastActLevel,
        };
    }
}

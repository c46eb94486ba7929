using Lunora.Clinic.Patients;

namespace Lunora.Clinic.Tests;

/// <summary>The needs-attention rules at their edges, on a patient who recorded today otherwise well.</summary>
public sealed class NeedsAttentionTests
{
    private static readonly DateTime Today = new(2027, 1, 10);

    private static PatientSummaryRow Well(Func<PatientSummaryRow, PatientSummaryRow>? change = null)
    {
        var row = new PatientSummaryRow
        {
            Id = 1, Username = "p", Birthday = "2015/01/11", LastDiaryDay = 20270110, LastDiaryLevel = 0,
            LastFev1Date = "2027-01-10 08:00:00", LastFev1Value = 1.8, LastFev1Predicted = 2.0, LastActDate = "2027-01-09 20:00:00", LastActScore = 20, LastActLevel = 0,
        };
        return change?.Invoke(row) ?? row;
    }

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
        Assert.True(expected == summary.Reasons, $"{name}: {summary.Reasons}");
        Assert.Equal(expected != AttentionReasons.None, summary.NeedsAttention);
    }

    [Fact]
    public void Age_and_days_since_the_last_record_come_from_the_profile_and_the_latest_of_any_record()
    {
        var summary = PatientList.Summarise(Well(r => Quiet(r, 20270105)), Today);
        Assert.Equal(11, summary.Age);
        Assert.Equal(5, summary.DaysSinceRecord);
        Assert.Equal(90, summary.Fev1Percent!.Value, 6);
        // A birthday tomorrow is not yet another year; one that does not read is no age.
        Assert.Equal(10, PatientList.Summarise(Well(r => new PatientSummaryRow { Birthday = "2016/01/11", Username = "x" }), Today).Age);
        Assert.Null(PatientList.Summarise(new PatientSummaryRow { Birthday = "soon", Username = "x" }, Today).Age);
    }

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
        var date = $"{yyyymmdd / 10000:D4}-{yyyymmdd / 100 % 100:D2}-{yyyymmdd % 100:D2} 08:00:00";
        return new PatientSummaryRow
        {
            Id = r.Id, Username = r.Username, Birthday = r.Birthday, LastDiaryDay = yyyymmdd, LastDiaryLevel = r.LastDiaryLevel, LastSevereDay = r.LastSevereDay,
            LastFev1Date = date, LastFev1Value = r.LastFev1Value, LastFev1Predicted = r.LastFev1Predicted, LastActDate = date, LastActScore = r.LastActScore, LastActLevel = r.LastActLevel,
        };
    }
}

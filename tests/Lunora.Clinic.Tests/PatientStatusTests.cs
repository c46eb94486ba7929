/*
 * Checks the status row behind the patient list against real writes on a scratch server. Records
 * are added, edited and removed through the stores or by SQL, and the list is queried again after
 * each round. Further tests set the list's attention filter beside the reasons of each patient at
 * every edge, and follow a patient whose limit of normal appears only once the profile is
 * complete. The last reads SQLite's query plans to see that the list and the search for stale rows
 * use their indexes.
 */
using Dapper;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Assessment;
using Lunora.Clinic.Inbox;
using Lunora.Clinic.Patients;

namespace Lunora.Clinic.Tests;

/// <summary>The status row a patient has in the list follows every record written, changed or removed, on each database.</summary>
public sealed class PatientStatusTests
{
    public static readonly TheoryData<ScratchDatabase.Kind> Backends = [ScratchDatabase.Kind.Sqlite, ScratchDatabase.Kind.Postgres];

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task The_list_follows_uploads_changes_removals_and_the_clinics_own_work(ScratchDatabase.Kind kind)
    {
        Assert.SkipWhen(kind == ScratchDatabase.Kind.Postgres && ScratchDatabase.PostgresCluster == null,
            $"PostgreSQL is not available: {ScratchDatabase.POSTGRES_VARIABLE} is not set (test.sh sets it when it can start a cluster).");
        await using var server = await LoopbackServer.StartAsync(kind);
        var patient = await server.CreateUserAsync(nickname: "Status");
        var staff = await server.CreateStaffAsync();
        // Searches by username and includes patients who need no attention, so the patient is
        // found in every state; Single fails if the search finds none or several.
        async Task<PatientSummary> Now() => Assert.Single((await server.Get<PatientList>().QueryAsync(new PatientQuery(NeedsAttentionOnly: false, Search: patient.Username))).Patients);

        var fresh = await Now();
        // A patient without any record is in the list all the same, with nulls for the latest
        // values and zeros for the counts.
        Assert.Equal((null, null, 0L, 0L), (fresh.Row.LastDiaryDay, fresh.Row.LastActScore, fresh.Row.OpenAlerts, fresh.Row.OpenQuestions));

        var today = DateTime.Today;
        var diary = server.Get<DiaryStore>();
        await diary.UpsertAsync(patient.Id, new DiaryDay { Year = today.Year, Month = today.Month, Day = today.Day, LevelOfSignal = 2, Data = "v2|s=0|t=1|i=|p=-1|r=0|x=" });
        // Written after today's entry but dated years before it: the latest day must go by the
        // record's date, not by the order of writing. The two readings below are written in the
        // same reversed order.
        await diary.UpsertAsync(patient.Id, new DiaryDay { Year = 2020, Month = 1, Day = 1, LevelOfSignal = 0, Data = "v2|s=|t=|i=|p=-1|r=-1|x=" });
        await server.Get<Fev1Store>().AddAsync(patient.Id, new Fev1Reading { Fev1Record = 1.2, Fev1Predicted = 2.0, CreateDate = LocalTime.Format(today.AddHours(7)), LevelOfSignal = 2 });
        await server.Get<Fev1Store>().AddAsync(patient.Id, new Fev1Reading { Fev1Record = 1.9, Fev1Predicted = 2.0, CreateDate = LocalTime.Format(today.AddDays(-3)), LevelOfSignal = 0 });
        await server.Get<ActStore>().AddAsync(patient.Id, new ActResult { FlowType = 1, TotalScore = 14, LevelOfSignal = 2, SingleAnswers = "1", CreateDate = LocalTime.Format(today.AddHours(9)) });
        var alert = await server.Get<AlertStore>().AddAsync(patient.Id, 2, 2, LocalTime.Format(today.AddHours(7)));
        var question = await server.Get<QuestionStore>().AddAsync(patient.Id, "Q?", "a@example.org", "");

        var busy = await Now();
        // Diary days are kept as one number, year, month and day in turn: 10 January 2027 is
        // 20270110.
        Assert.Equal(today.Year * 10000 + today.Month * 100 + today.Day, busy.Row.LastDiaryDay);
        Assert.Equal(2, busy.Row.LastDiaryLevel);
        Assert.Equal(busy.Row.LastDiaryDay, busy.Row.LastSevereDay);
        Assert.Equal((1.2, 14, 1L, 1L), (busy.Row.LastFev1Value!.Value, busy.Row.LastActScore!.Value, busy.Row.OpenAlerts, busy.Row.OpenQuestions));
        // The severe diary day, the ACT score of 14 and the reading at 1.2 / 2.0 = 60 % of
        // predicted each give a reason.
        Assert.Equal(AttentionReasons.SevereRecently | AttentionReasons.ActBelow16 | AttentionReasons.Fev1Low, busy.Reasons);

        // The day edited to good, the reading removed, the alert acknowledged and the question answered.
        await diary.UpsertAsync(patient.Id, new DiaryDay { Year = today.Year, Month = today.Month, Day = today.Day, LevelOfSignal = 0, Data = "v2|s=|t=|i=|p=-1|r=-1|x=" });
        // Removes today's reading by plain SQL, which leaves the one of three days ago as the
        // latest. It was also at level 2, so both it and the diary day must change before the
        // severe reason can go.
        await server.Get<Database>().ExecuteAsync("DELETE FROM fev1_readings WHERE user_id = @id AND level_of_signal = 2", new { id = patient.Id });
        await server.Get<AlertInbox>().AcknowledgeAsync(alert, staff.Id, "");
        await server.Get<QuestionInbox>().AnswerAsync(question, staff.Id, AnswerChannels.PHONE, "");
        var calm = await Now();
        Assert.Equal(0, calm.Row.LastDiaryLevel);
        // The remaining diary days are both at level 0, so there is no earlier severe day to fall
        // back on.
        Assert.Null(calm.Row.LastSevereDay);
        Assert.Equal((1.9, 0L, 0L), (calm.Row.LastFev1Value!.Value, calm.Row.OpenAlerts, calm.Row.OpenQuestions));
        // The ACT score of 14 was not touched and is still below 16, while the reading left, 1.9 /
        // 2.0, is at 95 % of predicted.
        Assert.Equal(AttentionReasons.ActBelow16, calm.Reasons);

        // Removing the last day leaves the earlier one.
        await diary.DeleteAsync(patient.Id, today.Year, today.Month, today.Day);
        Assert.Equal(20200101, (await Now()).Row.LastDiaryDay);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task The_database_and_the_rules_agree_on_who_needs_attention_at_every_edge_and_the_worst_come_first(ScratchDatabase.Kind kind)
    {
        Assert.SkipWhen(kind == ScratchDatabase.Kind.Postgres && ScratchDatabase.PostgresCluster == null,
            $"PostgreSQL is not available: {ScratchDatabase.POSTGRES_VARIABLE} is not set (test.sh sets it when it can start a cluster).");
        await using var server = await LoopbackServer.StartAsync(kind);
        var today = DateTime.Today;
        // Creates a patient who is well unless an argument says otherwise. quietDays moves the
        // ordinary diary day, the ACT result and the reading back together, so that none of them
        // breaks the silence.
        async Task<long> PatientAsync(int? severeDaysAgo = null, int? act = null, double? fev1 = null, int quietDays = 0)
        {
            var patient = await server.CreateUserAsync();
            var last = today.AddDays(-quietDays);
            await server.Get<DiaryStore>().UpsertAsync(patient.Id, new DiaryDay { Year = last.Year, Month = last.Month, Day = last.Day, LevelOfSignal = 0, Data = "v2|s=|t=|i=|p=-1|r=-1|x=" });
            // The severe day is a second diary entry beside the good one, so the latest diary day
            // stays good and only the severe day is put to the test.
            if (severeDaysAgo is { } back)
            {
                var day = today.AddDays(-back);
                await server.Get<DiaryStore>().UpsertAsync(patient.Id, new DiaryDay { Year = day.Year, Month = day.Month, Day = day.Day, LevelOfSignal = 2, Data = "v2|s=0|t=1|i=|p=-1|r=0|x=" });
            }

            // The day starts at midnight, so two hours earlier falls on the evening before. The
            // diary day therefore remains the latest record, and it alone decides between 13 and
            // 14 quiet days.
            await server.Get<ActStore>().AddAsync(patient.Id, new ActResult { FlowType = 1, TotalScore = act ?? 22, LevelOfSignal = 0, SingleAnswers = "4", CreateDate = LocalTime.Format(last.AddHours(-2)) });
            await server.Get<Fev1Store>().AddAsync(patient.Id, new Fev1Reading { Fev1Record = fev1 ?? 1.9, Fev1Predicted = 2.0, CreateDate = LocalTime.Format(last.AddHours(-3)), LevelOfSignal = 0 });
            return patient.Id;
        }

        // The order is relied on below: the expected answers are listed in the same order, and the
        // patient at index 9 is the one with several reasons. The last patient has no records at
        // all.
        long[] ids =
        [
            await PatientAsync(), await PatientAsync(severeDaysAgo: 6), await PatientAsync(severeDaysAgo: 7), await PatientAsync(act: 15), await PatientAsync(act: 16),
            await PatientAsync(fev1: 1.58), await PatientAsync(fev1: 1.6), await PatientAsync(quietDays: 13), await PatientAsync(quietDays: 14),
            await PatientAsync(severeDaysAgo: 1, act: 10, fev1: 1.0), (await server.CreateUserAsync()).Id,
        ];
        var list = server.Get<PatientList>();
        var everyone = (await list.QueryAsync(new PatientQuery(NeedsAttentionOnly: false, Sort: PatientSort.Name))).Patients.ToDictionary(p => p.Row.Id);
        var attention = (await list.QueryAsync(new PatientQuery())).Patients;

        // Compares the patients the filtered query returns with those whose own summary says they
        // need attention. Both sides are sorted by id, because this is about who is listed and not
        // in what order.
        Assert.Equal(ids.Where(id => everyone[id].NeedsAttention).Order(), attention.Select(p => p.Row.Id).Order());
        // Pins the answers themselves, since the filter and the summary could agree and both be
        // wrong. Severe 6 days ago is in and 7 out, ACT 15 in and 16 out, 79 % in and 80 % out, 13
        // quiet days out and 14 in.
        Assert.Equal([false, true, false, true, false, true, false, false, true, true, true], ids.Select(id => everyone[id].NeedsAttention));
        Assert.Equal(attention.Select(p => p.Severity).OrderDescending(), attention.Select(p => p.Severity));
        // A severe day yesterday, an ACT score of 10 and a reading at 50 % of predicted outweigh
        // any patient with a single reason.
        Assert.Equal(ids[9], attention[0].Row.Id);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_profile_giving_the_limits_of_normal_brings_a_reading_below_them_onto_the_list_and_a_better_one_takes_it_off(ScratchDatabase.Kind kind)
    {
        Assert.SkipWhen(kind == ScratchDatabase.Kind.Postgres && ScratchDatabase.PostgresCluster == null,
            $"PostgreSQL is not available: {ScratchDatabase.POSTGRES_VARIABLE} is not set (test.sh sets it when it can start a cluster).");
        await using var server = await LoopbackServer.StartAsync(kind);
        var patient = await server.CreateUserAsync();
        var today = DateTime.Today;
        var list = server.Get<PatientList>();
        // Asks the list with its default filter and gives null when the patient is not on it,
        // which is what a well patient should give.
        async Task<PatientSummary?> OnAttentionList() => (await list.QueryAsync(new PatientQuery())).Patients.SingleOrDefault(p => p.Row.Id == patient.Id);
        await server.Get<DiaryStore>().UpsertAsync(patient.Id, new DiaryDay { Year = today.Year, Month = today.Month, Day = today.Day, LevelOfSignal = 0, Data = "v2|s=|t=|i=|p=-1|r=-1|x=" });
        await server.Get<ActStore>().AddAsync(patient.Id, new ActResult { FlowType = 1, TotalScore = 22, LevelOfSignal = 0, SingleAnswers = "4", CreateDate = LocalTime.Format(today.AddHours(1)) });
        // 2.6 L is 93 % of the predicted value the app levelled it against, and below a 30-year-old 180 cm man's LLN.
        await server.Get<Fev1Store>().AddAsync(patient.Id, new Fev1Reading { Fev1Record = 2.6, Fev1Predicted = 2.8, CreateDate = LocalTime.Format(today.AddHours(2)), LevelOfSignal = 0 });
        var users = server.Get<UserStore>();
        await users.UpdateProfileAsync(patient.Id, new ProfileChange(null, today.AddYears(-30).ToString("yyyy/MM/dd"), 180, null, null, null));
        // Without a sex there is no limit of normal, and 93 % of predicted is above the percentage
        // rule, so the reading alone does not bring the patient in.
        Assert.Null(await OnAttentionList());

        // The list was worked out without a sex; the sex arriving works it out again.
        await users.UpdateProfileAsync(patient.Id, new ProfileChange(null, null, null, null, null, null, Sex: "male"));
        var low = await OnAttentionList();
        Assert.NotNull(low);
        Assert.Equal(AttentionReasons.Fev1Low, low.Reasons);
        // The limit is worked out here from the same profile, apart from the list, so the stored
        // result has something to be compared with.
        var expected = ReferenceLimits.On(ReferenceLimits.PatientOf("male", today.AddYears(-30).ToString("yyyy/MM/dd"), 180, ""), today)!;
        // Guards the premise: the reading must lie below the limit, or the patient would be on the
        // list for some other cause.
        Assert.True(2.6 < expected.Lln);
        Assert.Equal(expected.Lln, low.Lln!.Value, 9);
        Assert.True(low.ZScore < -Fev1Reference.LIMIT_Z);

        // Dated an hour after the first reading, so it becomes the latest. It lies just above the
        // limit, and being over 2.6 L it is also well above 80 % of 2.8 L.
        await server.Get<Fev1Store>().AddAsync(patient.Id, new Fev1Reading { Fev1Record = expected.Lln + 0.05, Fev1Predicted = 2.8, CreateDate = LocalTime.Format(today.AddHours(3)), LevelOfSignal = 0 });
        Assert.Null(await OnAttentionList());
    }

    [Fact]
    public async Task The_worst_first_page_and_the_stale_rows_are_read_through_indexes_without_a_sort()
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        // Runs on SQLite only, as the plan is asked for with SQLite's EXPLAIN QUERY PLAN and its
        // wording is what the checks match.
        for (var i = 0; i < 3; i++) await server.CreateUserAsync();
        // The plan's steps, one a line.
        async Task<string> RowsAsync(string sql, object args) => string.Join("\n",
            (await server.Get<Database>().ReadAsync(c => c.QueryAsync("EXPLAIN QUERY PLAN " + sql, args))).Select(r => (string)((IDictionary<string, object>)r)["detail"]));

        // The SQL comes from the list's own builder, so the plan examined belongs to the statement
        // it produces and not to a copy that could drift from it.
        var page = await RowsAsync(PatientList.WorstFirstPage(PatientList.Where(needsAttentionOnly: true, searched: false)), new { offset = 0 });
        Assert.Contains("USING INDEX patient_status_worst_first", page);
        // SQLite reports a temporary B-tree when it has to sort rows itself. Its absence means
        // that the index already yields them worst first.
        Assert.DoesNotContain("TEMP B-TREE", page);
        Assert.Matches("SEARCH u USING INTEGER PRIMARY KEY", page);

        // The day is passed as a number in the diary's form, here 10 January 2027; the plan is
        // read without running the query.
        var stale = await RowsAsync(PatientList.STALE_ROWS, new { today = 20270110 });
        Assert.Contains("patient_status_attention_until", stale);
        Assert.Contains("patient_status_attention_day", stale);
        // SQLite writes SCAN where it walks through a table and SEARCH where it goes straight to
        // matching rows, so the status rows, aliased s, must not be read from end to end.
        Assert.DoesNotContain("SCAN s", stale);
    }
}

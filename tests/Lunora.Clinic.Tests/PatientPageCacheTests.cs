/*
 * Checks that the built patient page kept between views never outlives what it shows. One test
 * changes records through one server and reads the page from another, step by step. The second
 * gives two patients the same revision and looks for pages mixed up between patients or languages.
 * The third calls PatientPages directly with an unchanged status and a later day, since counts,
 * age and calendar move on without any write.
 */
using System.Net;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.Clinic.Inbox;
using Lunora.Clinic.Patients;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Tests;

/// <summary>A patient's page is kept built between views: every change to what it shows, by any server, shows on the next view.</summary>
public sealed partial class PatientPageCacheTests
{
    public static readonly TheoryData<ScratchDatabase.Kind> Backends = [ScratchDatabase.Kind.Sqlite, ScratchDatabase.Kind.Postgres];

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Every_kind_of_record_changed_through_another_server_shows_on_the_next_view(ScratchDatabase.Kind kind)
    {
        Assert.SkipWhen(kind == ScratchDatabase.Kind.Postgres && ScratchDatabase.PostgresCluster == null,
            $"PostgreSQL is not available: {ScratchDatabase.POSTGRES_VARIABLE} is not set (test.sh sets it when it can start a cluster).");
        // Writes go to one server and views to the other, so the portal cannot learn of a change
        // from its own memory; it has to find it through the shared database.
        await using var writer = await LoopbackServer.StartAsync(kind);
        await using var portal = await writer.StartAnotherInstanceAsync();
        var patient = await writer.CreateUserAsync(nickname: "Kept Page");
        var staff = await writer.CreateStaffAsync();
        using var nurse = await PortalClient.SignedInAsync(portal, staff);
        // The texts looked for below are English, so the language is set before the first view.
        nurse.Cookies.Add(new Uri(nurse.Origin), new Cookie(ClinicLanguage.COOKIE, "en", ClinicPortal.PATH));
        var today = DateTime.Today;
        // Today's cell of the calendar with its level's word.
        string Day(int level) => $"class=\"day-{level}\">{today.Day} <span class=\"sr\"> {PatientView.DiaryWord(level, isEng: true)}</span>";
        var diary = writer.Get<DiaryStore>();
        // Some steps change rows with plain SQL and go through no store, so the page has to notice
        // changes that no store announced.
        var database = writer.Get<Database>();
        // Set by the step that raises the alert and read by the step that acknowledges it. The
        // lambdas share the variable, so the later one sees the id even though the list is built
        // beforehand.
        long alert = 0;

        (string What, Func<Task> Change, string Shows)[] changes =
        [
            ("a diary day added", () => diary.UpsertAsync(patient.Id, new DiaryDay { Year = today.Year, Month = today.Month, Day = today.Day, LevelOfSignal = 2, Data = "v2|s=0|t=1|i=|p=-1|r=0|x=" }), Day(2)),
            ("a diary day changed", () => diary.UpsertAsync(patient.Id, new DiaryDay { Year = today.Year, Month = today.Month, Day = today.Day, LevelOfSignal = 0, Data = "v2|s=|t=|i=|p=-1|r=-1|x=" }), Day(0)),
            ("a diary day removed", () => diary.DeleteAsync(patient.Id, today.Year, today.Month, today.Day), "Days recorded</th> <td class=\"num\">0</td>"),
            ("a reading added", () => writer.Get<Fev1Store>().AddAsync(patient.Id, new Fev1Reading { Fev1Record = 1.23, Fev1Predicted = 2.0, CreateDate = LocalTime.Format(today.AddHours(7)), LevelOfSignal = 1 }), "<td class=\"num\">1.23</td>"),
            ("a reading changed", () => database.ExecuteAsync("UPDATE fev1_readings SET fev1_record = 1.87 WHERE user_id = @id", new { id = patient.Id }), "<td class=\"num\">1.87</td>"),
            ("a reading removed", () => database.ExecuteAsync("DELETE FROM fev1_readings WHERE user_id = @id", new { id = patient.Id }), "No FEV1 readings."),
            ("an ACT result added", () => writer.Get<ActStore>().AddAsync(patient.Id, new ActResult { FlowType = 1, TotalScore = 14, LevelOfSignal = 2, SingleAnswers = "3,3,3,3,2", CreateDate = LocalTime.Format(today.AddHours(8)) }), "14 / 25"),
            ("an ACT result changed", () => database.ExecuteAsync("UPDATE act_results SET total_score = 19 WHERE user_id = @id", new { id = patient.Id }), "19 / 25"),
            ("an alert raised", async () => alert = await writer.Get<AlertStore>().AddAsync(patient.Id, 1, 2, LocalTime.Format(today.AddHours(8))), "1 open alerts"),
            ("an alert acknowledged", () => writer.Get<AlertInbox>().AcknowledgeAsync(alert, staff.Id, ""), "0 open alerts"),
            ("a question asked", () => writer.Get<QuestionStore>().AddAsync(patient.Id, "Is this normal?", "a@example.org", ""), "1 unanswered questions"),
            ("the profile changed", () => writer.Get<UserStore>().UpdateProfileAsync(patient.Id, new ProfileChange("Renamed Patient", null, 151, null, null, null)), "151 cm"),
            ("the medicines changed", () => writer.Get<UserStore>().UpdateProfileAsync(patient.Id, new ProfileChange(null, null, null, null, null,
                """[{"category":1,"name":"Pulmicort","dosage":"200mcg","frequency":2,"note":""}]""")), "Pulmicort"),
            ("a plan written", () => writer.Get<PlanStore>().SetAsync(patient.Id,
                """{"green_info":"Keep taking the preventer","green_medications":[{"category":"controller","name_en":"Budesonide","dosage":1,"unit":"puff","daily_times":2}]}"""), "Keep taking the preventer"),
            ("the plan withdrawn", () => writer.Get<PlanStore>().WithdrawAsync(patient.Id), "No action plan."),
            ("a video watched", () => writer.Get<EngagementStore>().AddAsync(patient.Id, new Lunora.Api.Storage.Engagement("video", 7, LocalTime.Format(today), "trace-1")), "Videos watched: 1 (1 different)"),
        ];

        // The steps depend on their order, each starting from what the last one left: the reading
        // must exist before it is changed, and the alert must be open before it is acknowledged.
        foreach (var (what, change, shows) in changes)
        {
            // This view comes first for two reasons: it makes the portal build and keep the page
            // as it stands, and it proves that the text looked for afterwards comes from this
            // change.
            Assert.False((await PageAsync()).Contains(shows, StringComparison.Ordinal), $"Before {what} the page already shows {shows}.");
            await change();
            Assert.True((await PageAsync()).Contains(shows, StringComparison.Ordinal), $"After {what} the next view does not show {shows}.");
        }

        // The medicines were saved later with a null name, so this also shows that a null in a
        // ProfileChange leaves the stored value alone.
        Assert.Contains("Renamed Patient", await PageAsync());

        async Task<string> PageAsync()
        {
            var (status, html) = await nurse.PageAsync($"/clinic/patients/{patient.Id}");
            Assert.Equal(HttpStatusCode.OK, status);
            // Runs of white space become one space, so the texts above match however the markup is
            // broken into lines.
            return Spaces().Replace(html, " ");
        }
    }

    /// <summary>
    /// A page kept under its revision alone would be handed to the wrong patient here; the patient
    /// and the language have to tell pages apart as well.
    /// </summary>
    [Fact]
    public async Task Two_patients_at_the_same_revision_each_get_their_own_page_in_the_language_asked_for()
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        var today = DateTime.Today;
        // The same number of writes each, so both patients' records stand at the same revision.
        async Task<long> PatientAsync(string name, double litres)
        {
            var patient = await server.CreateUserAsync(nickname: name);
            await server.Get<Fev1Store>().AddAsync(patient.Id, new Fev1Reading { Fev1Record = litres, Fev1Predicted = 2.0, CreateDate = LocalTime.Format(today.AddHours(7)), LevelOfSignal = 0 });
            return patient.Id;
        }

        var first = await PatientAsync("First Patient", 1.11);
        var second = await PatientAsync("Second Patient", 1.99);
        var pages = server.Get<PatientPages>();
        // Guards the premise: if the revisions differed, the pages would be told apart by them and
        // the test would show nothing about the patient.
        Assert.Equal((await pages.StatusAsync(first))!.RecordsRevision, (await pages.StatusAsync(second))!.RecordsRevision);
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());

        var (_, firstPage) = await nurse.PageAsync($"/clinic/patients/{first}");
        var (_, secondPage) = await nurse.PageAsync($"/clinic/patients/{second}");
        Assert.Contains("First Patient", firstPage);
        // The angle brackets tie the number to the whole text of an element, so a longer number
        // containing the same digits does not match.
        Assert.Contains(">1.11<", firstPage);
        Assert.Contains("Second Patient", secondPage);
        Assert.Contains(">1.99<", secondPage);
        Assert.DoesNotContain("First Patient", secondPage);
        Assert.DoesNotContain(">1.11<", secondPage);

        // The Chinese page is kept; the English one is built of its own, down to the chart's legend.
        nurse.Cookies.Add(new Uri(nurse.Origin), new Cookie(ClinicLanguage.COOKIE, "en", ClinicPortal.PATH));
        var (_, english) = await nurse.PageAsync($"/clinic/patients/{first}");
        Assert.Contains("Predicted", ChartSvg(english));
        // The first page was fetched before the language cookie was set. Its chart must lack the
        // English word, or finding it in the English page would prove nothing.
        Assert.DoesNotContain("Predicted", ChartSvg(firstPage));
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\s+")]
    private static partial System.Text.RegularExpressions.Regex Spaces();

    /// <summary>The first chart of a page, as drawn.</summary>
    private static string ChartSvg(string html)
    {
        // IndexOf gives -1 when there is no chart, which leaves the sum one short of the prefix's
        // length; the check on the next line catches that before anything is cut out.
        var at = html.IndexOf(ChartImage.PREFIX, StringComparison.Ordinal) + ChartImage.PREFIX.Length;
        Assert.True(at > ChartImage.PREFIX.Length, "The page has no chart.");
        // The image is embedded as Base64 and ends at the attribute's closing quote. It has to be
        // decoded because its words cannot be found in the page's own text.
        return System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(html[at..html.IndexOf('"', at)]));
    }

    [Fact]
    public async Task A_kept_page_is_counted_again_from_a_new_day()
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        var patient = await server.CreateUserAsync();
        var today = DateTime.Today;
        // The tenth birthday is set twenty days ahead, so the patient is 9 today and 10 on the
        // later day, forty days from now.
        await server.Get<UserStore>().UpdateProfileAsync(patient.Id, new ProfileChange(null, today.AddYears(-10).AddDays(20).ToString("yyyy/MM/dd"), 140, null, null, null));
        await server.Get<DiaryStore>().UpsertAsync(patient.Id, new DiaryDay { Year = today.Year, Month = today.Month, Day = today.Day, LevelOfSignal = 1, Data = "v2|s=1|t=|i=|p=-1|r=0|x=" });
        var pages = server.Get<PatientPages>();
        // The same status is passed to all three calls below, so nothing but the day can make the
        // page be built again.
        var status = (await pages.StatusAsync(patient.Id))!;
        var texts = ClinicTexts.For(true);

        var now = (await pages.ViewAsync(patient.Id, status, texts, today))!;
        // The same instance, not merely an equal one: for the same day the view is kept and not
        // rebuilt.
        Assert.Same(now, await pages.ViewAsync(patient.Id, status, texts, today));
        var later = (await pages.ViewAsync(patient.Id, status, texts, today.AddDays(40)))!;

        Assert.Equal((1, 1), (now.Counts[0].Days, now.Counts[0].Wheeze));
        Assert.Equal((0, 0), (later.Counts[0].Days, later.Counts[0].Wheeze));
        // After forty days the diary day has left the first period of the counts and is found in
        // the second.
        Assert.Equal(1, later.Counts[1].Days);
        Assert.Equal((9, 10), (now.Age, later.Age));
        // The calendar ends with the month of the day asked for, not the month of the last record.
        Assert.Equal(new DateTime(today.AddDays(40).Year, today.AddDays(40).Month, 1), later.Calendar[^1].First);
    }
}

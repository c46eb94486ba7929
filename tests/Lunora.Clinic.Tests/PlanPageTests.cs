/*
 * Drives the plan editor over HTTP on a running server, then looks in the stores behind it to see
 * what was kept. Fields gives the posted form and SamePlanFile the same plan as a file, so the two
 * ways in can be compared. Each test makes its own patient and signs in its own staff, posts or
 * gets a page through PortalClient, and checks the reply together with PlanStore or the audit
 * trail. The server is shared, so plans are looked up by patient id, and the test that changes a
 * template puts it back.
 */
using System.Net;
using Lunora.Api.Storage;
using Lunora.Clinic.Audit;
using Lunora.Clinic.Plans;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Tests;

/// <summary>A patient's action plan in the portal's editor: saved as versions, checked field by field, restored, withdrawn and printed.</summary>
public sealed class PlanPageTests(PortalFixture server)
{
    /// <summary>One reliever every day and one in the red zone, as the editor's fields are posted.</summary>
    internal static Dictionary<string, string> Fields(string dose = "2", string interval = "4", string max = "4") => new()
    {
        ["Form.Daily[0].NameZh"] = "沙丁胺醇吸入器",
        ["Form.Daily[0].NameEn"] = "Salbutamol inhaler",
        ["Form.Daily[0].Category"] = "reliever",
        ["Form.Daily[0].Dose"] = dose,
        ["Form.Daily[0].Unit"] = "puff",
        ["Form.Daily[0].IntervalHours"] = interval,
        ["Form.Daily[0].MaxPerDay"] = max,
        ["Form.Daily[0].NotesZh"] = "配合儲霧器使用。",
        ["Form.Daily[0].NotesEn"] = "Use with the spacer.",
        // A browser posts every field; the zones before the red one are there, empty.
        ["Form.Zones[0].SignsZh"] = "",
        ["Form.Zones[1].SignsZh"] = "",
        ["Form.Zones[2].SignsEn"] = "Lips look blue.",
        ["Form.Zones[2].ActionsEn"] = "Call 999 now.",
        ["Form.Zones[2].Medicines[0].NameEn"] = "Prednisolone",
        ["Form.Zones[2].Medicines[0].Category"] = "other",
        ["Form.Zones[2].Medicines[0].Dose"] = "40",
        ["Form.Zones[2].Medicines[0].Unit"] = "mg",
        ["Form.Zones[2].Medicines[0].TimesADay"] = "1",
        ["Form.Emergency[0].NameZh"] = "救護車",
        ["Form.Emergency[0].NameEn"] = "Ambulance",
        ["Form.Emergency[0].Number"] = "999",
    };

    /// <summary>The plan file those fields make, as a clinician would write it for set-plan: another order, comments, another number form.</summary>
    internal const string SamePlanFile = """
        {
          // the red zone first, then the daily reliever
          "red_info": "緊急電話：救護車 999\n\nSigns: Lips look blue.\nWhat to do: Call 999 now.\nEmergency numbers: Ambulance 999",
          "red_medications": [ { "unit": "mg", "name_en": "Prednisolone", "daily_times": 1, "dosage": 40.0, "category": "other" } ],
          "reliever_medications": [
            { "category": "reliever", "name_zh": "沙丁胺醇吸入器", "name_en": "Salbutamol inhaler", "dosage": 2, "unit": "puff",
              "interval_hours": 4, "max_times_per_day": 4, "notes": "配合儲霧器使用。\nUse with the spacer." },
          ],
        }
        """;

    private static string Page(long patientId) => $"/clinic/patients/{patientId}/plan";

    [Fact]
    public async Task A_saved_form_is_a_new_version_written_by_the_staff_member_and_the_same_plan_as_its_plan_file()
    {
        var patient = await server.CreateUserAsync();
        var staff = await server.CreateStaffAsync();
        // CreateStaffAsync makes a nurse unless given a role, so this also shows that a nurse may
        // save a plan.
        using var nurse = await PortalClient.SignedInAsync(server, staff);

        // PostFormAsync first gets the plan page for its antiforgery token and adds that to the
        // dictionary it is given, which is why Fields builds a new one on each call.
        using var saved = await nurse.PostFormAsync(Page(patient.Id), Page(patient.Id) + "?handler=Save", Fields());

        // The client doesn't follow redirects, so a successful save shows as the redirect itself;
        // a refused one answers 200 with the form.
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        var current = (await server.Get<PlanStore>().CurrentAsync(patient.Id))!;
        Assert.Equal(staff.Name, current.WrittenBy);
        // A second patient gets the plan by the admin command. The file differs in key order,
        // comments, a trailing comma and 40.0 for 40, so the stored texts are equal only if both
        // ways in end in the same normalised form.
        var other = await server.CreateUserAsync();
        await server.Admin.SetPlanAsync(other.Username, SamePlanFile);
        var byCommand = (await server.Get<PlanStore>().CurrentAsync(other.Id))!;
        Assert.Equal(byCommand.Plan, current.Plan);
        Assert.Equal(PlanStore.ADMIN_COMMAND, byCommand.WrittenBy);
        var audit = await server.Get<AuditTrail>().PageAsync(0, patient.Id);
        // The detail carries the id of the stored version, which ties the audit entry to exactly
        // this save.
        Assert.Contains(audit, r => r.Action == AuditActions.CHANGE_PLAN && r.Detail == "version " + current.Id && r.StaffName == staff.Name);
        var (_, html) = await nurse.PageAsync(Page(patient.Id));
        Assert.Contains(ClinicTexts.Chinese.Format("planSavedVersion", current.Id), html);
        Assert.Contains("Prednisolone", html);
    }

    /// <summary>
    /// Each row spoils one field of a valid form and names the field's id, the message key and the
    /// message's values. 2.5555 lies between 0.01 and 1000 but is still refused, for its decimals.
    /// A maximum of 8 fails against the interval: one use every 4 hours leaves room for 24 / 4 = 6
    /// a day, hence the values 4 and 6. The interval on Prednisolone fails because its category is
    /// "other", not reliever.
    /// </summary>
    [Theory]
    [InlineData("Form.Daily[0].Dose", "5000", "daily-0-dose", "checkDose", new object[] { "0.01", "1000" })]
    [InlineData("Form.Daily[0].Dose", "2.5555", "daily-0-dose", "checkDose", new object[] { "0.01", "1000" })]
    [InlineData("Form.Daily[0].IntervalHours", "30", "daily-0-interval", "checkInterval", new object[] { 1, 24 })]
    [InlineData("Form.Daily[0].MaxPerDay", "8", "daily-0-max", "checkIntervalAndMax", new object[] { 4, 6 })]
    [InlineData("Form.Zones[2].Medicines[0].TimesADay", "9", "zone2-0-times", "checkTimesADay", new object[] { 1, 6 })]
    [InlineData("Form.Zones[2].Medicines[0].IntervalHours", "4", "zone2-0-interval", "checkRelieverOnly", new object[0])]
    [InlineData("Form.Emergency[0].Number", "call us", "emergency-0-number", "checkNumber", new object[0])]
    [InlineData("Form.Daily[0].Unit", "", "daily-0-unit", "checkUnitMissing", new object[0])]
    public async Task A_field_out_of_its_range_is_refused_with_its_message_and_nothing_is_stored(string field, string value, string id, string key, object[] values)
    {
        var patient = await server.CreateUserAsync();
        using var doctor = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(Staff.StaffRoles.DOCTOR));
        var fields = Fields();
        // Only this entry changes, so the message can be put down to it and not to another field.
        fields[field] = value;

        using var refused = await doctor.PostFormAsync(Page(patient.Id), Page(patient.Id) + "?handler=Save", fields);

        Assert.Equal(HttpStatusCode.OK, refused.StatusCode);
        // Decoded first, because the page may write characters of the message or the typed value
        // as HTML entities.
        var html = WebUtility.HtmlDecode(await refused.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Contains($"<span class=\"problem\" id=\"{id}-problem\">{ClinicTexts.Chinese.Format(key, values)}</span>", html);
        // The input must point at its message by the same id, so that a screen reader reads the
        // two together.
        Assert.Contains($"aria-describedby=\"{id}-problem\"", html);
        Assert.Contains(ClinicTexts.Chinese["planNotSaved"], html);
        // What was typed stays in the form.
        Assert.Contains($"value=\"{value}\"", html);
        // The patient is new and had no plan, so null proves that the refused form left no version
        // behind.
        Assert.Null(await server.Get<PlanStore>().CurrentAsync(patient.Id));
    }

    [Fact]
    public async Task The_preview_shows_the_cards_the_app_draws_in_both_languages_and_saves_nothing()
    {
        var patient = await server.CreateUserAsync();
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());

        using var preview = await nurse.PostFormAsync(Page(patient.Id), Page(patient.Id) + "?handler=Preview", Fields());

        var html = WebUtility.HtmlDecode(await preview.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // The 4 hours and 4 times come from the defaults of Fields, worded by the server in each
        // language.
        Assert.Contains("每隔 4 小時用 1 次，最多一天只可以用4次", html);
        Assert.Contains("Once every 4 hours, at most 4 times a day", html);
        Assert.Contains("2 puff", html);
        Assert.Contains("每日1次", html);
        // Prednisolone's TimesADay of 1 must give the singular "time"; a medicine taken twice
        // reads "2 times a day".
        Assert.Contains("1 time a day", html);
        Assert.Contains("Emergency numbers: Ambulance 999", html);
        Assert.Null(await server.Get<PlanStore>().CurrentAsync(patient.Id));
    }

    [Fact]
    public async Task An_older_version_is_restored_as_a_new_one_and_a_withdrawn_plan_leaves_its_versions()
    {
        var patient = await server.CreateUserAsync();
        using var doctor = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(Staff.StaffRoles.DOCTOR));
        var page = Page(patient.Id);
        using (await doctor.PostFormAsync(page, page + "?handler=Save", Fields(dose: "2"))) { }
        // Read between the two saves, while the version with dose 2 is still the current one;
        // after the next save it would be the one with dose 3.
        var first = (await server.Get<PlanStore>().CurrentAsync(patient.Id))!;
        using (await doctor.PostFormAsync(page, page + "?handler=Save", Fields(dose: "3"))) { }

        // Only the version's id is posted; the plan text to restore comes from the server's own
        // store.
        using var restored = await doctor.PostFormAsync(page, page + "?handler=Restore", new() { ["version"] = first.Id.ToString() });

        Assert.Equal(HttpStatusCode.Redirect, restored.StatusCode);
        var versions = await server.Get<PlanStore>().VersionsAsync(patient.Id);
        // Two saves and one restore make three: restoring adds a version and leaves the older ones
        // in place. The newest comes first, so versions[0] is the restored copy, with dose 2
        // again.
        Assert.Equal(3, versions.Count);
        Assert.Equal(first.Plan, versions[0].Plan);
        Assert.Null(versions[0].WithdrawnAt);
        // The entry names both ids, the version copied from and the new one made of it.
        Assert.Contains(await server.Get<AuditTrail>().PageAsync(0, patient.Id), r => r.Action == AuditActions.RESTORE_PLAN && r.Detail == $"version {first.Id} as version {versions[0].Id}");

        // The empty dictionary is enough, since PostFormAsync adds the token and the page's
        // address names the patient.
        using var withdrawn = await doctor.PostFormAsync(page, page + "?handler=Withdraw", []);
        Assert.Null(await server.Get<PlanStore>().CurrentAsync(patient.Id));
        // Still three: withdrawing neither deletes a version nor adds one, it only leaves none in
        // force.
        Assert.Equal(3, (await server.Get<PlanStore>().VersionsAsync(patient.Id)).Count);
        Assert.Contains(ClinicTexts.Chinese["planNoneInForce"], (await doctor.PageAsync(page)).Html);
    }

    [Fact]
    public async Task A_template_opens_in_the_form_and_an_admins_change_to_it_is_where_new_plans_start()
    {
        var patient = await server.CreateUserAsync();
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        var (_, child) = await nurse.PageAsync(Page(patient.Id) + "?from=child");
        Assert.Contains("value=\"輔舒酮吸入器\"", child);
        // A nurse may start a plan from a template but gets 403 on the page that edits it.
        Assert.Equal(HttpStatusCode.Forbidden, (await nurse.PageAsync("/clinic/admin/plan-templates/child")).Status);

        using var admin = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(Staff.StaffRoles.ADMIN));
        var fields = Fields();
        // A random name can't come from the supplied template or an earlier run, so finding it in
        // the nurse's form proves that the admin's change was used.
        fields["Form.Daily[0].NameEn"] = "Template reliever " + Guid.NewGuid().ToString("N")[..6];
        try
        {
            using var saved = await admin.PostFormAsync("/clinic/admin/plan-templates/adult", "/clinic/admin/plan-templates/adult?handler=Save", fields);
            Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
            var (_, adult) = await nurse.PageAsync(Page(patient.Id) + "?from=adult");
            Assert.Contains($"value=\"{fields["Form.Daily[0].NameEn"]}\"", adult);
            // Asked for without a patient id, since a template belongs to no patient.
            Assert.Contains(await server.Get<AuditTrail>().PageAsync(0), r => r.Action == AuditActions.CHANGE_PLAN_TEMPLATE && r.Detail == "adult");
        }
        finally
        {
            // Templates are shared by the whole server, so the supplied text goes back even when
            // an assertion above fails; otherwise later tests would start from this one's
            // reliever.
            await server.Get<PlanTemplates>().SaveAsync(PlanTemplates.ADULT, PlanTemplates.Supplied(PlanTemplates.ADULT), "test");
        }
    }

    [Fact]
    public async Task The_plan_prints_as_an_a4_pdf_and_a_patient_without_one_is_told()
    {
        var patient = await server.CreateUserAsync();
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        // Asked for before a plan is set: the reply is a redirect, not an empty PDF or an error.
        using var none = await nurse.GetAsync(Page(patient.Id) + "?handler=Pdf");
        Assert.Equal(HttpStatusCode.Redirect, none.StatusCode);

        await server.Admin.SetPlanAsync(patient.Username, PlanTemplates.Supplied(PlanTemplates.CHILD));
        using var pdf = await nurse.GetAsync(Page(patient.Id) + "?handler=Pdf");

        Assert.Equal("application/pdf", pdf.Content.Headers.ContentType?.MediaType);
        // The first four bytes of a PDF are its signature, so this catches an HTML page sent under
        // the PDF content type.
        Assert.StartsWith("%PDF", System.Text.Encoding.ASCII.GetString(await pdf.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken), 0, 4));
        Assert.Contains(await server.Get<AuditTrail>().PageAsync(0, patient.Id), r => r.Action == AuditActions.PRINT_PLAN);
    }
}

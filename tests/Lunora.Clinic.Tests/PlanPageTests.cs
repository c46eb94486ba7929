using System.Net;
using Lunora.Api.Storage;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Tests;

/// <summary>A patient's action plan edited in the portal: checked as the plan file is, kept as the plan in force, or withdrawn.</summary>
public sealed class PlanPageTests(PortalFixture server)
{
    private const string Plan = """
        { "green_info": "Well: take the preventer.", "yellow_info": "Worse: reliever.", "red_info": "Call 999.",
          "green_medications": [ { "name_en": "Fluticasone", "name_zh": "輔舒酮", "dosage": 125, "unit": "mcg", "daily_times": 2 } ] }
        """;

    [Fact]
    public async Task A_plan_saved_in_the_portal_is_the_plan_in_force_and_a_broken_one_changes_nothing()
    {
        var patient = await server.CreateUserAsync();
        using var doctor = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(Staff.StaffRoles.DOCTOR));
        var page = $"/clinic/patients/{patient.Id}/plan";

        using var broken = await doctor.PostFormAsync(page, page, new() { ["PlanJson"] = "{ \"green_info\": " });
        Assert.Equal(HttpStatusCode.OK, broken.StatusCode);
        Assert.Contains(ClinicTexts.Chinese["planRefused"], await broken.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Null(await server.Get<PlanStore>().CurrentAsync(patient.Id));

        using var saved = await doctor.PostFormAsync(page, page, new() { ["PlanJson"] = Plan });
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        var current = await server.Get<PlanStore>().CurrentAsync(patient.Id);
        Assert.Contains("Fluticasone", current!.Plan);
        var (_, html) = await doctor.PageAsync($"/clinic/patients/{patient.Id}");
        Assert.Contains("Well: take the preventer.", html);
        // The form shows the plan in force again, without the members the server sets.
        var (_, form) = await doctor.PageAsync(page);
        Assert.Contains("Fluticasone", form);
        Assert.DoesNotContain("edit_date", form);

        using var withdrawn = await doctor.PostFormAsync(page, page + "?handler=Withdraw", []);
        Assert.Equal(HttpStatusCode.Redirect, withdrawn.StatusCode);
        Assert.Null(await server.Get<PlanStore>().CurrentAsync(patient.Id));
        Assert.Contains(await server.Get<Audit.AuditTrail>().PageAsync(0, patient.Id), r => r.Action == Audit.AuditActions.CHANGE_PLAN);
    }
}

/*
 * Stores one ACT result of each form with an alert for each, then reads the alerts inbox and both
 * patient pages as a signed-in nurse. The results go straight into the server's stores, and the
 * totals are checked in the HTML the portal returns.
 */
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Clinic.Tests;

/// <summary>An ACT result is shown out of its own form's highest total: 27 for the child-and-caregiver test, 25 for the single one.</summary>
public sealed class ActMaximumTests(PortalFixture server)
{
    [Fact]
    public async Task The_alerts_inbox_and_the_patient_page_give_each_result_out_of_its_own_forms_maximum()
    {
        var child = await server.CreateUserAsync();
        var adult = await server.CreateUserAsync();
        // FlowType 0 has two sets of answers, 2+2+2+2 and 3+3+3, which make 17; FlowType 1 has
        // one, 3+3+3+3+2 = 14.
        await server.Get<ActStore>().AddAsync(child.Id, new ActResult { FlowType = 0, TotalScore = 17, LevelOfSignal = 1, ChildAnswers = "2,2,2,2", CaregiverAnswers = "3,3,3", CreateDate = "2026-12-18 19:00:00" });
        await server.Get<ActStore>().AddAsync(adult.Id, new ActResult { FlowType = 1, TotalScore = 14, LevelOfSignal = 2, SingleAnswers = "3,3,3,3,2", CreateDate = "2026-12-19 19:00:00" });
        await server.Get<AlertStore>().AddAsync(child.Id, 1, 1, "2026-12-18 19:00:00");
        await server.Get<AlertStore>().AddAsync(adult.Id, 1, 2, "2026-12-19 19:00:00");
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());

        var (_, inbox) = await nurse.PageAsync("/clinic/alerts");
        Assert.Contains(": 17 / 27", inbox);
        Assert.Contains(": 14 / 25", inbox);
        // This is what the inbox would show if the single form's maximum were used for the child's
        // result.
        Assert.DoesNotContain("17 / 25", inbox);

        Assert.Contains("17 / 27", (await nurse.PageAsync($"/clinic/patients/{child.Id}")).Html);
        Assert.Contains("14 / 25", (await nurse.PageAsync($"/clinic/patients/{adult.Id}")).Html);
    }
}

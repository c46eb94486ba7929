/*
 * Plays both sides of the action plan: server.Admin stores or withdraws a plan as the clinic does,
 * and server.App downloads it and asks whether the copy it holds is still current. The download
 * supplies the id and edit date that the later check sends back, so the get must come before the
 * check. Plans belong to one user, and the last test shows that a malformed plan is refused when
 * it is stored, before an app could download it.
 */
using Lunora.Api.Admin;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>The action plan written by the clinical team, as the app downloads it and checks it for changes.</summary>
public sealed class PlanTests(ApiServerFixture server)
{
    /// <summary>
    /// Holds a comment and a comma after the last member, neither of which strict JSON allows, so
    /// storing it also shows that hand-written plans are read leniently.
    /// </summary>
    private const string PLAN = """
        {
          // as a clinician writes it
          "notes": "Review in June",
          "controller_medications": [ { "opt_id": 1, "category": "controller", "name_zh": "輔舒酮", "name_en": "Flixotide", "dosage": 125, "unit": "mcg", "daily_times": 2 } ],
          "reliever_medications": [ { "opt_id": 2, "category": "reliever", "name_en": "Ventolin", "dosage": 2, "unit": "puff", "interval_hours": 4, "max_times_per_day": 4 } ],
          "red_info": "Call 999",
        }
        """;

    [Fact]
    public async Task UserWithoutAPlanIsToldThereIsNone()
    {
        var token = await server.CreateSignedInUserAsync();

        var get = await server.App.PostAsync("app/asthma-plan/get", "{}", HeaderSet.Compatible, token);
        var check = await server.App.PostAsync("app/asthma-plan/check-update", """{"id":0,"edit_date":""}""", HeaderSet.Compatible, token);

        Assert.True(get.Ok);
        Assert.False(get.Json.GetProperty("has_plan").GetBoolean());
        // The member must be absent altogether; a "data" of null would fail here.
        Assert.False(get.Json.TryGetProperty("data", out _));
        Assert.True(check.Ok);
        Assert.False(check.Json.GetProperty("has_plan").GetBoolean());
    }

    [Fact]
    public async Task PlanIsDownloadedWithItsIdAndEditDateAndCheckedForChanges()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        var planId = await server.Admin.SetPlanAsync(account.Username, PLAN);

        var get = await server.App.PostAsync("app/asthma-plan/get", "{}", HeaderSet.Compatible, token);
        var data = get.Json.GetProperty("data");
        var editDate = data.GetProperty("edit_date").GetString()!;
        // Sends back exactly what was downloaded, so the answer must be that nothing changed.
        var current = await server.App.PostAsync("app/asthma-plan/check-update", $"{{\"id\":{planId},\"edit_date\":\"{editDate}\"}}", HeaderSet.Compatible, token);
        // The text is the same, yet storing it again makes a new plan with a new id. The edit date
        // shows whole seconds only, so two plans stored within one second could carry the same
        // date; the id still tells them apart.
        var newPlanId = await server.Admin.SetPlanAsync(account.Username, PLAN);
        // Repeats the earlier check word for word. Only the stored plan has changed in between, so
        // that alone turns should_update from false to true.
        var changed = await server.App.PostAsync("app/asthma-plan/check-update", $"{{\"id\":{planId},\"edit_date\":\"{editDate}\"}}", HeaderSet.Compatible, token);

        Assert.True(get.Json.GetProperty("ok").GetBoolean());
        Assert.True(get.Json.GetProperty("has_plan").GetBoolean());
        Assert.Equal(planId, data.GetProperty("id").GetInt32());
        Assert.Equal(account.Id, data.GetProperty("uid").GetInt32());
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", editDate);
        Assert.Equal("Review in June", data.GetProperty("notes").GetString());
        Assert.Equal("Call 999", data.GetProperty("red_info").GetString());
        var controller = Assert.Single(data.GetProperty("controller_medications").EnumerateArray());
        Assert.Equal("輔舒酮", controller.GetProperty("name_zh").GetString());
        Assert.Equal(125f, controller.GetProperty("dosage").GetSingle());
        Assert.Equal(4, Assert.Single(data.GetProperty("reliever_medications").EnumerateArray()).GetProperty("interval_hours").GetInt32());
        Assert.False(current.Json.GetProperty("should_update").GetBoolean());
        Assert.True(current.Json.GetProperty("has_plan").GetBoolean());
        Assert.NotEqual(planId, newPlanId);
        Assert.True(changed.Json.GetProperty("should_update").GetBoolean());
    }

    [Fact]
    public async Task WithdrawnPlanIsReportedGone()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        var planId = await server.Admin.SetPlanAsync(account.Username, PLAN);

        Assert.True(await server.Admin.WithdrawPlanAsync(account.Username));
        // The id is that of the withdrawn plan, and "x" is no date at all. The call must still
        // succeed and report no plan, not fail on the date.
        var check = await server.App.PostAsync("app/asthma-plan/check-update", $"{{\"id\":{planId},\"edit_date\":\"x\"}}", HeaderSet.Compatible, token);

        Assert.True(check.Json.GetProperty("ok").GetBoolean());
        Assert.False(check.Json.GetProperty("has_plan").GetBoolean());
    }

    [Fact]
    public async Task OnePatientsPlanIsNotAnothers()
    {
        var patient = await server.CreateUserAsync();
        await server.Admin.SetPlanAsync(patient.Username, PLAN);
        // The other user signs in after the patient's plan is stored, so a lookup that ignored the
        // user would find that plan and fail the test.
        var other = await server.CreateSignedInUserAsync();

        var get = await server.App.PostAsync("app/asthma-plan/get", "{}", HeaderSet.Compatible, other);

        Assert.False(get.Json.GetProperty("has_plan").GetBoolean());
    }

    /// <summary>
    /// The rows cover an unknown member, a number sent as text, a fraction where a whole number is
    /// needed, a plan without medicines, a misspelt top-level name and a body that is no object.
    /// Errors inside a list name the entry by its index from zero, as in
    /// "reliever_medications[0].dosage".
    /// </summary>
    [Theory]
    [InlineData("""{"reliever_medications":[{"name_en":"Ventolin","dose":2}]}""", "\"reliever_medications[0]\" has an unknown member \"dose\"")]
    [InlineData("""{"reliever_medications":[{"name_en":"Ventolin","dosage":"2"}]}""", "\"reliever_medications[0].dosage\" must be a number.")]
    [InlineData("""{"reliever_medications":[{"name_en":"Ventolin","daily_times":1.5}]}""", "\"reliever_medications[0].daily_times\" must be a whole number.")]
    [InlineData("""{"green_info":"fine","reliever_medications":[]}""", "The plan lists no medicine")]
    [InlineData("""{"greeninfo":"fine"}""", "The plan has an unknown member \"greeninfo\"")]
    [InlineData("""[1,2]""", "The plan must be a JSON object.")]
    public async Task PlanFileThatTheAppCouldNotReadIsRefused(string plan, string message)
    {
        var account = await server.CreateUserAsync();

        // ThrowsAsync accepts exactly AdminException, so a parser's own exception escaping from
        // SetPlanAsync would fail the test.
        var error = await Assert.ThrowsAsync<AdminException>(() => server.Admin.SetPlanAsync(account.Username, plan));

        // Only the start is compared, so a message may go on with further detail.
        Assert.StartsWith(message, error.Message);
    }
}

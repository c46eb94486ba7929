/*
 * Drives the plan editor through a real Chromium page and reads the outcome from two sides: the
 * server's PlanStore and an AppSession that runs the app's own controllers against the same
 * server. A test creates a patient, opens the editor through EditorAsync as a newly made staff
 * member, fills fields by their ids and submits with the Save or Preview button. A saved plan
 * reaches a running app only when the app asks for it, so the app has to be settled first and then
 * taken through NextCheck before its texts are read. The patients are separate, which keeps the
 * plans of one test out of another on the shared server.
 */
using Lunora.Api.Storage;
using Lunora.Api.Tests.App;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.Clinic.Staff;
using Lunora.Clinic.Web;
using Microsoft.Playwright;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Clinic.Tests.Browser;

/// <summary>
/// The plan editor in Chromium, with the patient's app on the same server: a plan made from a template, seen in
/// the preview, saved, and shown by the app's own plan controller at its next check; an older version restored;
/// a field out of range refused with its message.
/// </summary>
[Collection("app")]
public sealed class PlanEditorBrowserTests(PortalFixture server, Chromium chromium) : IClassFixture<Chromium>
{
    private string Origin => server.Origin();

    /// <summary>
    /// Waits on both flags, so that a startup check which is scheduled but not yet running isn't
    /// taken for a finished one. Reading the plan lists before this could see the state from before
    /// the fetch.
    /// </summary>
    private static void Settle(AppSession app) =>
        app.Host.StepUntil(() => !app.Set.Plan.isInitializing && !app.Set.Plan.startupCheckScheduled, timeoutSeconds: 30);

    /// <summary>The home page shown again once the automatic check's cool-down is over: the app checks its plan.</summary>
    private static void NextCheck(AppSession app)
    {
        // The wait has to come before the return to Home: within the cool-down the automatic check
        // would not run, and the app would go on showing the plan it had.
        app.Host.StepSeconds(AsthmaActionPlanController.AUTO_CHECK_COOLDOWN_SEC);
        // Going by way of Diary makes the step to Home a real change of state, whichever page the
        // app was on.
        app.Set.Main.ChangeState(State.Diary);
        app.Set.Main.ChangeState(State.Home);
        Settle(app);
    }

    /// <summary>
    /// Makes a new staff account with the given role on each call and signs in before opening the
    /// plan, since the editor needs a session. The language is the one the browser asks for, not a
    /// stored choice.
    /// </summary>
    private async Task<IPage> EditorAsync(long patientId, string role = StaffRoles.NURSE, string language = "en")
    {
        var page = await chromium.NewPageAsync(language);
        await page.SignInAsync(Origin, await server.CreateStaffAsync(role));
        await page.GotoAsync($"{Origin}/clinic/patients/{patientId}/plan");
        return page;
    }

    /// <summary>
    /// Save and Preview are told apart by the handler in their formaction, so the selector goes by
    /// that and not by the button's text, which changes with the language.
    /// </summary>
    private static Task SaveAsync(IPage page) => page.ClickAsync("button[formaction='?handler=Save']");

    [Fact]
    public async Task A_nurse_makes_a_plan_from_the_child_template_sees_it_in_both_languages_and_the_app_shows_it_at_its_next_check()
    {
        var patient = await server.CreateUserAsync(nickname: "Template Kid");
        using var app = new AppSession(server);
        app.LogIn(patient);
        Settle(app);
        // With no plan at the start, the plan found after NextCheck can only have come from the
        // save below.
        Assert.False(app.Set.Plan.hasPlanData);

        var page = await EditorAsync(patient.Id);
        await page.ClickAsync("nav.starts a[href='?from=child']");
        Assert.Equal("輔舒酮吸入器", await page.InputValueAsync("#daily-0-namezh"));
        // Only the dose is typed here; the name and the unit stay as the template gave them, so
        // the preview is expected to read "100 mcg".
        await page.FillAsync("#daily-0-dose", "100");
        // The id counts from zero: zone 0, row 1. That is the second medicine of the zone which
        // the app lists as green, after the template's inhaler.
        await page.FillAsync("#zone0-1-namezh", "孟魯司特");
        await page.FillAsync("#zone0-1-nameen", "Montelukast");
        await page.FillAsync("#zone0-1-dose", "4");
        await page.FillAsync("#zone0-1-unit", "mg");
        await page.FillAsync("#zone0-1-times", "1");
        await page.ClickAsync("button[formaction='?handler=Preview']");

        // The preview holds a section for each language side by side, so both can be read without
        // switching the page, which itself is in English.
        var chinese = await page.InnerTextAsync("aside.preview section[lang='zh-Hant-HK']");
        var english = await page.InnerTextAsync("aside.preview section[lang='en']");
        Assert.Contains("100 mcg", chinese);
        Assert.Contains("每日2次", chinese);
        Assert.Contains("每隔 4 小時用 1 次", chinese);
        Assert.Contains("Fluticasone inhaler", english);
        Assert.Contains("2 times a day", english);
        Assert.Contains("Montelukast", english);
        Assert.Contains("Emergency numbers: Ambulance 999", english);
        await Chromium.AssertAccessibleAsync(page);
        await Chromium.SaveScreenshotAsync(page, "plan-editor.png");
        // Previewing must store nothing: after the click above the patient still has no plan in
        // force.
        Assert.Null(await server.Get<PlanStore>().CurrentAsync(patient.Id));

        await SaveAsync(page);
        Assert.Contains(ClinicTexts.English.Format("planSavedVersion", (await server.Get<PlanStore>().CurrentAsync(patient.Id))!.Id), await page.InnerTextAsync("main"));

        NextCheck(app);
        var plan = app.Set.Plan;
        Assert.True(plan.hasPlanData);
        // The app shows the Chinese texts though the nurse worked on an English page, so the
        // editor has to keep both names of a medicine.
        Assert.Equal(("輔舒酮吸入器", "100 mcg", "每日2次"), (plan.controllerMedicationsParent!.Items[0].nameText.Text, plan.controllerMedicationsParent.Items[0].dosageText.Text,
            plan.controllerMedicationsParent.Items[0].frequencyText.Text));
        Assert.Equal(["輔舒酮吸入器", "孟魯司特"], plan.greenMedicationsParent!.Items.Select(c => c.nameText.Text));
        // Nothing in the red zone was edited, so this dose shows that the template's untouched
        // rows are saved along with the changed ones.
        Assert.Equal("6 puffs", plan.redMedicationsParent!.Items[0].dosageText.Text);
        Assert.Contains("緊急電話：救護車 999", plan.ZoneText(2, isEng: false));
        Assert.Contains("Triggers to avoid: cigarette smoke", plan.ZoneText(0, isEng: false));
    }

    [Fact]
    public async Task A_doctor_restores_an_older_version_and_the_app_shows_it_again()
    {
        var patient = await server.CreateUserAsync(nickname: "Restored Plan");
        var page = await EditorAsync(patient.Id, StaffRoles.DOCTOR);
        await page.ClickAsync("nav.starts a[href='?from=adult']");
        await SaveAsync(page);
        // Taken before the second save, because CurrentAsync gives only the version in force and
        // would return the newer one afterwards.
        var first = (await server.Get<PlanStore>().CurrentAsync(patient.Id))!;
        await page.FillAsync("#daily-0-dose", "250");
        await SaveAsync(page);
        // The app logs in after both saves and so starts from 250 mcg; the later change to 125 mcg
        // can then only be due to the restore.
        using var app = new AppSession(server);
        app.LogIn(patient);
        Settle(app);
        Assert.Equal("250 mcg", app.Set.Plan.controllerMedicationsParent!.Items[0].dosageText.Text);

        // The row is found by the version id in its form's input, not by its position, which
        // shifts as versions are added.
        await page.ClickAsync($"#versions + table form:has(input[name=version][value='{first.Id}']) button");

        var restored = (await server.Get<PlanStore>().CurrentAsync(patient.Id))!;
        Assert.Contains(ClinicTexts.English.Format("planRestored", first.Id, restored.Id), await page.InnerTextAsync("main"));
        // Equality is asked of the plan's content and not of the ids, so a restore may be stored
        // as a version of its own.
        Assert.Equal(first.Plan, restored.Plan);
        NextCheck(app);
        // 125 was never typed in this test: it is the adult template's dose, as saved in the first
        // version.
        Assert.Equal("125 mcg", app.Set.Plan.controllerMedicationsParent!.Items[0].dosageText.Text);
    }

    [Fact]
    public async Task A_field_out_of_range_is_refused_with_its_message_beside_it_and_the_plan_in_force_stays()
    {
        var patient = await server.CreateUserAsync(nickname: "Kept Plan");
        // A plan is put in force first, so that the refused save has something it must leave in
        // place.
        await server.Admin.SetPlanAsync(patient.Username, Plans.PlanTemplates.Supplied(Plans.PlanTemplates.CHILD));
        var before = (await server.Get<PlanStore>().CurrentAsync(patient.Id))!;
        var page = await EditorAsync(patient.Id, language: "zh-HK");

        // Two fields are spoiled at once to show that one refusal reports both: 9 is over the 6
        // quoted in its message, and 5000 is over the dose limit of 1000.
        await page.FillAsync("#zone1-0-max", "9");
        await page.FillAsync("#daily-0-dose", "5000");
        await SaveAsync(page);

        var summary = await page.InnerTextAsync("main .problems");
        Assert.Contains(ClinicTexts.Chinese.Format("checkDose", "0.01", "1000"), summary);
        Assert.Equal(ClinicTexts.Chinese.Format("checkDose", "0.01", "1000"), await page.InnerTextAsync("#daily-0-dose-problem"));
        Assert.Equal(ClinicTexts.Chinese.Format("checkIntervalAndMax", 4, 6), await page.InnerTextAsync("#zone1-0-max-problem"));
        Assert.Equal("true", await page.GetAttributeAsync("#daily-0-dose", "aria-invalid"));
        // The refused value stays in its field, so the user can correct what was typed instead of
        // starting from the stored dose.
        Assert.Equal("5000", await page.InputValueAsync("#daily-0-dose"));
        Assert.Contains(ClinicTexts.Chinese["planNotSaved"], await page.InnerTextAsync("main"));
        await Chromium.AssertAccessibleAsync(page);
        // The summary's link leads to the field.
        await page.ClickAsync("main .problems a[href='#daily-0-dose']");
        Assert.EndsWith("#daily-0-dose", page.Url);
        // Comparing ids is enough to show that no newer version took the old one's place.
        Assert.Equal(before.Id, (await server.Get<PlanStore>().CurrentAsync(patient.Id))!.Id);
    }
}

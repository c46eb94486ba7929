/*
 * Walks through the clinic portal in Chromium against a running server, with data put into the
 * server's stores beforehand and results checked on the page, in the stores or both.
 * PatientWithHistoryAsync prepares a patient who has something for the charts, the calendar and
 * the inboxes to show. A test then creates its staff account, opens a page from the shared
 * Chromium and signs in through SignInAsync, which has to come before any other portal address is
 * useful. The server is shared, so rows and inbox items are picked out by nickname or staff name
 * and never by position.
 */
using Lunora.Api.Storage;
using Lunora.Clinic.Staff;
using Lunora.Clinic.Web;
using Microsoft.Playwright;
using OtpNet;

namespace Lunora.Clinic.Tests.Browser;

/// <summary>The portal's pages in Chromium: signing in with and without the second factor, every page in both languages under axe, the inboxes' forms, and the refusals.</summary>
public sealed class PortalBrowserTests(PortalFixture server, Chromium chromium) : IClassFixture<Chromium>
{
    private string Origin => server.Origin();

    /// <summary>A patient with a week of diary days (one severe), readings, ACT results, a plan, an open alert and an open question.</summary>
    private async Task<long> PatientWithHistoryAsync(string nickname)
    {
        var patient = await server.CreateUserAsync(nickname: nickname);
        // The medicine named here is one that the patient page's test later looks for.
        await server.Admin.SetProfileAsync(patient.Username, new ProfileChange(nickname, "2012/05/01", 140, 2.0, 0, "[{\"category\":1,\"name\":\"Flixotide\",\"dosage\":\"125mcg\",\"frequency\":2,\"note\":\"\"}]"));
        var today = DateTime.Today;
        // Seven days, from today back to six days ago, with one diary day and one reading each;
        // the chart test counts on exactly seven readings.
        for (var back = 0; back < 7; back++)
        {
            var day = today.AddDays(-back);
            // Two days back is the severe day with level 2. Of the rest, 0, 3 and 6 days back get
            // level 1, and 1, 4 and 5 days back get level 0.
            var level = back == 2 ? 2 : back % 3 == 0 ? 1 : 0;
            await server.Get<DiaryStore>().UpsertAsync(patient.Id, new DiaryDay { Year = day.Year, Month = day.Month, Day = day.Day, LevelOfSignal = level, Data = level > 0 ? "v2|s=0,1|t=1|i=|p=0|r=0|x=4" : "v2|s=|t=|i=|p=0|r=-1|x=" });
            // The severe day's reading is 1.3 of a predicted 2.0, or 65%; the others are 1.9 of
            // 2.0, or 95%. Days with diary level 1 still get a reading of level 0, so the two
            // signals don't simply mirror each other.
            await server.Get<Fev1Store>().AddAsync(patient.Id, new Fev1Reading { Fev1Record = level == 2 ? 1.3 : 1.9, Fev1Predicted = 2.0, CreateDate = LocalTime.Format(day.AddHours(8)), LevelOfSignal = level == 2 ? 2 : 0 });
        }

        // A single result, which is why the chart test expects one row in the ACT table.
        await server.Get<ActStore>().AddAsync(patient.Id, new ActResult { FlowType = 1, TotalScore = 14, LevelOfSignal = 2, SingleAnswers = "1,1,1,1,1", CreateDate = LocalTime.Format(today.AddDays(-1).AddHours(19)) });
        // Dated at 08:00 two days back, the same moment as the severe day's low reading. It stays
        // open until a test acknowledges it.
        await server.Get<AlertStore>().AddAsync(patient.Id, 2, 2, LocalTime.Format(today.AddDays(-2).AddHours(8)));
        await server.Get<QuestionStore>().AddAsync(patient.Id, "Can I exercise today?", "parent@example.org", "91234567");
        // The reset request goes in through the app's own endpoint, as from a patient, while the
        // rest of the history is written through the stores and admin commands.
        await server.App.PostAsync("app/forgot-password", System.Text.Json.JsonSerializer.Serialize(new { username = patient.Username, email = "parent@example.org" }));
        // The continuation turns a failed read into null instead of an exception, so without the
        // file the patient is still made, only with no plan. A test that needs a plan should set
        // one itself.
        var plan = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "demo-videos", "..", "Admin", "demo-plan.json")).ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null);
        if (plan != null) await server.Admin.SetPlanAsync(patient.Username, plan);
        return patient.Id;
    }

    [Fact]
    public async Task Every_page_has_no_serious_accessibility_fault_in_either_language()
    {
        var patientId = await PatientWithHistoryAsync("小明 Ming");
        // An admin, because the list below includes the admin pages, which other roles are
        // refused.
        var admin = await server.CreateStaffAsync(StaffRoles.ADMIN);
        // No language is asked for here, and the sign-in page is then expected in Chinese.
        var page = await chromium.NewPageAsync();

        await page.GotoAsync(Origin + "/clinic/signin");
        Assert.Equal("zh-Hant-HK", await page.LangAsync());
        await Chromium.AssertAccessibleAsync(page);
        await page.SignInAsync(Origin, admin);
        // The unknown address is on the list so that the error page is checked too, and it has to
        // stay last: the assertion after the loops expects the final switch to have been made from
        // there.
        string[] pages = ["/clinic", "/clinic/?show=all", $"/clinic/patients/{patientId}", $"/clinic/patients/{patientId}/plan", $"/clinic/patients/{patientId}/plan?from=adult",
            "/clinic/alerts", "/clinic/alerts?show=all", "/clinic/questions", "/clinic/resets", "/clinic/resets?show=all",
            "/clinic/admin/staff", "/clinic/admin/content", "/clinic/admin/plan-templates/child", "/clinic/admin/audit", "/clinic/account/totp", "/clinic/account/password", "/clinic/no-such-page"];
        // The order matters: the page starts in Chinese, and the switch at the end of a round
        // gives the next round its language. With the two swapped, the first language assertion
        // would fail.
        foreach (var language in new[] { "zh-Hant-HK", "en" })
        {
            foreach (var path in pages)
            {
                await page.GotoAsync(Origin + path);
                Assert.Equal(language, await page.LangAsync());
                await Chromium.AssertAccessibleAsync(page);
            }

            await page.SwitchLanguageAsync();
        }

        // Back in Chinese after switching twice, on the page the switch was made from.
        Assert.Equal("zh-Hant-HK", await page.LangAsync());
        Assert.EndsWith("/clinic/no-such-page", page.Url);
    }

    [Fact]
    public async Task The_patient_page_shows_charts_with_their_tables_the_calendar_and_the_plan()
    {
        var patientId = await PatientWithHistoryAsync("Chart Boy");
        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, await server.CreateStaffAsync(StaffRoles.DOCTOR));
        await page.GotoAsync($"{Origin}/clinic/patients/{patientId}");
        // A browser asking for English gets English before anyone chose.
        Assert.Equal("en", await page.LangAsync());
        // The chart is the element right after the heading, so the sibling selector keeps the FEV1
        // and ACT charts apart.
        var fev1Chart = page.Locator("#fev1 + .chart img");
        Assert.StartsWith("data:image/svg+xml;base64,", await fev1Chart.GetAttributeAsync("src"));
        // The count comes from the seven days written by the helper. The alt text and the table
        // must agree on it, since they are what a reader who can't see the picture has.
        Assert.Contains("7 readings", await fev1Chart.GetAttributeAsync("alt"));
        Assert.Equal(7, await page.Locator("#fev1 + .chart tbody tr").CountAsync());
        Assert.Equal(1, await page.Locator("#act + .chart tbody tr").CountAsync());
        // The severe day two days back is the one that should carry this class.
        Assert.True(await page.Locator(".calendar td.day-2").CountAsync() >= 1);
        Assert.Contains("Flixotide", await page.InnerTextAsync("body"));
        await Chromium.SaveScreenshotAsync(page, "patient-page.png");
    }

    [Fact]
    public async Task A_nurse_signs_in_with_a_password_and_sees_who_needs_attention_first()
    {
        // This patient has an open alert, a severe day and an ACT total of 14, against a quiet day
        // and a total of 24 for the other.
        await PatientWithHistoryAsync("Needs Care");
        var quiet = await server.CreateUserAsync(nickname: "All Well");
        var today = DateTime.Today;
        await server.Get<DiaryStore>().UpsertAsync(quiet.Id, new DiaryDay { Year = today.Year, Month = today.Month, Day = today.Day, LevelOfSignal = 0, Data = "v2|s=|t=|i=|p=0|r=-1|x=" });
        await server.Get<ActStore>().AddAsync(quiet.Id, new ActResult { FlowType = 1, TotalScore = 24, LevelOfSignal = 0, SingleAnswers = "4,4,4,4,4", CreateDate = LocalTime.Format(today.AddHours(9)) });
        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, await server.CreateStaffAsync());
        Assert.EndsWith("/clinic", page.Url);

        var list = await page.InnerTextAsync("main table");
        Assert.Contains("Needs Care", list);
        // The list as first opened leaves out a patient with nothing to attend to. The search
        // below then finds the same name, which shows that it was filtered out and not missing.
        Assert.DoesNotContain("All Well", list);
        // Both the filter and the search are needed: "all" lets the quiet patient in, and the name
        // narrows down a list that other tests fill as well.
        await page.SelectOptionAsync("#show", "all");
        await page.FillAsync("#q", "All Well");
        await page.ClickAsync("main form button[type=submit]");
        Assert.Contains("All Well", await page.InnerTextAsync("main table"));
        await Chromium.SaveScreenshotAsync(page, "patients-list.png");
    }

    [Fact]
    public async Task Signing_in_with_an_authenticator_asks_for_its_code_and_takes_each_code_once()
    {
        var staff = await server.CreateStaffAsync();
        var secret = StaffSignIn.NewSecret();
        var row = (await server.Get<StaffStore>().FindByIdAsync(staff.Id))!;
        // Enrolling uses up the code it is given. The one from 30 seconds ago belongs to the
        // previous time step, which leaves the current step's code unused for the sign-in below;
        // enrolling with the current code would make that sign-in fail.
        Assert.True(await server.Get<StaffSignIn>().EnrolAsync(row, secret, new Totp(Base32Encoding.ToBytes(secret)).ComputeTotp(DateTime.UtcNow.AddSeconds(-30))));

        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, staff);
        // The password alone was accepted but doesn't complete the sign-in: the page now waits for
        // a code.
        Assert.True(await page.Locator("#code").IsVisibleAsync());
        await page.FillAsync("#code", "000000");
        await page.ClickAsync("main button[type=submit]");
        Assert.Contains(ClinicTexts.English["wrongCode"], await page.InnerTextAsync("main"));
        // The wrong attempt must not end the sign-in: the right code is typed into the same page,
        // without giving the password again.
        await page.FillAsync("#code", new Totp(Base32Encoding.ToBytes(secret)).ComputeTotp(DateTime.UtcNow));
        await page.ClickAsync("main button[type=submit]");
        Assert.EndsWith("/clinic", page.Url);

        // The same code again, on another browser, is refused: each code is good once.
        var second = await chromium.NewPageAsync("en");
        await second.SignInAsync(Origin, staff);
        // A TOTP code depends only on the secret and the 30-second step, so computing it again
        // within the step gives the code already spent.
        await second.FillAsync("#code", new Totp(Base32Encoding.ToBytes(secret)).ComputeTotp(DateTime.UtcNow));
        await second.ClickAsync("main button[type=submit]");
        Assert.Contains(ClinicTexts.English["wrongCode"], await second.InnerTextAsync("main"));
    }

    [Fact]
    public async Task An_admin_can_require_an_authenticator_which_the_staff_member_then_sets_up_first()
    {
        var admin = await server.CreateStaffAsync(StaffRoles.ADMIN);
        var nurse = await server.CreateStaffAsync();
        var adminPage = await chromium.NewPageAsync("en");
        await adminPage.SignInAsync(Origin, admin);
        await adminPage.GotoAsync(Origin + "/clinic/admin/staff");
        // The row is found by the nurse's name, since the table also lists the staff of other
        // tests, and the button by its handler, since a row can hold other forms.
        await adminPage.Locator("tr", new() { HasText = nurse.Name }).Locator("form[action*='handler=Totp'] button").ClickAsync();
        // The locator is built afresh after the click, so it reads the row from the page that came
        // back.
        Assert.Contains(ClinicTexts.English["totpRequired"], await adminPage.Locator("tr", new() { HasText = nurse.Name }).InnerTextAsync());

        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, nurse);
        Assert.EndsWith("/clinic/account/totp", page.Url);
        // Asking for another page directly must lead back to the set-up; otherwise the requirement
        // could be passed over by typing an address.
        await page.GotoAsync(Origin + "/clinic/alerts");
        Assert.EndsWith("/clinic/account/totp", page.Url);
        // The secret is made by the server and the test learns it only from the page, as a person
        // copying it into an authenticator would.
        var key = await page.InnerTextAsync("#totp-key");
        await page.FillAsync("#code", new Totp(Base32Encoding.ToBytes(key)).ComputeTotp(DateTime.UtcNow));
        await page.ClickAsync("main button[type=submit]");
        Assert.EndsWith("/clinic", page.Url);
        // Read from the store again, to show that the enrolment was saved and not just accepted by
        // the page.
        Assert.True((await server.Get<StaffStore>().FindByIdAsync(nurse.Id))!.HasTotp);
    }

    [Fact]
    public async Task A_one_time_password_must_be_replaced_before_anything_else()
    {
        var nurse = await server.CreateStaffAsync(mustChangePassword: true);
        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, nurse);
        Assert.EndsWith("/clinic/account/password", page.Url);
        // The one-time password is asked for once more as the current one, and the new one has to
        // be typed twice alike.
        await page.FillAsync("#current", nurse.Password);
        await page.FillAsync("#password", "a-new-password-of-mine");
        await page.FillAsync("#repeat", "a-new-password-of-mine");
        await page.ClickAsync("main button[type=submit]");
        Assert.EndsWith("/clinic", page.Url);
        // An ordinary page now opens without a detour, so the demand for a new password was lifted
        // by the change.
        await page.GotoAsync(Origin + "/clinic/alerts");
        Assert.EndsWith("/clinic/alerts", page.Url);
    }

    [Fact]
    public async Task A_nurse_acknowledges_an_alert_and_answers_a_question_in_the_browser()
    {
        var patientId = await PatientWithHistoryAsync("Inbox Kid");
        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, await server.CreateStaffAsync());
        await page.GotoAsync(Origin + "/clinic/alerts");
        // Two switches bring the page back to the language it had. The alert's form is then used
        // on a page reached through the switch, not on the one first opened.
        await page.SwitchLanguageAsync();
        await page.SwitchLanguageAsync();
        // Other tests leave alerts in the same inbox, so the item is found by the patient's
        // nickname.
        var alert = page.Locator("section.item", new() { HasText = "Inbox Kid" });
        await alert.Locator("textarea").FillAsync("Called the parent.");
        await alert.Locator("button[type=submit]").ClickAsync();
        // The expected text follows the language the page reports at this moment, so the check
        // doesn't depend on how the switches ended.
        Assert.Contains(ClinicTexts.For(await page.LangAsync() == "en")["alertAcknowledged"], await page.InnerTextAsync("main"));
        Assert.DoesNotContain(await server.Admin.AlertsAsync(includeProcessed: false), a => a.Username == (patientId.ToString()));

        await page.GotoAsync(Origin + "/clinic/questions");
        var question = page.Locator("section.item", new() { HasText = "Inbox Kid" });
        await question.Locator("textarea").FillAsync("Yes, with your reliever at hand.");
        await question.Locator("form[action*='handler=Answer'] button").ClickAsync();
        // An answered question is no longer open, hence openOnly is false. The helper asks just
        // one question for this patient, so exactly one must come back.
        var answered = await server.Get<Inbox.QuestionInbox>().PageAsync(openOnly: false, 0, patientId);
        Assert.Equal("Yes, with your reliever at hand.", Assert.Single(answered).Answer);
    }

    [Fact]
    public async Task Refusals_show_as_pages_a_nurse_can_read()
    {
        var page = await chromium.NewPageAsync("en");
        await page.SignInAsync(Origin, await server.CreateStaffAsync());
        await page.SwitchLanguageAsync();
        // The first switch moves to Chinese and this one back to English, so English is now a
        // stored choice and not just what the browser asks for. The condition keeps the page from
        // being switched away if it is English already.
        if (await page.LangAsync() != "en") await page.SwitchLanguageAsync();
        var denied = await page.GotoAsync(Origin + "/clinic/admin/staff");
        // The status is checked as well as the heading, because a readable page sent with 200
        // would hide the refusal from anything but a person.
        Assert.Equal(403, denied!.Status);
        Assert.Contains(ClinicTexts.English["status403"], await page.InnerTextAsync("h1"));

        // A form whose antiforgery cookie is gone is refused, not carried out.
        await page.GotoAsync(Origin + "/clinic/alerts?show=all");
        // Only the antiforgery cookie is removed. The nurse stays signed in, so the 400 below is
        // about the form and not about a missing session.
        await page.Context.ClearCookiesAsync(new() { Name = "lunora_clinic_af" });
        // The wait is set up before the click, so a quick answer can't be missed. The filter on
        // POST skips requests for the page's other resources.
        var response = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("header form[action='/clinic/signout'] button"), r => r.Request.Method == "POST");
        Assert.Equal(400, response.Status);
        Assert.Contains(ClinicTexts.English["status400"], await page.InnerTextAsync("h1"));
        await Chromium.AssertAccessibleAsync(page);
    }
}

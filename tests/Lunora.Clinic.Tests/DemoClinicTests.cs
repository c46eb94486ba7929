/*
 * Prepares the API server twice in demo mode on one scratch SQLite database and checks what the
 * portal's stores then hold. Both starts share the settings and the database, but each writes to a
 * StringWriter of its own. The first start is judged by its output and by the nurse, patients,
 * alerts and question it leaves behind; the second only by its output, which must be empty.
 */
using System.Security.Cryptography;
using Lunora.Api;
using Lunora.Api.Admin;
using Lunora.Api.Testing;
using Lunora.Clinic.Inbox;
using Lunora.Clinic.Patients;
using Lunora.Clinic.Staff;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Lunora.Clinic.Tests;

/// <summary>"serve --demo" for the portal: a nurse with the start script's one-time password, patients to triage, the demo account's own alerts and question.</summary>
public sealed class DemoClinicTests
{
    [Fact]
    public async Task The_demo_gives_the_nurse_patients_to_triage_once_and_never_prints_the_password()
    {
        await using var database = await ScratchDatabase.CreateAsync(ScratchDatabase.Kind.Sqlite);
        var settings = new Dictionary<string, string?>(database.Settings)
        {
            ["Lunora:LoginSigningKey"] = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 64),
            ["Lunora:PasswordIterations"] = "10000",
            ["Lunora:DemoPassword"] = "demo password",
            [DemoClinic.PASSWORD_SETTING] = "nurse one-time password",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        var first = new StringWriter();
        var second = new StringWriter();
        // The order matters: the first pass fills the empty database, and its app is disposed at
        // the end of the pass, before the second starts on the same data.
        foreach (var console in new[] { first, second })
        {
            await using var app = ApiServer.Create([], builder => builder.Configuration.AddInMemoryCollection(settings));
            await ApiServer.PrepareAsync(app, demo: true, console);
            if (console == second) continue;
            var services = app.Services;
            var nurse = await services.GetRequiredService<StaffStore>().FindByNameAsync(DemoClinic.DEMO_NURSE);
            Assert.Equal((StaffRoles.NURSE, 1L), (nurse!.Role, nurse.MustChangePassword));
            var all = await services.GetRequiredService<PatientList>().QueryAsync(new PatientQuery(NeedsAttentionOnly: false));
            Assert.Equal(6, all.Total);
            // A query without arguments keeps to patients who need attention, so a patient can be
            // among the six above and still be missing here.
            var attention = await services.GetRequiredService<PatientList>().QueryAsync(new PatientQuery());
            Assert.Contains(attention.Patients, p => p.Row.Username == "demo-chan");
            Assert.DoesNotContain(attention.Patients, p => p.Row.Username == "demo-lee");
            Assert.Contains(attention.Patients, p => p.Row.Username == "demo-cheung" && p.Reasons.HasFlag(AttentionReasons.NothingRecorded));
            var demo = all.Patients.Single(p => p.Row.Username == DemoSeed.DEMO_USER);
            Assert.True(demo.Row.OpenAlerts >= 2);
            Assert.Single(await services.GetRequiredService<QuestionInbox>().PageAsync(openOnly: true, 0, demo.Row.Id));
        }

        Assert.Contains("Demo nurse created", first.ToString());
        // The password goes in as a setting, so this fails if the message about the new account
        // repeats it.
        Assert.DoesNotContain("nurse one-time password", first.ToString());
        Assert.Equal("", second.ToString());
    }
}

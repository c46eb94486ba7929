/*
 * Follows FEV1 readings from the app's page to the server's store after they are edited, deleted
 * or judged again. Each test starts from LogInWithTwoReadings, which returns only when the server
 * has both readings, so that what follows is a change to something already sent. CorrectAndDelete
 * then works the page's own buttons, and the test steps the host until the stored flags settle
 * before it compares OnServer with the expected rows. The preference store is made by the test,
 * which can therefore inspect it and hand it to a second session to act out a restart.
 */
using System.Globalization;
using Lunora.Api.Admin;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>
/// Readings corrected and deleted on the FEV1 page reach the real server like new ones: at once when online,
/// later when not, through a restart and across a logout; the clinical team's record list shows the change.
/// </summary>
public sealed class Fev1CorrectionSyncTests(ApiServerFixture server)
{
    /// <summary>Yesterday in Hong Kong, the app's zone in these tests: within the days a reading can be changed.</summary>
    private static readonly string Yesterday = DateTime.UtcNow.AddHours(8).AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The creation time is how these tests recognise a reading on the page, in the local store and
    /// on the server, so the two must differ.
    /// </summary>
    private static readonly string First = Yesterday + " 07:30:00";
    private static readonly string Second = Yesterday + " 08:30:00";

    /// <summary>
    /// Loads afresh on each call, so a StepUntil condition built on it sees what the app has just
    /// saved.
    /// </summary>
    private static List<FEV1Record> Stored(IPreferenceStore prefs) => Fev1Records.In(prefs).Load().records;

    /// <summary>
    /// Rounds to three decimals because the app holds these values as floats: 2.83f widened to a
    /// double is not exactly 2.83, and the tuples are compared for equality.
    /// </summary>
    private async Task<List<(string, double, double, int)>> OnServer(TestAccount account) =>
        [.. (await server.Get<Fev1Store>().AllAsync(account.Id)).Select(r => (r.CreateDate, Math.Round(r.Fev1Record, 3), Math.Round(r.Fev1Predicted, 3), r.LevelOfSignal))];

    /// <summary>Logs in and sends two readings of yesterday against 2.83 L: 2.0 L (severe) and 2.6 L (safe).</summary>
    private static FEV1Controller LogInWithTwoReadings(AppSession app, TestAccount account, IPreferenceStore prefs)
    {
        app.LogIn(account);
        // Saved after the login and without the uploaded flag, so they count as this user's own
        // readings still waiting to be sent.
        Fev1Records.In(prefs).Save(new FEV1RecordCollection
        {
            records =
            [
                new FEV1Record { uid = (int)account.Id, fev1_record = 2.0f, fev1_predicted = 2.83f, createDate = First, levelofSignal = 2 },
                new FEV1Record { uid = (int)account.Id, fev1_record = 2.6f, fev1_predicted = 2.83f, createDate = Second, levelofSignal = 0 },
            ],
        }, 1);
        var fev1 = app.Set.Fev1;
        fev1.OnEnterFev1Page();
        fev1.TrySyncPendingFev1Records();
        // Only the first reading is severe and owes an alert. Waiting for that alert too keeps it
        // from arriving later and upsetting a count of alerts taken by the test.
        app.Host.StepUntil(() => Stored(prefs).All(r => r.uploadedToServer) && Stored(prefs)[0].alertUploadedToServer && !fev1.isSyncingFev1Records);
        return fev1;
    }

    /// <summary>
    /// Leaves one reading with a new value and one deleted. Expects both rows on the page, since
    /// Single throws if either is missing.
    /// </summary>
    private static void CorrectAndDelete(FEV1Controller fev1, string corrected)
    {
        fev1.OnEnterFev1Page();
        fev1.readingListParent.Items.Single(r => r.reading!.createDate == First).editBtn.Click();
        fev1.fev1RecordInput.Text = corrected;
        fev1.recordConfirmBtn.Click();
        // Looks the row up again after the correction instead of relying on rows found before it.
        // The deletion then still needs its confirmation.
        fev1.readingListParent.Items.Single(r => r.reading!.createDate == Second).deleteBtn.Click();
        fev1.OnDeleteReadingConfirmClick();
    }

    [Fact]
    public async Task A_corrected_and_a_deleted_reading_change_on_the_server_and_in_the_admin_records()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using var app = new AppSession(server, prefs);
        var fev1 = LogInWithTwoReadings(app, account, prefs);
        Assert.Equal([(First, 2.0, 2.83, 2), (Second, 2.6, 2.83, 0)], await OnServer(account));

        CorrectAndDelete(fev1, "2.7");
        // A deleted reading stays in the store until the server has been told, so a list of
        // exactly one sent record means that both changes have gone up.
        app.Host.StepUntil(() => Stored(prefs) is [{ uploadedToServer: true }] && !fev1.isSyncingFev1Records);

        Assert.Equal([(First, 2.7, 2.83, 0)], await OnServer(account));
        // The level is worked out again from the new value: 2.7 of 2.83 L is about 95%, so 2
        // becomes 0. The remembered server value returns to 0 once nothing is waiting.
        Assert.Equal((2.7f, 0, 0f), (Stored(prefs)[0].fev1_record, Stored(prefs)[0].levelofSignal, Stored(prefs)[0].serverFev1Record));
        var output = new StringWriter();
        await AdminCommands.RunAsync(["records", account.Username], server.Admin, new AdminConsole(new StringReader(""), output, new StringWriter(), interactive: false));
        Assert.Contains($"{First}  2.700 L of 2.830 L predicted  good", output.ToString());
        Assert.DoesNotContain(Second, output.ToString());

        // The next login's download brings the corrected reading back as the one reading it is.
        app.Set.Login.Logout();
        app.LogIn(account);
        Assert.Equal([(First, 2.7f)], Stored(prefs).Select(r => (r.createDate, r.fev1_record)));
    }

    [Fact]
    public async Task Changes_made_offline_wait_through_a_restart_and_go_up_once_online()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        // The first session is disposed at the end of this block, before another opens on the same
        // store, as in a real restart.
        using (var app = new AppSession(server, prefs))
        {
            var fev1 = LogInWithTwoReadings(app, account, prefs);
            app.Host.Network.IsReachable = false;
            CorrectAndDelete(fev1, "2.2");
            // Gives the app a few frames in which it could try to send; the server must still hold
            // the old values.
            app.Host.Step(5);

            Assert.Equal([(First, 2.0, 2.83, 2), (Second, 2.6, 2.83, 0)], await OnServer(account));
            // A waiting change keeps the server's value beside the new one: 2.2 beside 2.0 for the
            // correction, and 0 beside 2.6 for the deletion, where 0 marks the reading as deleted.
            Assert.Equal([(2.2f, 2.0f, false), (0f, 2.6f, false)], Stored(prefs).Select(r => (r.fev1_record, r.serverFev1Record, r.uploadedToServer)));
            // The deleted reading is still stored but must no longer be listed on the page.
            Assert.Equal(["2.200 L"], fev1.readingListParent.Items.Select(r => r.valueText.Text));
        }

        // Started again on the same computer, online: what waited goes up.
        using var again = new AppSession(server, prefs);
        // Nothing here logs in or asks for a sync; the new session has to find the waiting changes
        // and send them by itself.
        again.Host.StepUntil(() => Stored(prefs) is [{ uploadedToServer: true }] && !again.Set.Fev1.isSyncingFev1Records);
        Assert.Equal([(First, 2.2, 2.83, 2)], await OnServer(account));
    }

    [Fact]
    public async Task Changes_not_sent_before_a_logout_are_kept_for_the_user_and_sent_at_the_next_login()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using var app = new AppSession(server, prefs);
        var fev1 = LogInWithTwoReadings(app, account, prefs);
        app.Host.Network.IsReachable = false;
        CorrectAndDelete(fev1, "2.75");
        var login = app.Set.Login;

        // With changes unsent, the click only opens the warning panel; the confirmation below
        // carries out the logout.
        login.OnLogoutClick();
        Assert.True(login.logoutUnsentPanel.IsActive);
        login.OnLogoutConfirmClick();
        // The user's id is part of the key, which ties the kept records to the account they belong
        // to. Everything else is wiped.
        Assert.Equal([HeldRecords.KeptAsideKey((int)account.Id)], prefs.Keys);

        app.Host.Network.IsReachable = true;
        app.LogIn(account);
        app.Host.StepUntil(() => Stored(prefs) is [{ uploadedToServer: true }] && !fev1.isSyncingFev1Records);

        Assert.Equal([(First, 2.75, 2.83, 0)], await OnServer(account));
        Assert.Equal([(First, 2.75f)], Stored(prefs).Select(r => (r.createDate, r.fev1_record)));
    }

    [Fact]
    public async Task Readings_judged_again_against_a_new_predicted_value_reach_the_server_with_the_alert_now_owed()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        using var app = new AppSession(server, prefs);
        var fev1 = LogInWithTwoReadings(app, account, prefs);
        // The 2.0 L reading has already raised an alert, so the test measures the increase and not
        // the total.
        var alertsBefore = (await server.Admin.AlertsAsync(includeProcessed: true)).Count(a => a.Username == account.Username);

        var profile = app.Set.Profile;
        profile.OnFev1EditClick();
        profile.fev1EditInput.Text = "3.4";
        profile.OnFev1EditSaveClick();
        Assert.True(fev1.rejudgePopup.IsActive);
        fev1.OnRejudgeYesClick();
        // The alert is sent apart from the reading, so the flags alone are not enough: an alert
        // still in flight would be missing from the count below.
        app.Host.StepUntil(() => Stored(prefs).All(r => r.uploadedToServer) && !fev1.isSyncingFev1Records && fev1.alertUploadInFlight.Count == 0);

        // 2.6 L of 3.4 L is severe now (2.0 L was so already): the server has both judged again, and one new alert.
        Assert.Equal([(First, 2.0, 3.4, 2), (Second, 2.6, 3.4, 2)], await OnServer(account));
        var alerts = (await server.Admin.AlertsAsync(includeProcessed: true)).Where(a => a.Username == account.Username).ToList();
        Assert.Equal(alertsBefore + 1, alerts.Count);
        // The new alert comes from the 2.6 L reading, which fell from about 92% of 2.83 L to about
        // 76% of 3.4 L and so moved from level 0 to 2.
        Assert.Equal((2, 2), (alerts[^1].RecordType, alerts[^1].SignalLevel));
    }
}

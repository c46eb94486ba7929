/*
 * Drives the app's ACT page and medication form through an AppSession and checks both what the app
 * keeps and what the server holds. The ACT tests set a birthday, open the page, take a test and
 * wait for the sync to end before they ask the server for its records under a login of their own.
 * The medication test edits the list in one session and reads it back in a second one.
 */
using Lunora.Api.Testing;
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Api.Tests.App;

/// <summary>ACT results and the medication list of a registered user, the app against the real server.</summary>
public sealed class ActAndMedicationTests(ApiServerFixture server)
{
    private static void OnActPage(AppSession app, string birthday)
    {
        // The birthday goes in before the page opens. With the adult birthday, the tests taken
        // here are recorded under flow type 1.
        app.Set.Data.GetPlayer()!.birthday = birthday;
        app.Set.Main.ChangeState(State.ACT);
    }

    /// <summary>
    /// Returns at once when no sync is running, so call it after the step that starts one.
    /// </summary>
    private static void SyncEnds(AppSession app) => app.Host.StepUntil(() => !app.Set.Act.isSyncingRecords, timeoutSeconds: 30);

    private async Task<List<(int Flow, int Total, int Level, string Single)>> ServerResultsAsync(TestAccount account)
    {
        // Logs in again as the same user, which ends the app's session (one device at a time).
        // Call it once the app has no more server work to do in the test.
        var token = await server.LoginAsync(account);
        var page = await server.App.PostAsync("app/act-record/download-all", "{\"limit\":200,\"offset\":0}", HeaderSet.Compatible, token);
        return [.. page.Json.GetProperty("records").EnumerateArray().Select(r => (r.GetProperty("flow_type").GetInt32(), r.GetProperty("total_score").GetInt32(),
            r.GetProperty("level_of_signal").GetInt32(), r.GetProperty("data").GetProperty("single_answers").GetString()!))];
    }

    [Fact]
    public async Task A_poor_result_reaches_the_server_with_its_alert_for_the_clinic()
    {
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);
        app.LogIn(account);
        OnActPage(app, ActScenario.AdultBirthday);
        app.Set.Act.TakeTest([0, 1, 1, 0, 1]);
        SyncEnds(app);

        // Answers are zero-based positions and each scores one more than its position: 0,1,1,0,1
        // gives 1+2+2+1+2 = 8.
        Assert.Equal([(1, 8, 2, "0,1,1,0,1")], await ServerResultsAsync(account));
        // Other tests share this server, so the alert is looked up by username and the list may
        // hold more.
        Assert.Contains(await server.Admin.AlertsAsync(includeProcessed: false), a => a.Username == account.Username && a is { RecordType: 1, SignalLevel: 2 });
        var stored = Assert.Single(app.Host.StoredResults());
        Assert.True(stored.uploadedToServer && stored.alertUploadedToServer);
    }

    [Fact]
    public async Task The_history_comes_down_at_login_and_shows_on_the_start_page_and_a_pending_result_goes_up()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // The total is the sum of both parts: 3+3+3+2 = 11 for the child and 4+4+3 = 11 for the
        // caregiver. No signal level is sent, and the server later returns 0 for it.
        var body = "{\"flow_type\":0,\"total_score\":22,\"create_date\":\"2025-02-01 18:30:00\",\"data\":{\"child_answers\":\"3,3,3,2\",\"caregiver_answers\":\"4,4,3\",\"single_answers\":\"\"}}";
        Assert.True((await server.App.PostAsync("app/act-record/upload", body, HeaderSet.BearerOnly, token)).Ok);

        var prefs = new Lunora.Platform.Storage.MemoryPreferenceStore();
        // The store is filled before the app starts, so login finds a result already on this
        // machine. uploadedToServer is left at false, which makes the result pending.
        prefs.SetString(ACTRecordCollection.ACT_RECORDS_KEY, JsonMapper.ToJson(new ACTRecordCollection
        {
            records = [new ACTRecord { flowType = 1, totalScore = 18, levelOfSignal = 1, singleAnswers = "3,3,4,4,4", createDate = "2025-02-03 08:00:00" }],
        }));
        using var app = new AppSession(server, prefs);
        app.LogIn(account, addRecordsHere: true);
        SyncEnds(app);
        OnActPage(app, ActScenario.AdultBirthday);

        // Newest first: the local result of 3 February stands above the downloaded one of 1
        // February, so both sources are merged into one sorted list.
        Assert.Equal(["2025/02/03 08:00", "2025/02/01 18:30"], app.Set.Act.historyItems.Items.Select(i => i.dateText.Text));
        Assert.Equal("22/27", app.Set.Act.historyItems.Items[1].scoreText.Text);
        Assert.All(app.Host.StoredResults(), r => Assert.True(r.uploadedToServer));
        // Sorted by flow type so that the check does not depend on the order in which the server
        // lists the results.
        Assert.Equal([(0, 22, 0, ""), (1, 18, 1, "3,3,4,4,4")], (await ServerResultsAsync(account)).OrderBy(r => r.Flow));
    }

    [Fact]
    public async Task After_a_logout_the_next_user_keeps_only_their_own_results()
    {
        var first = await server.CreateUserAsync();
        var second = await server.CreateUserAsync();
        using var app = new AppSession(server);
        app.LogIn(first);
        OnActPage(app, ActScenario.AdultBirthday);
        // With the network off, the result stays on this machine as pending, which is the state
        // the logout has to deal with.
        app.Host.Network.IsReachable = false;
        app.Set.Act.TakeTest([4, 4, 4, 4, 4]);
        SyncEnds(app);
        Assert.False(Assert.Single(app.Host.StoredResults()).uploadedToServer);

        app.Set.Login.Logout();
        // The network returns only after the logout, so the first user's result has no chance to
        // go up beforehand.
        app.Host.Network.IsReachable = true;
        // No answer about local records is given here, so LogIn fails the test if the login asks
        // about any left by the first user.
        app.LogIn(second);
        OnActPage(app, ActScenario.AdultBirthday);
        app.Set.Act.TakeTest([0, 0, 0, 0, 0]);
        SyncEnds(app);

        // Five answers at position 0 score 1 each, giving 5. The first user's answers would have
        // scored 25, so a leftover would show.
        Assert.Equal([5], app.Host.StoredResults().Select(r => r.totalScore));
        Assert.Equal([(1, 5, 2, "0,0,0,0,0")], await ServerResultsAsync(second));
        Assert.Empty(await ServerResultsAsync(first));
    }

    [Fact]
    public async Task The_medication_list_travels_with_the_profile_to_a_fresh_login()
    {
        var account = await server.CreateUserAsync();
        using (var app = new AppSession(server))
        {
            app.LogIn(account);
            var profile = app.Set.Profile;
            // The numbers are toggle positions, not stored values. As the final check shows,
            // category position 0 is stored as 1, unit position 2 as puff, and frequency position
            // 3 as 8.
            void Add(int categoryToggle, string name, string amount, int unit, int frequency)
            {
                profile.OnAddMedicationClick();
                profile.addMedicationCategoryToggles[categoryToggle].IsOn = true;
                profile.addMedicationNameInput.Text = name;
                profile.addMedicationDosageInput.Text = amount;
                profile.addMedicationDosageUnitToggles[unit].IsOn = true;
                profile.addMedicationFrequencyToggles[frequency].IsOn = true;
                profile.OnAddMedicationSaveClick();
                // Each save has to finish before the form is opened for the next medication.
                app.Host.StepUntil(() => !profile.isLoading);
            }

            Add(0, "Flixotide", "125", 0, 1);
            Add(1, "Ventolin", "2", 2, 3);
            Add(0, "Montelukast", "5", 1, 0);
            // Index 1 is Ventolin, the second one added. Only the note is typed, so the final
            // check also proves that an edit keeps the other fields.
            profile.OnEditMedicationClick(1);
            profile.addMedicationNoteInput.Text = "with spacer";
            profile.OnAddMedicationSaveClick();
            app.Host.StepUntil(() => !profile.isLoading);
            profile.OnDeleteMedicationClick(2, "Montelukast");
            profile.OnDeleteMedicationConfirm();
            app.Host.StepUntil(() => !profile.isLoading);
            app.Set.Login.Logout();
            // The player is gone from memory after the logout, so the list read below has to come
            // with the new login.
            Assert.Null(app.Set.Data.GetPlayer());
        }

        using var again = new AppSession(server);
        again.LogIn(account);
        var list = again.Set.Data.GetPlayer()!.data.medications;
        Assert.Equal([(1, "Flixotide", "125mcg", 2, ""), (2, "Ventolin", "2puff", 8, "with spacer")],
            list.Select(m => (m.category, m.name, m.dosage, m.frequency, m.note)));
        // The count labels are read after a refresh. Montelukast was in the first category too, so
        // a failed delete would show 2 there instead of 1.
        again.Set.Profile.RefreshProfile();
        Assert.Equal(("1", "1"), (again.Set.Profile.medicationCategoryOneCountText.Text, again.Set.Profile.medicationCategoryTwoCountText.Text));
    }
}

/*
 * Plays the clinic through the server's Admin calls and the patient through an AppSession, and
 * checks the plan page, the cached copy, the toast and the scheduled notification. A plan reaches
 * the app through the check after login, a later return to the home page, or opening the plan
 * page. These checks run while the app's host is stepped, so each action is followed by Settle
 * before anything is asserted.
 */
using Lunora.Api.Testing;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Tests.Support;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Api.Tests.App;

/// <summary>The action plan as a patient's app sees it while the clinical team writes, edits and withdraws it on the server.</summary>
public sealed class ActionPlanTests(ApiServerFixture server)
{
    private const string CacheKey = AsthmaActionPlanController.ASTHMA_PLAN_CACHE_KEY;
    private const string UpdatedToast = "已更新 哮喘行動計劃 請查看。";

    private const string FirstPlan = """
        {"controller_medications":[{"opt_id":1,"category":"controller","name_zh":"輔舒酮","name_en":"Flixotide","dosage":125,"unit":"mcg","daily_times":2}],
         "reliever_medications":[{"opt_id":2,"category":"reliever","name_zh":"喘樂寧","name_en":"Ventolin","dosage":2,"unit":"puff","interval_hours":4}],
         "red_info":"Call 999"}
        """;

    /// <summary>
    /// Raises the controller dose from 125 to 250, the figure the tests look for, and leaves out
    /// the reliever and the red text.
    /// </summary>
    private const string EditedPlan = """
        {"controller_medications":[{"opt_id":1,"category":"controller","name_zh":"輔舒酮","name_en":"Flixotide","dosage":250,"unit":"mcg","daily_times":2}]}
        """;

    /// <summary>
    /// A check that is scheduled and one that is running have separate flags. Waiting for both
    /// keeps the wait from ending before a scheduled check has begun.
    /// </summary>
    private static void Settle(AppSession app) =>
        app.Host.StepUntil(() => !app.Set.Plan.isInitializing && !app.Set.Plan.startupCheckScheduled, timeoutSeconds: 30);

    /// <summary>
    /// The box is tested first, so text left in a closed box does not count as a toast.
    /// </summary>
    private static string Toast(AppSession app) => app.Set.Msg.msgBox.IsActive ? app.Set.Msg.msgText.Text : "";

    /// <summary>Goes back to the home page once the automatic check's cool-down is over, which checks the plan again.</summary>
    private static void ShowHomeAgain(AppSession app)
    {
        app.Host.StepSeconds(AsthmaActionPlanController.AUTO_CHECK_COOLDOWN_SEC);
        // Goes to another page first so that Home is entered anew, which is what schedules the
        // check.
        app.Set.Main.ChangeState(State.Diary);
        app.Set.Main.ChangeState(State.Home);
        // Without a scheduled check Settle would return at once and the caller would go on to
        // compare the old plan.
        Assert.True(app.Set.Plan.startupCheckScheduled);
        Settle(app);
    }

    private static void OpenPage(AppSession app)
    {
        app.Set.Plan.OnOpenActionPlanPageButtonClick();
        Settle(app);
    }

    /// <summary>A patient whose plan the clinic has written, logged in, with the plan's first download over.</summary>
    private async Task<(TestAccount Account, AppSession App)> LoggedInWithPlanAsync()
    {
        var account = await server.CreateUserAsync();
        // The plan is written before the login so that the first download already finds it.
        await server.Admin.SetPlanAsync(account.Username, FirstPlan);
        var app = new AppSession(server);
        app.LogIn(account);
        Settle(app);
        // The session is still open, and the caller has to dispose it.
        return (account, app);
    }

    private static string FirstControllerDose(AppSession app) => app.Set.Plan.controllerMedicationsParent!.Items[0].dosageText.Text;

    [Fact]
    public async Task The_plan_comes_with_login_and_an_edit_arrives_at_the_next_check_with_the_update_toast()
    {
        var (account, app) = await LoggedInWithPlanAsync();
        using var _ = app;

        Assert.True(app.Set.Plan.hasPlanData);
        Assert.Equal("125 mcg", FirstControllerDose(app));
        // FirstPlan has no edit_date, so finding one in the cache shows that the server's version
        // was stored.
        Assert.Contains("\"edit_date\"", app.Host.Prefs.GetString(CacheKey));
        // A first download is no update: it must raise neither the toast nor the notification.
        Assert.NotEqual(UpdatedToast, Toast(app));
        Assert.DoesNotContain(app.Host.Services.Notifications.Scheduled, n => n.Id == NotificationController.ACTION_PLAN_BASE_ID);

        await server.Admin.SetPlanAsync(account.Username, EditedPlan);
        ShowHomeAgain(app);

        Assert.Equal("250 mcg", FirstControllerDose(app));
        Assert.Contains("250", app.Host.Prefs.GetString(CacheKey));
        Assert.Equal(UpdatedToast, Toast(app));
        // The update is only announced; the page stays closed until the patient opens it.
        Assert.False(app.Set.Plan.actionPlanPagePanel.IsActive);
        var editedAt = (await server.Admin.CurrentPlanAsync(account.Username))!.EditDate;
        var notice = Assert.Single(app.Host.Services.Notifications.Scheduled, n => n.Id == NotificationController.ACTION_PLAN_BASE_ID);
        Assert.Contains(editedAt[..16], notice.Body);

        OpenPage(app);
        Assert.True(app.Set.Plan.actionPlanPagePanel.IsActive);
        // Neither plan lists green medications, so that section is empty and hidden.
        Assert.Equal(0, app.Set.Plan.greenMedicationsParent!.Count);
        Assert.False(app.Set.Plan.greenMedicationsParent!.IsActive);
    }

    [Fact]
    public async Task A_withdrawn_plan_leaves_the_machine_and_opening_says_there_is_none()
    {
        var (account, app) = await LoggedInWithPlanAsync();
        using var _ = app;
        // Makes sure there is a cached plan to lose; otherwise the check after the withdrawal
        // would prove nothing.
        Assert.True(app.Host.Prefs.HasKey(CacheKey));

        await server.Admin.WithdrawPlanAsync(account.Username);
        OpenPage(app);

        // Opening the page asks the server first, learns that the plan is gone and clears the
        // cached copy together with the rows on the page.
        Assert.False(app.Host.Prefs.HasKey(CacheKey));
        Assert.Equal("未有相關資料", Toast(app));
        Assert.False(app.Set.Plan.actionPlanPagePanel.IsActive);
        Assert.Equal(0, app.Set.Plan.controllerMedicationsParent!.Count);
    }

    [Fact]
    public async Task A_patient_without_a_plan_is_told_so_and_nothing_is_cached()
    {
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);
        app.LogIn(account);
        Settle(app);

        OpenPage(app);

        Assert.Equal("未有相關資料", Toast(app));
        Assert.False(app.Host.Prefs.HasKey(CacheKey));
    }

    [Fact]
    public async Task With_the_server_stopped_the_last_plan_still_opens()
    {
        // This test stops its server, so it cannot use the one shared with the other tests.
        var own = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        var stopped = false;
        AppSession? app = null;
        try
        {
            var account = await own.CreateUserAsync();
            await own.Admin.SetPlanAsync(account.Username, FirstPlan);
            app = new AppSession(own);
            app.LogIn(account);
            Settle(app);
            await own.DisposeAsync();
            // Set only after the disposal has succeeded, so the finally block disposes the server
            // exactly when that has not happened yet.
            stopped = true;

            OpenPage(app);

            Assert.True(app.Set.Plan.actionPlanPagePanel.IsActive);
            Assert.Equal("125 mcg", FirstControllerDose(app));
            // An unreachable server is not treated as a withdrawn plan: the cached copy is shown
            // without a toast and stays stored.
            Assert.Equal("", Toast(app));
            Assert.True(app.Host.Prefs.HasKey(CacheKey));
        }
        finally
        {
            app?.Dispose();
            if (!stopped) await own.DisposeAsync();
        }
    }
}

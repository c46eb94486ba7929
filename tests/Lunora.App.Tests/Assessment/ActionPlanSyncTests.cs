/*
 * Drives the app through a test host against a loopback server and checks what the action plan
 * flow requests, caches, shows and announces. The server answers from two fields that a test may
 * reassign, or from replies queued for single requests. A test usually opens the app with a chosen
 * player and cache, lets the start-up checks end and clears their traces, then sets the replies
 * and triggers a check by the app-enter call or the open button. The host must then be stepped,
 * since a check runs across frames.
 */
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using static Lunora.App.Tests.Assessment.ActionPlanFixtures;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Tests.Assessment;

/// <summary>The action plan's check, download and cache against a scripted server, for replies a correct server never gives.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class ActionPlanSyncTests : IDisposable
{
    private const string Check = AsthmaActionPlanController.CHECK_UPDATE_PATH;
    private const string Get = AsthmaActionPlanController.GET_PATH;
    private const string CacheKey = AsthmaActionPlanController.ASTHMA_PLAN_CACHE_KEY;

    private readonly ScriptedPeer peer;
    private readonly TestHost host;

    /// <summary>What the server answers to each plan request when nothing is queued.</summary>
    private (int, string) checkReply = (200, UpToDate);
    private (int, string) getReply = (200, Plan5);

    public ActionPlanSyncTests()
    {
        // The lambda reads the reply fields at each request, not at construction, so a reply
        // assigned in the middle of a test counts from the next request on.
        peer = new ScriptedPeer(r => r.Operation switch
        {
            Check => checkReply,
            Get => getReply,
            _ => (404, "{\"ok\":false}"),
        });
        peer.Background.ExceptWith([Check, Get]);
        // The peer has to exist first, because its base URL goes into the host's settings.
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        // Offline for the profile refresh: the plan does not ask about reachability, it just tries.
        host.Network.IsReachable = false;
    }

    public void Dispose()
    {
        // The host goes first, so the client is gone before its server closes.
        host.Dispose();
        peer.Dispose();
    }

    private AsthmaActionPlanController Plan => host.Main.Plan;

    /// <summary>
    /// Each read filters the log into a new list, so a list taken earlier does not grow with later
    /// requests.
    /// </summary>
    private IReadOnlyList<SeenRequest> PlanRequests => [.. peer.Requests.Where(r => r.Operation is Check or Get)];

    /// <summary>
    /// Text left over in a hidden box reads as no toast, so an empty string means that nothing is
    /// on show.
    /// </summary>
    private string Toast => host.Main.Msg.msgBox.IsActive ? host.Main.Msg.msgText.Text : "";

    /// <summary>Opens the app for <paramref name="player"/> with <paramref name="cached"/> in the plan cache.</summary>
    private void Open(Player player, string? cached = null, bool english = false)
    {
        // The preferences are written before OpenMain, because start-up already works from the
        // stored player, cache and language.
        host.Prefs.SetString("player", JsonMapper.ToJson(player));
        if (cached != null) host.Prefs.SetString(CacheKey, cached);
        if (english) host.Prefs.SetInt("isEng", 1);
        host.OpenMain();
    }

    /// <summary>Steps until no check waits or runs: the start-up check and the delayed automatic one are over.</summary>
    private void Settle() => host.StepUntil(() => !Plan.isInitializing && !Plan.startupCheckScheduled);

    /// <summary>Opens and settles, then forgets what start-up asked and toasted.</summary>
    private void OpenSettled(Player player, string? cached = null, bool english = false)
    {
        Open(player, cached, english);
        // Settling has to come before the clearing: a start-up request still under way would
        // otherwise land in the emptied log and be counted as the test's own.
        Settle();
        peer.Seen.Clear();
        host.Main.Msg.msgBox.SetActive(false);
    }

    private void OpenPage()
    {
        Plan.OnOpenActionPlanPageButtonClick();
        Settle();
    }

    [Fact]
    public void A_first_start_downloads_with_the_compatible_headers_and_caches_the_reply_as_received_without_a_toast()
    {
        Open(Registered());
        Settle();

        // Without a cached plan there is no id or edit date to compare, so the first plan request
        // is the download itself and not a check.
        var get = PlanRequests[0];
        Assert.Equal(("POST", Get, "{}"), (get.Method, get.Operation, get.Body));
        Assert.Equal("application/json", get.Header("Content-Type"));
        // The same bearer value goes out under four header names, while X-Access-Token carries the
        // bare token without the prefix.
        foreach (var name in new[] { "Authorization", "X-Authorization", "HTTP_AUTHORIZATION", "REDIRECT_HTTP_AUTHORIZATION" })
            Assert.Equal("Bearer tok-7", get.Header(name));
        Assert.Equal("tok-7", get.Header("X-Access-Token"));
        Assert.Equal(Plan5, host.Prefs.GetString(CacheKey));
        Assert.True(Plan.hasPlanData);
        Assert.Equal(5, Plan.currentPlanData!.id);
        Assert.False(Plan.actionPlanPagePanel.IsActive);
        Assert.True(Plan.homeCard.IsActive);
        Assert.Equal("", Toast);
        // A first plan is not a change, so neither a toast nor a notification announces it; the
        // changed-plan test expects both.
        Assert.DoesNotContain(host.Services.Notifications.Scheduled, n => n.Id == NotificationController.ACTION_PLAN_BASE_ID);
        // Neither the medicine name nor the token may reach the log.
        Assert.DoesNotContain(host.Log, l => l.Contains("Flixotide") || l.Contains("tok-7"));
    }

    [Theory]
    [InlineData(false, "已更新 哮喘行動計劃 請查看。")]
    [InlineData(true, "Asthma Action Plan has been updated. Please review.")]
    public void A_changed_plan_is_checked_with_the_cached_id_and_edit_date_then_downloaded_cached_and_announced(bool english, string toast)
    {
        OpenSettled(Registered(), Plan5, english);
        checkReply = (200, Changed);
        getReply = (200, Plan6);

        Plan.OnAppEnterAfterTokenCheck();
        // Waits for the new id rather than for the flags, so the loop ends as soon as the
        // downloaded plan replaces plan 5.
        host.StepUntil(() => Plan.currentPlanData?.id == 6);

        Assert.Equal([Check, Get], PlanRequests.Select(r => r.Operation));
        // Both values come from the cached plan: the server compares id 5 and its edit date with
        // its own to decide whether a download is needed.
        Assert.Equal($"{{\"id\":5,\"edit_date\":\"{EditDate}\"}}", PlanRequests[0].Body);
        Assert.Equal("Bearer tok-7", PlanRequests[0].Header("REDIRECT_HTTP_AUTHORIZATION"));
        Assert.Equal(Plan6, host.Prefs.GetString(CacheKey));
        // The wait above ends once the plan data is in place; one more frame lets the toast come
        // up.
        host.Step();
        Assert.Equal(toast, Toast);
        Assert.False(Plan.actionPlanPagePanel.IsActive);
        var notice = Assert.Single(host.Services.Notifications.Scheduled, n => n.Id == NotificationController.ACTION_PLAN_BASE_ID);
        Assert.Contains("2025-03-10 08:30", notice.Body);
    }

    [Fact]
    public void A_withdrawn_plan_deletes_the_cache_and_opening_says_there_is_no_plan()
    {
        OpenSettled(Registered(), Plan5);
        // The check alone can withdraw a plan: this reply clears the cache, the data in memory and
        // the medicine cards, and no download follows.
        checkReply = (200, NoPlan);

        OpenPage();

        Assert.False(host.Prefs.HasKey(CacheKey));
        Assert.False(Plan.hasPlanData);
        Assert.Null(Plan.currentPlanData);
        Assert.Equal(0, Plan.redMedicationsParent!.Count);
        Assert.Equal([Check], PlanRequests.Select(r => r.Operation));
        Assert.Equal("未有相關資料", Toast);
        Assert.False(Plan.actionPlanPagePanel.IsActive);
    }

    [Theory]
    [InlineData(500, "{\"ok\":false}")]
    [InlineData(200, "<html>proxy error</html>")]
    [InlineData(0, "")]
    public void A_check_that_fails_shows_the_cached_plan_and_opens_the_page(int status, string body)
    {
        // The rows stand for a server error, a success status whose body is not JSON, and no
        // connection. Status 0 is this test's own marker for the last; it closes the port, so the
        // peer is disposed a second time when the test ends.
        OpenSettled(Registered(), Plan5);
        if (status == 0) LunoraUnreachable();
        else checkReply = (status, body);

        OpenPage();

        Assert.True(Plan.actionPlanPagePanel.IsActive);
        Assert.Equal(5, Plan.currentPlanData!.id);
        Assert.Equal(Plan5, host.Prefs.GetString(CacheKey));
        // A failed check is no evidence of a change, so it must not lead to a download, and the
        // user sees the cached plan without any toast.
        Assert.DoesNotContain(PlanRequests, r => r.Operation == Get);
        Assert.Equal("", Toast);
    }

    [Fact]
    public void A_reply_with_only_top_level_lists_is_a_plan_and_is_cached_as_received()
    {
        const string topLevel = """{"ok":true,"has_plan":true,"reliever_medications":[{"name_en":"Ventolin","category":"reliever","dosage":2,"unit":"puff"}],"red_info":"Call 999"}""";
        // Set before opening, because with an empty cache the start-up download is what fetches
        // this reply. It has no data object and no id, yet its one reliever makes it a plan.
        getReply = (200, topLevel);
        OpenSettled(Registered());

        Plan.OnRedInfoButtonClick();

        Assert.Equal(topLevel, host.Prefs.GetString(CacheKey));
        Assert.True(Plan.hasPlanData);
        Assert.Equal("Ventolin", Assert.Single(Plan.relieverMedicationsParent!.Items).nameText.Text);
        Assert.Equal("Call 999", Plan.levelInfoPopupText.Text);
    }

    [Fact]
    public void Missing_bearer_token_is_asked_again_once_and_the_second_answer_counts()
    {
        OpenSettled(Registered());
        // Start-up has just cached plan 5; without the key, the tap goes straight to the download
        // instead of a check.
        host.Prefs.DeleteKey(CacheKey);
        peer.Queue((401, "{\"ok\":false,\"message\":\"Missing Bearer Token\"}"), (200, Plan6));

        OpenPage();

        Assert.Equal([Get, Get], PlanRequests.Select(r => r.Operation));
        // The second request repeats the same token, so the retry does not depend on a new login.
        Assert.Equal(PlanRequests[0].Headers["Authorization"], PlanRequests[1].Headers["Authorization"]);
        Assert.Equal(6, Plan.currentPlanData!.id);
        Assert.True(Plan.actionPlanPagePanel.IsActive);
    }

    [Fact]
    public void A_second_missing_bearer_token_ends_the_download_with_the_load_failed_toast()
    {
        OpenSettled(Registered(), english: true);
        host.Prefs.DeleteKey(CacheKey);
        // Here the message is plain text in lower case, in the retry test it is JSON with
        // capitals; both are recognised. Two such answers use up the single retry, so exactly two
        // requests go out.
        peer.Queue((401, "Missing bearer token"), (401, "Missing bearer token"));

        OpenPage();

        Assert.Equal(2, PlanRequests.Count);
        Assert.Equal("Failed to load asthma action plan data", Toast);
        Assert.False(Plan.actionPlanPagePanel.IsActive);
        Assert.False(Plan.hasPlanData);
    }

    [Theory]
    [InlineData("""{"ok":true,"has_plan":true,"data":{"id":9,"controller_medications":[],"red_info":"x"}}""")]
    [InlineData("""{"ok":true,"has_plan":false}""")]
    public void A_download_without_any_medicine_is_no_plan_and_leaves_the_cache(string reply)
    {
        // The first row has an id and red-zone text but an empty medicine list, the second denies
        // having a plan. Either way the data in memory goes while the stored plan 5 stays, unlike
        // a withdrawal reported by the check, which deletes the key.
        OpenSettled(Registered(), Plan5);
        checkReply = (200, Changed);
        getReply = (200, reply);

        OpenPage();

        Assert.Equal("未有相關資料", Toast);
        Assert.False(Plan.hasPlanData);
        Assert.False(Plan.actionPlanPagePanel.IsActive);
        Assert.Equal(Plan5, host.Prefs.GetString(CacheKey));
    }

    [Theory]
    [InlineData(503, "{\"ok\":false}")]
    [InlineData(200, "{\"ok\":true,\"data\":")]
    public void A_failed_download_of_a_changed_plan_still_shows_the_cached_plan_with_the_load_failed_toast(int status, string body)
    {
        // The check succeeds and reports a change, then the download fails by status or by JSON
        // cut short. The page opens with plan 5 as after a failed check, but the toast tells the
        // user that newer data could not be loaded.
        OpenSettled(Registered(), Plan5);
        checkReply = (200, Changed);
        getReply = (status, body);

        OpenPage();

        Assert.Equal("哮喘行動計劃資料載入失敗", Toast);
        Assert.True(Plan.actionPlanPagePanel.IsActive);
        Assert.Equal(5, Plan.currentPlanData!.id);
        Assert.Equal(Plan5, host.Prefs.GetString(CacheKey));
    }

    [Fact]
    public void A_guests_open_button_asks_nothing_and_says_there_is_no_plan()
    {
        OpenSettled(Player.CreateGuest());
        // A usable token is left in storage on purpose: being a guest must block the request even
        // so.
        host.Prefs.SetString("Lunora_Token", "left-over");

        Plan.OnOpenActionPlanPageButtonClick();
        // A second of frames gives a wrongly sent request time to show up in the log.
        host.StepSeconds(1);

        Assert.Empty(PlanRequests);
        Assert.Equal("未有相關資料", Toast);
        Assert.False(Plan.actionPlanPagePanel.IsActive);
        // A guest has no plan, so the home page offers none (as the menu does not).
        Assert.False(Plan.homeCard.IsActive);
    }

    [Fact]
    public void The_token_comes_from_the_player_first_then_the_stored_session()
    {
        var player = Registered();
        // A token of blanks counts as missing, so the stored session is used, and its surrounding
        // spaces are trimmed before it reaches the header.
        player.token = "  ";
        host.Prefs.SetString("Lunora_Token", " stored-tok ");
        OpenSettled(player);

        Assert.Equal("stored-tok", Plan.ResolveToken());
        Assert.True(Plan.CanUseActionPlanFlow());
        Plan.OnAppEnterAfterTokenCheck();
        Settle();
        Assert.Equal("Bearer stored-tok", Assert.Single(PlanRequests).Header("Authorization"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_that_arrives_after_logout_is_dropped_and_the_plan_forgotten(bool cached)
    {
        OpenSettled(Registered(), Plan5);
        // With the key the request in flight is a check; without it, a download whose reply, plan
        // 5, would be cached again if it were not dropped.
        if (!cached) host.Prefs.DeleteKey(CacheKey);

        Plan.OnAppEnterAfterTokenCheck();
        // Logout follows with no step in between, so the reply cannot have been handled yet.
        host.Main.Login.Logout();
        Settle();

        Assert.Single(PlanRequests);
        Assert.False(host.Prefs.HasKey(CacheKey));
        Assert.False(Plan.hasPlanData);
        Assert.Equal(0, Plan.controllerMedicationsParent!.Count);
    }

    [Fact]
    public void A_check_while_one_runs_stops_at_once_and_an_open_tap_meanwhile_opens_the_page_when_it_ends()
    {
        OpenSettled(Registered(), Plan5);

        Plan.OnAppEnterAfterTokenCheck();
        Assert.True(Plan.isInitializing);
        Plan.OnAppEnterAfterTokenCheck();
        // The tap starts no second check; it is remembered as pending and served when the running
        // one ends, after which the pending flag is cleared.
        Plan.OnOpenActionPlanPageButtonClick();
        Settle();

        Assert.Equal([Check], PlanRequests.Select(r => r.Operation));
        Assert.True(Plan.actionPlanPagePanel.IsActive);
        Assert.False(Plan.isOpenRequestPending);
    }

    [Fact]
    public void A_failure_inside_a_check_clears_its_running_flag()
    {
        OpenSettled(Registered(), Plan5);
        // The up-to-date reply leads to drawing the cached plan, and building a preventer card
        // then throws inside the check.
        Plan.preventerTemplate = () => throw new InvalidOperationException("broken card template");

        Plan.OnAppEnterAfterTokenCheck();
        var error = Assert.Throws<InvalidOperationException>(() => host.StepUntil(() => !Plan.isInitializing));

        // Assert.Throws needs this exact type, so the host may pass the error on or wrap it in
        // another InvalidOperationException; the message is looked up in the inner one first.
        Assert.Contains("broken card template", error.InnerException?.Message ?? error.Message);
        // A flag left set would make each later check stop at once, as the overlapping-check test
        // shows.
        Assert.False(Plan.isInitializing);
    }

    [Fact]
    public void The_automatic_check_waits_its_delay_and_not_again_within_its_cool_down()
    {
        // A guest sends no request, but the time of the automatic check is still recorded, which
        // is enough to measure the delay and cool-down.
        OpenSettled(Player.CreateGuest());
        var ranAt = Plan.lastAutoCheckRealtime;
        Assert.InRange(ranAt, AsthmaActionPlanController.STARTUP_CHECK_DELAY_SEC, AsthmaActionPlanController.STARTUP_CHECK_DELAY_SEC + 0.1);

        host.Main.Main.ChangeState(State.Home);
        Assert.False(Plan.startupCheckScheduled);

        // Steps to 0.05 seconds past the cool-down, counted from the last run and not from now.
        host.StepSeconds(ranAt + AsthmaActionPlanController.AUTO_CHECK_COOLDOWN_SEC + 0.05 - host.Engine.Clock.RealSeconds);
        host.Main.Main.ChangeState(State.Home);
        Assert.True(Plan.startupCheckScheduled);
        host.Main.Main.ChangeState(State.Diary);
        host.Main.Main.ChangeState(State.Home);
        // The delay lies between 0.5 and 0.65 seconds: nothing has run after the first step, and
        // the extra 0.15 completes it.
        host.StepSeconds(0.5);
        Assert.Equal(ranAt, Plan.lastAutoCheckRealtime);

        host.StepSeconds(0.15);
        Assert.False(Plan.startupCheckScheduled);
        Assert.InRange(Plan.lastAutoCheckRealtime, ranAt + 2.6, ranAt + 2.8);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Showing_home_again_checks_the_plan_once_its_delay_has_passed_unless_home_was_left(bool leftHome)
    {
        OpenSettled(Registered(), Plan5);
        host.StepSeconds(AsthmaActionPlanController.AUTO_CHECK_COOLDOWN_SEC + 0.1);

        host.Main.Main.ChangeState(State.Home);
        host.Main.Main.ChangeState(State.Diary);
        if (!leftHome) host.Main.Main.ChangeState(State.Home);
        host.StepSeconds(0.5);
        Assert.Empty(PlanRequests);

        host.StepSeconds(0.15);
        Settle();
        // Leaving home does not need to cancel the timer visibly; what counts is that no request
        // goes out if home is not showing when the delay ends.
        Assert.Equal(leftHome ? [] : [Check], PlanRequests.Select(r => r.Operation));
    }

    [Fact]
    public void Login_routing_of_a_stored_user_checks_the_plan_on_the_first_frame()
    {
        // Uses Open without settling, so both flags can be seen before any frame: the login check
        // already runs while the delayed automatic one still waits.
        Open(Registered(), Plan5);

        Assert.True(Plan.isInitializing);
        Assert.True(Plan.startupCheckScheduled);
        host.StepUntil(() => PlanRequests.Count > 0);
        Assert.Equal(Check, PlanRequests[0].Operation);
    }

    /// <summary>Closes the server's port, as when the network is gone.</summary>
    private void LunoraUnreachable() => peer.Dispose();
}

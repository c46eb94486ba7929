/*
 * Puts a signed-in app in front of a scripted HTTP peer and checks its requests, its stored data
 * and its messages when the replies are odd. The constructor starts the peer, points the host at
 * it and stores a player with a token; a test then sets peer.Answer, starts a call and steps the
 * host until the call has finished. The app's routines advance only while the host is stepped, so
 * a call that is started but not stepped gets nowhere. Downloads go through DownloadFev1, and
 * Offsets reads from the recorded requests which pages were asked for.
 */
using Lunora.App.Diary;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Server;

/// <summary>What the app does with replies a correct server never gives, from a scripted peer.</summary>
public sealed class OddServerRepliesTests : IDisposable
{
    private readonly ScriptedPeer peer;
    private readonly TestHost host;

    public OddServerRepliesTests()
    {
        // Until a test sets its own answer, requests get a plain server error.
        peer = new ScriptedPeer(_ => (500, "{}"));
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        // Stored before the start, so the app comes up signed in and sends this token.
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = "tok" }));
        peer.StartQuietly(host);
    }

    public void Dispose()
    {
        // The host goes first because it is the client of the peer.
        host.Dispose();
        peer.Dispose();
    }

    private AppAuthManager Auth => host.Main.Login.authManager;

    /// <summary>
    /// The readings on a page are all the same, so a full page merges into one stored reading. The
    /// extra text lands inside the object after the list and must begin with a comma.
    /// </summary>
    private static string Fev1Page(int count, string extra = "", string at = "2025-01-01 08:00:00")
    {
        var items = string.Join(",", Enumerable.Range(0, count).Select(_ => $"{{\"fev1_record\":2.5,\"fev1_predicted\":3,\"create_date\":\"{at}\",\"level_of_signal\":0}}"));
        return $"{{\"ok\":true,\"records\":[{items}]{extra}}}";
    }

    /// <summary>
    /// The download has no callback, so a wrapping routine sets a flag once the inner one has
    /// ended. The long timeout leaves room for the test that runs through the whole page cap.
    /// </summary>
    private void DownloadFev1()
    {
        var done = false;
        host.Main.Login.StartRoutine(Wrap());
        host.StepUntil(() => done, timeoutSeconds: 120);

        System.Collections.IEnumerator Wrap()
        {
            yield return Auth.DownloadAllFev1RecordsPaged();
            done = true;
        }
    }

    /// <summary>
    /// Reading the body as a map of integers works because a page request carries just limit and
    /// offset.
    /// </summary>
    private List<int> Offsets() => peer.Requests.Select(r => JsonMapper.FromJson<Dictionary<string, int>>(r.Body)!["offset"]).ToList();

    [Fact]
    public void Full_pages_without_a_total_stop_at_the_page_cap()
    {
        // With has_more always true and no total, nothing in the replies ends the download, so the
        // cap must. The last offset, 999 * 200 = 199800, belongs to the thousandth page.
        peer.Answer = _ => (200, Fev1Page(200, ",\"has_more\":true"));
        DownloadFev1();
        Assert.Equal(AppAuthManager.DOWNLOAD_ALL_MAX_PAGES, peer.Requests.Count);
        Assert.Equal(999 * 200, Offsets()[^1]);
        Assert.All(peer.Requests, r => Assert.Equal("Bearer tok", r.Header("HTTP_AUTHORIZATION")));
    }

    /// <summary>
    /// The total outranks has_more, which stays true here. For 450 the pages hold 200, 200 and 50
    /// readings; for 200 the first page is also the last.
    /// </summary>
    [Theory]
    [InlineData(450, new[] { 0, 200, 400 })]
    [InlineData(200, new[] { 0 })]
    public void A_total_decides_how_many_pages_are_asked_for(int total, int[] offsets)
    {
        peer.Answer = r =>
        {
            var offset = JsonMapper.FromJson<Dictionary<string, int>>(r.Body)!["offset"];
            // The page number becomes the minute, so each page brings a reading of its own.
            return (200, Fev1Page(Math.Min(200, total - offset), $",\"total\":{total},\"has_more\":true", $"2025-01-01 08:{offset / 200:D2}:00"));
        };
        DownloadFev1();
        Assert.Equal(offsets, Offsets());
        Assert.All(peer.Requests, r => Assert.StartsWith("{\"limit\":200,\"offset\":", r.Body));
    }

    [Fact]
    public void Items_under_data_are_used_when_the_top_level_list_is_empty()
    {
        peer.Answer = _ => (200, "{\"ok\":true,\"records\":[],\"data\":{\"records\":[{\"uid\":0,\"fev1_record\":1.8,\"fev1_predicted\":2.5,\"create_date\":\"2025-02-02 09:00:00\",\"level_of_signal\":5}],\"total\":1}}");
        Auth.SaveToLocal();
        DownloadFev1();
        var stored = JsonMapper.FromJson<FEV1RecordCollection>(host.Prefs.GetString(FEV1RecordCollection.FEV1_RECORDS_KEY))!.records;
        var r = Assert.Single(stored);
        // The reply's level 5 is stored as 2, and a downloaded reading counts as uploaded, its
        // alert included.
        Assert.Equal((1.8f, 2, true, true), (r.fev1_record, r.levelofSignal, r.uploadedToServer, r.alertUploadedToServer));
        // The reply has no timestamp; it is worked out from the date.
        Assert.True(r.timestamp > 0);
    }

    [Fact]
    public void A_missing_bearer_reply_is_answered_by_sending_the_page_once_more()
    {
        // The peer records a request before it answers, so a count of 1 means the first one. The
        // second reply is a short page without a total, which ends the download.
        peer.Answer = _ => peer.Requests.Count == 1 ? (401, "{\"message\":\"Missing bearer token\"}") : (200, Fev1Page(3));
        DownloadFev1();
        Assert.Equal([0, 0], Offsets());
        Assert.NotNull(host.Main.Data.GetPlayer());
    }

    [Fact]
    public void Permission_denied_with_the_network_down_does_not_log_out()
    {
        // This changes only what the app believes about the network. The peer still answers, so
        // the 403 does arrive and must not cost the user the session.
        host.Network.IsReachable = false;
        peer.Answer = _ => (403, "{\"message\":\"Permission denied\"}");
        bool? ok = null;
        host.Run(Auth.UploadFev1Record(2f, 3f, "", r => ok = r), () => ok != null);
        Assert.False(ok);
        Assert.NotNull(host.Main.Data.GetPlayer());
        Assert.True(host.Prefs.HasKey("player"));
    }

    [Fact]
    public void A_login_reply_without_a_profile_is_a_failed_login()
    {
        // The constructor signed player 7 in; that session has to go before a login can be tested.
        host.Main.Login.Logout();
        // A token without a profile is not enough: neither the token nor a player may be left
        // behind.
        peer.Answer = _ => (200, "{\"token\":\"abc\",\"login_time\":1741900000}");
        host.Main.Login.nameInput.Text = "kit";
        host.Main.Login.pwInput.Text = "secret";
        host.Main.Login.Login();
        host.StepUntil(() => !host.Main.Login.isLoading);

        Assert.Equal("帳號 / 密碼 錯誤", host.Main.Msg.msgText.Text);
        Assert.False(host.Prefs.HasKey("Lunora_Token"));
        Assert.Null(host.Main.Data.GetPlayer());
        var login = peer.Requests.Single(r => r.Operation == "app/login");
        Assert.Equal("{\"username\":\"kit\",\"password\":\"secret\"}", login.Body);
        Assert.Null(login.Header("Authorization"));
        // The timestamp and nonce differ on each run, so the expected signature is computed from
        // the headers that were sent.
        Assert.Equal(AppAuthManager.GenerateSignature("kit", "secret", long.Parse(login.Header("X-App-Timestamp")!), login.Header("X-App-Nonce")!), login.Header("X-App-Signature"));
    }

    [Fact]
    public void An_empty_login_field_asks_for_both_without_sending()
    {
        host.Main.Login.nameInput.Text = "kit";
        host.Main.Login.Login();
        Assert.Equal("帳號 / 密碼 未填寫", host.Main.Msg.msgText.Text);
        Assert.Empty(peer.Requests);
    }

    [Fact]
    public void A_version_in_a_refused_get_is_used_but_a_422_asks_again_by_post()
    {
        var version = host.Main.Version;
        // Version 2.0 is taken from the error reply, so the panel opens and no POST follows.
        peer.Answer = _ => (500, "{\"android_version\":\"2.0\",\"android_link\":\"https://store.example.org/a\"}");
        version.CheckVersionNow();
        host.StepUntil(version.IsVersionCheckFinished);
        Assert.Equal(["GET"], peer.Seen.Select(r => r.Method));
        Assert.True(version.VersionPanel.IsActive);

        peer.Seen.Clear();
        version.OnClose();
        // If the 9.0 in the 422 reply were used, the panel would open. The POST reply says 1.2.9,
        // which is below the app's 1.3, so it stays closed.
        peer.Answer = r => r.Method == "GET" ? (422, "{\"android_version\":\"9.0\"}") : (200, "{\"data\":{\"latest_version\":\"1.2.9\"}}");
        version.CheckVersionNow();
        host.StepUntil(version.IsVersionCheckFinished);
        Assert.Equal(["GET", "POST"], peer.Seen.Select(r => r.Method));
        Assert.Equal("{\"version\":\"1.3\",\"app_version\":\"1.3\",\"current_version\":\"1.3\",\"device\":\"Android\",\"platform\":\"Android\"}", peer.Seen.ToArray()[1].Body);
        Assert.False(version.VersionPanel.IsActive);
    }

    /// <summary>
    /// A reply may be JSON, with the version at the top or under data, or four fields split by
    /// commas. In the last row the second field is empty, and nothing is shown.
    /// </summary>
    [Theory]
    [InlineData("{\"latest_version\":\"v1.10\"}", true)]
    [InlineData("{\"data\":{\"latest_version\":\"1.3.0\"}}", false)]
    [InlineData("{\"data\":{\"latest_version\":\"1.2.9\"}}", false)]
    [InlineData("1.4,1.5,a,b", true)]
    [InlineData("1.4,,1.5", false)]
    public void The_popup_shows_only_for_a_higher_version(string reply, bool shown)
    {
        var version = host.Main.Version;
        version.OnClose();
        version.TryApplyVersionResponse(reply);
        Assert.Equal(shown, version.VersionPanel.IsActive);
    }

    /// <summary>
    /// The version is under data while the link is at the top level. In the comma form this device
    /// takes the fourth field.
    /// </summary>
    [Fact]
    public void The_link_of_this_kind_of_device_is_taken_from_wherever_it_is()
    {
        var version = host.Main.Version;
        Assert.True(version.TryApplyVersionResponse("{\"data\":{\"latest_version\":\"2.0\"},\"android_link\":\"https://store.example.org/android\"}"));
        Assert.Equal("https://store.example.org/android", version.downloadLink);
        Assert.True(version.TryApplyVersionResponse("1.4,1.5,a,b"));
        Assert.Equal("b", version.downloadLink);
    }

    /// <summary>
    /// Parts compare as numbers, so 10 is above 3. A missing part or one that is not a number
    /// counts as 0, which makes 1.3.0 equal to 1.3 and 2.x equal to 2.0.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.3", 1)]
    [InlineData("1.3.0", "1.3", 0)]
    [InlineData("1.2.9", "1.3", -1)]
    [InlineData("", "", 0)]
    [InlineData("2.x", "2.0", 0)]
    public void Versions_compare_part_by_part_as_numbers(string a, string b, int expected) => Assert.Equal(expected, VersionController.CompareVersion(a, b));
}

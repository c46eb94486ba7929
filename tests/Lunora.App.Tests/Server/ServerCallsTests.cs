using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Server;

/// <summary>Profile and upload calls against a scripted peer, for replies a correct server never gives.</summary>
public sealed class ServerCallsTests : IDisposable
{
    private readonly ScriptedPeer peer;
    private readonly TestHost host;

    public ServerCallsTests()
    {
        peer = new ScriptedPeer();
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 7, token = "tok-7" }));
        peer.StartQuietly(host);
    }

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    private AppAuthManager Auth => host.Main.Login.authManager;

    /// <summary>Runs a call that reports success or failure and returns what it reported.</summary>
    private bool Call(Func<Action<bool>, System.Collections.IEnumerator> call)
    {
        bool? result = null;
        host.Run(call(r => result = r), () => result != null);
        return result!.Value;
    }

    [Theory]
    [InlineData("{\"ok\":true,\"data\":{\"id\":7,\"nickname\":\"A\"}}")]
    [InlineData("{\"id\":7,\"nickname\":\"A\"}")]
    public void A_profile_reads_from_an_envelope_or_bare(string reply)
    {
        peer.Queue((200, reply));
        UserProfile? got = null;
        host.Run(Auth.GetProfile((ok, p) => got = ok ? p : new UserProfile()), () => got != null);
        Assert.Equal((7, "A"), (got!.id, got.nickname));
        Assert.Equal(["app/profile"], peer.Requests.Select(r => r.Operation));
        Assert.Equal("Bearer tok-7", peer.Requests[0].Header("Authorization"));
        Assert.Equal("tok-7", peer.Requests[0].Header("X-Access-Token"));
        Assert.Contains("\"nickname\":\"A\"", host.Prefs.GetString("Lunora_Profile"));
    }

    [Fact]
    public void A_refused_get_falls_back_to_post_and_a_bare_id_0_counts_as_no_profile()
    {
        peer.Queue((200, "{\"id\":0,\"nickname\":\"ghost\"}"), (200, "{\"ok\":true,\"data\":{\"id\":7,\"nickname\":\"B\"}}"));
        UserProfile? got = null;
        host.Run(Auth.GetProfile((_, p) => got = p ?? new UserProfile()), () => got != null);
        Assert.Equal("B", got!.nickname);
        Assert.Equal([("GET", "app/profile"), ("POST", "app/profile/get")], peer.Requests.Select(r => (r.Method, r.Operation)));
        Assert.Equal("{}", peer.Requests[1].Body);
    }

    [Fact]
    public void An_expired_token_on_get_logs_out_without_trying_post()
    {
        peer.Queue((401, "{\"error\":\"token expired\"}"));
        bool? ok = null;
        host.Run(Auth.GetProfile((s, _) => ok = s), () => ok != null);
        Assert.False(ok);
        Assert.Single(peer.Requests);
        Assert.Null(host.Main.Data.GetPlayer());
    }

    [Fact]
    public void A_profile_update_retries_once_with_compatible_headers_and_patches_the_stored_profile()
    {
        peer.Queue((401, "{\"error\":\"Missing bearer token\"}"), (200, "not even json"));
        Assert.True(Call(done => Auth.UpdateProfile("Kit", "2015/06/01", 130.5f, 1.8f, new UserData { character = 2 }, done)));
        Assert.Equal("Bearer tok-7", peer.Requests[1].Header("REDIRECT_HTTP_AUTHORIZATION"));
        Assert.Null(peer.Requests[0].Header("HTTP_AUTHORIZATION"));
        Assert.Equal("{\"nickname\":\"Kit\",\"birthday\":\"2015/06/01\",\"height\":130.5,\"fev1_predicted\":1.8,\"data\":{\"character\":2,\"medications\":[]}}", peer.Requests[0].Body);
        Assert.Equal((0, "Kit", 2), (Auth.storedProfile!.id, Auth.storedProfile.nickname, Auth.storedProfile.data.character));
    }

    [Theory]
    [InlineData(2.3456f, 3.1f, "", 0, "{\"fev1_record\":2.346,\"fev1_predicted\":3.100}")]
    [InlineData(2.35f, 3.1f, "", 2025, "{\"fev1_record\":2.350,\"fev1_predicted\":3.100,\"year\":2025,\"month\":3,\"day\":1}")]
    [InlineData(1f, 2f, "2025-03-01 12:00:00\"", 2025, "{\"fev1_record\":1.000,\"fev1_predicted\":2.000,\"create_date\":\"2025-03-01 12:00:00\\\"\",\"year\":2025,\"month\":3,\"day\":1}")]
    public void The_fev1_body_rounds_to_three_decimals_and_carries_dates_only_when_known(float value, float predicted, string createDate, int year, string expected)
    {
        Assert.Equal(expected, AppAuthManager.BuildFev1UploadBody(value, predicted, createDate, year, year > 0 ? 3 : 0, year > 0 ? 1 : 0));
    }

    [Fact]
    public void A_fev1_upload_missing_its_bearer_is_sent_again_once()
    {
        peer.Queue((401, "Missing bearer token"), (200, "{\"ok\":true}"));
        Assert.True(Call(done => Auth.UploadFev1Record(2.5f, 3f, "2025-03-14 10:00:00", done)));
        Assert.Equal(2, peer.Requests.Count);
        Assert.All(peer.Requests, r => Assert.Equal("app/fev1-record/upload", r.Operation));
        Assert.DoesNotContain(host.Log, l => l.Contains("tok-7"));
    }

    [Fact]
    public void An_alert_tries_the_second_path_after_404_but_not_after_500()
    {
        peer.Queue((404, "{\"ok\":false,\"error\":\"Route not found\"}"), (200, "{\"ok\":true}"));
        Assert.True(Call(done => Auth.UploadUserAlertRecord(2, 2, done)));
        Assert.Equal(["app/user-alert-record/upload", "app/user-aleart-record/upload"], peer.Requests.Select(r => r.Operation));
        Assert.Equal("{\"record_type\":2,\"reccord_type\":2,\"signal_level\":2,\"signallevel\":2,\"isProcessed\":0}", peer.Requests[0].Body);

        peer.Queue((500, "{\"ok\":false}"));
        Assert.False(Call(done => Auth.UploadUserAlertRecord(2, 1, done)));
        Assert.Equal(3, peer.Requests.Count);
    }

    [Fact]
    public void An_alert_with_an_impossible_level_is_refused_before_any_request()
    {
        Assert.False(Call(done => Auth.UploadUserAlertRecord(2, 3, done)));
        Assert.Empty(peer.Requests);
        Assert.Contains("⚠️ 無效的 signalLevel: 3", host.Log);
    }

    [Fact]
    public void A_guest_upload_reports_success_without_sending()
    {
        host.Main.Login.GuestLogin();
        Assert.True(Call(done => Auth.UploadFev1Record(2f, 3f, "", done)));
        Assert.True(Call(done => Auth.UploadUserAlertRecord(2, 2, done)));
        Assert.Empty(peer.Requests);
    }
}

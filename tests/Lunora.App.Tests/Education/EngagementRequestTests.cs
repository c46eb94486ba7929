/*
 * Checks the engagement upload against a scripted HTTP peer: its JSON body, trace id and headers,
 * and the cases in which nothing is sent. The constructor points the host's server settings at the
 * peer. A sending test stores a player in the prefs, starts the peer, and runs the upload until a
 * given log line shows that it has ended. What the peer recorded is then compared with what the
 * same kind and id should produce.
 */
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Education;

/// <summary>The engagement report shared by videos and games: its body, headers and who may send it.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class EngagementRequestTests : IDisposable
{
    /// <summary>
    /// Accepts each request with a success body unless a test replaces the answer.
    /// </summary>
    private readonly ScriptedPeer peer = new(_ => (200, "{\"ok\":true,\"id\":1}"));
    private readonly TestHost host;

    /// <summary>
    /// The peer is made by its field initializer, which runs before this body, so its address is
    /// known when the host's settings are built.
    /// </summary>
    public EngagementRequestTests() => host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    [Fact]
    public void Each_kind_writes_its_id_keys_in_its_own_order()
    {
        // Bodies are compared as raw text because the key order is part of the expectation. One id
        // fills all four id keys, and the kind's own key comes directly after "id".
        Assert.Equal(
            """{"id":7,"video_id":7,"content_id":7,"game_id":7,"type":"video","content_type":"video","item_type":"video","create_date":"2025-03-14 10:00:00","createDate":"2025-03-14 10:00:00"}""",
            EngagementRequest.BuildBody(EngagementKind.Video, 7, "2025-03-14 10:00:00"));
        Assert.Equal(
            """{"id":2,"game_id":2,"video_id":2,"content_id":2,"type":"game","content_type":"game","item_type":"game","create_date":"2025-03-14 10:00:00","createDate":"2025-03-14 10:00:00"}""",
            EngagementRequest.BuildBody(EngagementKind.Game, 2, "2025-03-14 10:00:00"));
        // A trace is the kind's prefix, the id and 32 lowercase hex digits. The game prefix
        // already contains the word twice, so "game-game-2-" is the expected form.
        Assert.Matches("^video-7-[0-9a-f]{32}$", EngagementRequest.NewTraceId(EngagementKind.Video, 7));
        Assert.Matches("^game-game-2-[0-9a-f]{32}$", EngagementRequest.NewTraceId(EngagementKind.Game, 2));
    }

    [Theory]
    [InlineData("video", "unity-video-engagement", "[Engagement][Video] Upload success | trace=video-7-")]
    [InlineData("game", "unity-game-engagement", "[Engagement][Game] Upload success | trace=game-game-7-")]
    public void A_registered_user_reports_once_with_every_token_header_and_the_trace(string type, string source, string logged)
    {
        var kind = type == "video" ? EngagementKind.Video : EngagementKind.Game;
        // The spaces around the token are deliberate: the headers checked below must carry it
        // trimmed.
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = 9, token = " secret-token-99 " }));
        peer.StartQuietly(host);

        // The log line is the signal that the exchange is over, so the peer's record is complete
        // when it is read.
        host.Run(EngagementRequest.UploadEngagementToServer(kind, 7, host.Main.Api, host.Services, host.Main.Data), () => host.Log.Any(l => l.Contains("Request done")));

        var request = Assert.Single(peer.Requests);
        Assert.Equal(("POST", "app/engagement/upload"), (request.Method, request.Operation));
        // The time is compared to the second, so it has to come from the host's simulated clock
        // and not from the machine's.
        Assert.Equal(EngagementRequest.BuildBody(kind, 7, "2025-03-14 10:00:00"), request.Body);
        // These four headers carry the token with the Bearer scheme, while X-Access-Token carries
        // it bare.
        foreach (var name in new[] { "Authorization", "X-Authorization", "HTTP_AUTHORIZATION", "REDIRECT_HTTP_AUTHORIZATION" })
            Assert.Equal("Bearer secret-token-99", request.Header(name));
        Assert.Equal("secret-token-99", request.Header("X-Access-Token"));
        Assert.Equal((source, "2025-03-14 10:00:00"), (request.Header("X-Debug-Source"), request.Header("X-Debug-Client-Time")));
        Assert.StartsWith(kind.TracePrefix + "7-", request.Header("X-Debug-Trace-Id"));
        Assert.Contains(host.Log, l => l.StartsWith(logged));
        // Even the first four characters are forbidden, so logging a shortened token fails as
        // well.
        Assert.DoesNotContain(host.Log, l => l.Contains("secret-token-99") || l.Contains("secr"));
    }

    [Theory]
    [InlineData(0, "tok", true, "[Engagement][Video] Skip upload (invalid player/token) | id=7 | uid=0")]
    [InlineData(9, "  ", true, "[Engagement][Video] Skip upload (invalid player/token) | id=7 | uid=9")]
    [InlineData(9, "tok", false, "[Engagement][Video] Skip upload (offline) | id=7")]
    public void Guests_empty_tokens_and_offline_machines_send_nothing(int id, string token, bool online, string logged)
    {
        // Each row breaks one condition: id 0 with a token, a registered id with a blank token,
        // and a valid player without a network.
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = id, token = token }));
        // The peer listens even though nothing should arrive, so an empty request list means that
        // no request was made, not that one failed to connect.
        peer.StartQuietly(host);
        host.Network.IsReachable = online;

        host.Run(EngagementRequest.UploadEngagementToServer(EngagementKind.Video, 7, host.Main.Api, host.Services, host.Main.Data), () => host.Log.Any(l => l.Contains("Skip upload")));

        Assert.Contains(logged, host.Log);
        Assert.Empty(peer.Requests);
    }

    [Fact]
    public void A_refused_report_is_logged_as_failed_and_not_sent_again()
    {
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = 9, token = "tok" }));
        peer.StartQuietly(host);
        // The answer is changed before the upload starts, so its first request is the one refused.
        peer.Answer = _ => (401, "{\"ok\":false,\"message\":\"Missing bearer token\"}");

        host.Run(EngagementRequest.UploadEngagementToServer(EngagementKind.Game, 3, host.Main.Api, host.Services, host.Main.Data), () => host.Log.Any(l => l.Contains("Upload failed")));
        // Ten more frames give a retry the chance to show up before the single request is
        // asserted.
        host.Step(10);

        Assert.Single(peer.Requests);
        Assert.Contains(host.Log, l => l.StartsWith("[Engagement][Game] Upload failed | trace=game-game-3-") && l.Contains("| type=game | id=3 | code=401 |"));
    }
}

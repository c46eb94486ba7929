/*
 * Runs API calls against a local scripted peer and checks which requests arrive, in what order and
 * with which headers. The peer starts first because the host's settings need its address. Call
 * then drives the host until the callback delivers a reply, and the assertions compare that reply
 * with the requests the peer recorded.
 */
using Lunora.App.Server;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Server;

/// <summary>The one call path to the API server, against a scripted peer: header sets, resend, next operation, time-out.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class ApiClientTests : IDisposable
{
    private readonly ScriptedPeer peer = new(_ => (200, "{\"ok\":true}"));
    private readonly TestHost host;

    public ApiClientTests()
    {
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        peer.StartQuietly(host);
    }

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    private ApiReply Call(ApiClient api, ApiCall call, params (string, string)[] headers)
    {
        ApiReply? reply = null;
        // The call only progresses while the host runs it, so the loop goes on until the callback
        // has filled in the reply.
        host.Run(api.Call(call, "{}", "tok", r => reply = r, headers), () => reply != null);
        return reply!;
    }

    [Fact]
    public void Each_operation_is_resent_once_with_the_retry_headers_and_the_next_is_tried_while_the_server_does_not_know_it()
    {
        // The 401 makes "app/a" go out again with the retry headers, the 404 for an unknown route
        // moves on to "app/b", and the 200 ends the call: three requests for two operations.
        peer.Queue((401, "{\"message\":\"Missing bearer token\"}"), (404, "{\"ok\":false,\"message\":\"Route not found\"}"), (200, "{\"ok\":true}"));
        var call = new ApiCall("POST", ["app/a", "app/b"], AuthHeaders.Standard) { RetryHeaders = AuthHeaders.Compatible };

        var reply = Call(host.Main.Api, call);

        Assert.Equal(["app/a", "app/a", "app/b"], peer.Requests.Select(r => r.Operation));
        Assert.Equal([null, "Bearer tok", null], peer.Requests.Select(r => r.Header("HTTP_AUTHORIZATION")));
        Assert.All(peer.Requests, r => Assert.Equal(("Bearer tok", "tok"), (r.Header("Authorization"), r.Header("X-Access-Token"))));
        // Retried is false although "app/a" was resent: it speaks of the operation that gave the
        // reply, and "app/b" needed no second attempt.
        Assert.Equal(("app/b", false, true), (reply.Operation, reply.Retried, reply.IsOk));
    }

    [Fact]
    public void A_refusal_that_is_not_about_the_route_ends_the_call_at_its_operation()
    {
        // A 500 does not say that the route is unknown, so "app/b" must not be tried.
        peer.Queue((500, "{\"ok\":false}"));
        var reply = Call(host.Main.Api, new ApiCall("POST", ["app/a", "app/b"], AuthHeaders.BearerOnly));

        Assert.Equal(["app/a"], peer.Requests.Select(r => r.Operation));
        Assert.Null(peer.Requests[0].Header("X-Access-Token"));
        Assert.Equal((500L, false), (reply.Status, reply.Delivered));
    }

    [Fact]
    public void A_call_carries_its_own_headers_and_time_out()
    {
        var reply = Call(host.Main.Api, new ApiCall("POST", "app/a", AuthHeaders.None) { TimeoutSeconds = 20 }, ("X-Debug-Source", "test"));

        var seen = Assert.Single(peer.Requests);
        Assert.Equal(("test", null, "application/json"), (seen.Header("X-Debug-Source"), seen.Header("Authorization"), seen.Header("Content-Type")));
        Assert.Equal(20, reply.Request.TimeoutSeconds);
    }

    [Fact]
    public void Without_a_usable_server_no_request_leaves()
    {
        // Plain http to another machine is refused by the configuration. The call must still reach
        // its callback with an error, or the caller would wait forever.
        var none = new ApiClient(new LunoraConfig("http://clinic.example.org/api", new string('k', 64)));

        var reply = Call(none, new ApiCall("POST", "app/a", AuthHeaders.Compatible) { RetryHeaders = AuthHeaders.Compatible });

        Assert.Empty(peer.Seen);
        Assert.Equal((false, "No API server is configured."), (reply.Delivered, reply.Request.Error));
    }
}

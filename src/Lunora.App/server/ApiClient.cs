using System.Collections;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;

namespace Lunora.App.Server;

/// <summary>
/// The one way requests reach the API server: the URL of an operation, the header set, the time-out, the
/// resend after "Missing bearer token", the next operation while the server does not know one, no request at
/// all without a usable server, and the wait a server that cannot serve asks for (503 with Retry-After).
/// One per main page set, made from the settings it was given.
/// </summary>
public sealed class ApiClient(LunoraConfig config)
{
    /// <summary>Bounds on the wait a 503 asks for, and the wait when it names none.</summary>
    private const int MIN_SERVER_WAIT_SECONDS = 5;
    private const int MAX_SERVER_WAIT_SECONDS = 300;
    private const int DEFAULT_SERVER_WAIT_SECONDS = 30;

    /// <summary>Seconds the server last asked to be given, set by the exchange that heard it; 0 when nothing is owed.</summary>
    private int serverAskedToWait;

    public LunoraConfig Config => config;

    public string UrlFor(string operation) => config.UrlFor(operation);

    /// <summary>The wait the server last asked for, taken once (0 when none).</summary>
    public int TakeServerWait() => Interlocked.Exchange(ref serverAskedToWait, 0);

    /// <summary>A request to one operation with the given token headers and "Content-Type: application/json".</summary>
    public WebRequest Build(string method, string operation, string? body, string? token, AuthHeaders headers)
    {
        var request = new WebRequest(method, UrlFor(operation)) { Body = body };
        if (token == null || headers == AuthHeaders.None) request.SetRequestHeader("Content-Type", "application/json");
        else AuthHeaderSets.Apply(request, token, headers);
        return request;
    }

    /// <summary>
    /// Sends a request, or fails it at once when no usable server is configured. A reply saying the server
    /// cannot serve now (503) notes the wait it asks for, after which what is pending goes again.
    /// </summary>
    public WebRequest Send(WebRequest request)
    {
        if (config.API_BASE_URL.Length == 0) return request.Fail("No API server is configured.");
        request.WhenOver(() =>
        {
            if (!IsServerUnavailable(request)) return;
            var seconds = (int)Math.Ceiling(request.RetryAfter?.TotalSeconds ?? DEFAULT_SERVER_WAIT_SECONDS);
            Interlocked.Exchange(ref serverAskedToWait, Math.Clamp(seconds, MIN_SERVER_WAIT_SECONDS, MAX_SERVER_WAIT_SECONDS));
        });
        return request.Send();
    }

    /// <summary>Sends one request of <paramref name="call"/> to its first operation, with its header set and time-out.</summary>
    public WebRequest Start(ApiCall call, string? body, string? token, params (string Name, string Value)[] headers) =>
        Start(call, call.Operations[0], body, token, call.Headers, headers);

    /// <summary>
    /// The call to its end: each operation in turn while the server does not know it, each resent once with the
    /// retry header set when the server says the bearer token is missing; <paramref name="done"/> gets the
    /// answer it ended with.
    /// </summary>
    public IEnumerator Call(ApiCall call, string? body, string? token, Action<ApiReply> done, params (string Name, string Value)[] headers)
    {
        ApiReply? reply = null;
        foreach (var operation in call.Operations)
        {
            var request = Start(call, operation, body, token, call.Headers, headers);
            yield return request;
            var retried = false;
            if (call.RetryHeaders is { } retry && IsMissingBearer(request))
            {
                if (call.RetryWarning != null) AppLog.Warning(call.RetryWarning);
                request = Start(call, operation, body, token, retry, headers);
                yield return request;
                retried = true;
            }

            reply = new ApiReply(request, operation, retried);
            if (reply.IsOk || !IsRouteMissing(request)) break;
        }

        done(reply!);
    }

    /// <summary>The server cannot serve now (503: its database is restarting, say); nothing is wrong with the request or the session.</summary>
    public static bool IsServerUnavailable(WebRequest request) => request.ResponseCode == 503;

    /// <summary>The reply asks for the compatible header set: 401 and "Missing bearer token".</summary>
    public static bool IsMissingBearer(WebRequest request) =>
        request.ResponseCode == 401 && request.Text.Contains("missing bearer token", StringComparison.OrdinalIgnoreCase);

    /// <summary>The server does not know this path (404, or its "Route not found" reply): the next candidate path may.</summary>
    public static bool IsRouteMissing(WebRequest request) =>
        request.ResponseCode == 404 || request.Text.Contains("route not found", StringComparison.OrdinalIgnoreCase);

    private WebRequest Start(ApiCall call, string operation, string? body, string? token, AuthHeaders set, (string Name, string Value)[] headers)
    {
        var request = Build(call.Method, operation, body, token, set);
        request.TimeoutSeconds = call.TimeoutSeconds;
        foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        return Send(request);
    }
}

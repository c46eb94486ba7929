using Lunora.Platform.Net;

namespace Lunora.App.Server;

/// <summary>
/// How the app asks for one operation of the API server: the method, the operation (with the ones tried in
/// turn while the server does not know it: 404 or "Route not found"), the token headers, whether a 401
/// "Missing bearer token" is answered by sending the request once more with another header set, and the
/// time-out.
/// </summary>
public sealed record ApiCall(string Method, IReadOnlyList<string> Operations, AuthHeaders Headers)
{
    public ApiCall(string method, string operation, AuthHeaders headers) : this(method, [operation], headers) { }

    /// <summary>The header set of the one resend after a 401 "Missing bearer token"; none: no resend.</summary>
    public AuthHeaders? RetryHeaders { get; init; }

    /// <summary>Logged before that resend, where the operation says so.</summary>
    public string? RetryWarning { get; init; }

    public int TimeoutSeconds { get; init; } = WebRequest.DEFAULT_TIMEOUT_SECONDS;
}

using Lunora.Platform.Net;

namespace Lunora.App.Server;

/// <summary>
/// The answer a call ended with: the last request sent, the operation it went to, whether it was the resend
/// after "Missing bearer token", and whether the answer ended the session (a token the server no longer takes).
/// </summary>
public sealed record ApiReply(WebRequest Request, string Operation, bool Retried)
{
    public bool EndedSession { get; init; }

    public long Status => Request.ResponseCode;

    public string Text => Request.Text;

    /// <summary>The request came back with an HTTP status below 400.</summary>
    public bool Delivered => Request.Result == WebRequestResult.Success;

    /// <summary>A 200–299 answer whose body is an object with <c>ok</c> true.</summary>
    public bool IsOk => AppAuthManager.IsOkReply(Request);

    /// <summary>The context a log or the forced-logout test names the call by: "(Retry)" after the resend.</summary>
    public string Named(string context) => Retried ? context + "(Retry)" : context;
}

namespace Lunora.Api.Operations;

/// <summary>What one request brings an operation: the HTTP request, its JSON body and the signed-in user.</summary>
public sealed class OperationContext(HttpContext http, JsonBody body, long? userId)
{
    public HttpContext Http => http;

    public JsonBody Body => body;

    /// <summary>The user the session token belongs to; every data operation is scoped to it.</summary>
    public long UserId => userId ?? throw new InvalidOperationException("This operation runs without a signed-in user.");

    public IQueryCollection Query => http.Request.Query;

    public string ClientAddress => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}

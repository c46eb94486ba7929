namespace Lunora.Api.Operations;

/// <summary>What an operation works with: the request, its JSON body, the signed-in user and the services.</summary>
public sealed class OperationContext(HttpContext http, JsonBody body, long? userId, IServiceProvider services)
{
    public HttpContext Http => http;

    public JsonBody Body => body;

    /// <summary>The user the session token belongs to; every data operation is scoped to it.</summary>
    public long UserId => userId ?? throw new InvalidOperationException("This operation runs without a signed-in user.");

    public IQueryCollection Query => http.Request.Query;

    public string ClientAddress => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public TimeProvider Time => Get<TimeProvider>();

    public T Get<T>()
        where T : notnull => services.GetRequiredService<T>();
}

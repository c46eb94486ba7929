using Microsoft.AspNetCore.Http;

namespace Lunora.Clinic.Web;

/// <summary>
/// The headers of every portal response: no script at all, nothing framed, no referrer, no sniffing, and nothing
/// kept in a cache (the pages show patients' records).
/// </summary>
public sealed class SecurityHeaders(RequestDelegate next)
{
    public const string CONTENT_SECURITY_POLICY =
        "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public Task InvokeAsync(HttpContext http)
    {
        http.Response.OnStarting(() =>
        {
            var headers = http.Response.Headers;
            headers.ContentSecurityPolicy = CONTENT_SECURITY_POLICY;
            headers["Referrer-Policy"] = "no-referrer";
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers.CacheControl = "no-store";
            headers.Pragma = "no-cache";
            return Task.CompletedTask;
        });
        return next(http);
    }
}

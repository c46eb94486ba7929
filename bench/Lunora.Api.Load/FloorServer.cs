using Lunora.Api.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lunora.Api.Load;

/// <summary>
/// The floor the upload figures are held against: a minimal ASP.NET Core endpoint on 127.0.0.1 that reads
/// the same POST to its end and answers {"ok":true}, without looking at it. What the load costs beyond this
/// is Lunora's own work.
/// </summary>
public sealed class FloorServer : IAsyncDisposable
{
    private static readonly byte[] OK = """{"ok":true}"""u8.ToArray();

    private readonly WebApplication app;
    private readonly HttpClient http = new();

    private FloorServer(WebApplication app)
    {
        this.app = app;
        App = new AppRequests(http, app.Urls.First() + "/api", "");
    }

    public AppRequests App { get; }

    public static async Task<FloorServer> StartAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/api", async (HttpContext context) =>
        {
            var chunk = new byte[4096];
            while (await context.Request.Body.ReadAsync(chunk, context.RequestAborted) > 0) { }
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(OK, context.RequestAborted);
        });
        await app.StartAsync();
        return new FloorServer(app);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

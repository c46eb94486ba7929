using Lunora.Api.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lunora.Api.Load;

/// <summary>
/// The floors the upload figures are held against: a minimal ASP.NET Core endpoint on 127.0.0.1 that reads
/// the same POST to its end and answers {"ok":true}, without looking at it; and, given a synchronous setting, the
/// same endpoint answering only once the body is in a SQLite file synced that way (<see cref="SqliteFloor"/>).
/// What the load costs beyond these is Lunora's own work.
/// </summary>
public sealed class FloorServer : IAsyncDisposable
{
    private static readonly byte[] OK = """{"ok":true}"""u8.ToArray();

    private readonly WebApplication app;
    private readonly SqliteFloor? store;
    private readonly HttpClient http = new();

    private FloorServer(WebApplication app, SqliteFloor? store)
    {
        this.app = app;
        this.store = store;
        App = new AppRequests(http, app.Urls.First() + "/api", "");
    }

    public AppRequests App { get; }

    /// <summary>The minimal endpoint; with <paramref name="sqliteSynchronous"/>, one that stores each body that way before it answers.</summary>
    public static async Task<FloorServer> StartAsync(string? sqliteSynchronous = null)
    {
        var store = sqliteSynchronous == null ? null : new SqliteFloor(sqliteSynchronous);
        var builder = WebApplication.CreateBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/api", async (HttpContext context) =>
        {
            var chunk = new byte[4096];
            using var body = new MemoryStream();
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0) body.Write(chunk, 0, read);
            if (store != null) await store.AppendAsync(body.ToArray());
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(OK, context.RequestAborted);
        });
        await app.StartAsync();
        return new FloorServer(app, store);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        store?.Dispose();
    }
}

using Lunora.Api.Admin;
using Lunora.Api.Operations;
using Lunora.Api.Security;
using Lunora.Api.Storage;
using Lunora.Clinic;

namespace Lunora.Api;

/// <summary>
/// The web server: one endpoint at /api answering every operation, the clinic portal under /clinic/,
/// "Route not found" for anything else. Created by "serve" and by the tests, which start it on 127.0.0.1:0.
/// </summary>
public static class ApiServer
{
    /// <summary>
    /// Builds the server from the usual configuration (appsettings.json beside the program, environment,
    /// <paramref name="args"/>); <paramref name="customize"/> may add settings or replace services.
    /// </summary>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? customize = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ApiEndpoint.DRAIN_LIMIT_BYTES;
        });
        customize?.Invoke(builder);
        var settings = ApiSettings.From(builder.Configuration);
        builder.Services.AddLunoraApi(settings);
        var proxies = TrustedProxies.Options(settings);
        builder.Services.AddClinicPortal();

        var app = builder.Build();
        if (TrustedProxies.AnyConfigured(proxies)) app.UseForwardedHeaders(proxies);
        var endpoint = new ApiEndpoint(app.Services.GetRequiredService<OperationGroups>(), app.Services.GetRequiredService<SessionStore>(),
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ApiEndpoint.LOG_CATEGORY));
        app.Map("/api", endpoint.HandleAsync); // routing also matches "/api/"
        app.MapGet("/media/{name}", MediaEndpoint.Serve);
        MarkerDownload.Map(app);
        app.MapClinicPortal();
        app.MapFallback("{**path}", ApiEndpoint.NotFoundAsync);
        return app;
    }

    /// <summary>
    /// Migrates the database, checks the signing key and, for a demo, seeds the demo data, telling
    /// <paramref name="console"/> what it made; a generated password only when that is a terminal, never a log.
    /// </summary>
    public static async Task PrepareAsync(WebApplication app, bool demo, TextWriter console, bool consoleIsTerminal = false)
    {
        var services = app.Services;
        services.GetRequiredService<LoginSignature>();
        await ApiServices.PrepareAsync(services);
        var database = services.GetRequiredService<Database>();
        app.Logger.LogInformation("Records are kept in the {Database}, schema version {Version}", database.Description, await Migrator.CurrentVersionAsync(database));
        if (demo)
        {
            await DemoSeed.SeedAsync(
                services.GetRequiredService<ClinicAdmin>(),
                services.GetRequiredService<VideoStore>(),
                services.GetRequiredService<VersionStore>(),
                new DemoHistory(services.GetRequiredService<DiaryStore>(), services.GetRequiredService<Fev1Store>(), services.GetRequiredService<ActStore>(),
                    services.GetRequiredService<TimeProvider>()),
                services.GetRequiredService<ApiSettings>(),
                console,
                consoleIsTerminal);
            await DemoClinic.SeedAsync(
                services.GetRequiredService<ClinicAdmin>(), services.GetRequiredService<DiaryStore>(), services.GetRequiredService<Fev1Store>(),
                services.GetRequiredService<ActStore>(), services.GetRequiredService<AlertStore>(), services.GetRequiredService<QuestionStore>(),
                services.GetRequiredService<EngagementStore>(), services.GetRequiredService<TimeProvider>(), app.Configuration[DemoClinic.PASSWORD_SETTING], console, app.Logger);
        }
    }

    /// <summary>
    /// Starts a server on 127.0.0.1 at a free port with <paramref name="settings"/> ("Lunora:DatabasePath", …)
    /// laid over the usual configuration; for tests and the load generator. Stop it with StopAsync and DisposeAsync.
    /// </summary>
    public static async Task<WebApplication> StartLoopbackAsync(IReadOnlyDictionary<string, string?> settings)
    {
        var app = Create([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        });
        await PrepareAsync(app, demo: false, TextWriter.Null);
        await app.StartAsync();
        return app;
    }

    /// <summary>The address a started server listens on, e.g. "http://127.0.0.1:43121".</summary>
    public static string ListeningAddress(WebApplication app) =>
        app.Urls.FirstOrDefault() ?? throw new InvalidOperationException("The server is not listening.");
}

using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Lunora.Api.Admin;
using Lunora.Api.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Lunora.Api.Testing;

/// <summary>An account made for a test, with the password it logs in with.</summary>
public sealed record TestAccount(long Id, string Username, string Password);

/// <summary>
/// The real API server, started in this process on http://127.0.0.1:0 with a scratch database and a random
/// signing key. A test of the app against the server gives the app <see cref="BaseUrl"/> and
/// <see cref="SigningKey"/> as its settings, and creates accounts, plans, videos and versions through
/// <see cref="Admin"/>, the code behind the admin commands.
/// </summary>
public class LoopbackServer : IAsyncDisposable
{
    private readonly ScratchDatabase.Kind kind;
    private readonly IReadOnlyDictionary<string, string?> extraSettings;
    private ScratchDatabase? database;
    private bool ownsDatabase = true;
    private WebApplication? app;
    private readonly List<HttpClient> otherClients = [];

    public LoopbackServer()
        : this(ScratchDatabase.Kind.Sqlite, null)
    {
    }

    protected LoopbackServer(ScratchDatabase.Kind kind, IReadOnlyDictionary<string, string?>? settings)
    {
        this.kind = kind;
        extraSettings = settings ?? new Dictionary<string, string?>();
    }

    /// <summary>The app's API base URL, e.g. "http://127.0.0.1:41234/api".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The 64-character login signing key the server runs with.</summary>
    public string SigningKey { get; private init; } = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 64);

    public HttpClient Http { get; } = new();

    /// <summary>Requests built exactly as the app builds them, sent to this server.</summary>
    public AppRequests App => new(Http, BaseUrl, SigningKey);

    /// <summary>
    /// Requests as the app builds them, sent from another loopback address (127.0.0.2, …) the way a second
    /// device's requests come from an address of their own.
    /// </summary>
    public AppRequests AppFrom(string localAddress)
    {
        var local = IPAddress.Parse(localAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var client = new HttpClient(handler);
        otherClients.Add(client);
        return new AppRequests(client, BaseUrl, SigningKey);
    }

    public IServiceProvider Services => app?.Services ?? throw new InvalidOperationException("The server is not started.");

    public ClinicAdmin Admin => Services.GetRequiredService<ClinicAdmin>();

    public T Get<T>()
        where T : notnull => Services.GetRequiredService<T>();

    /// <summary>Starts a server with other settings or another kind of database; <paramref name="settings"/> win over the defaults.</summary>
    public static async Task<LoopbackServer> StartAsync(ScratchDatabase.Kind kind, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var server = new LoopbackServer(kind, settings);
        await server.StartAsync();
        return server;
    }

    /// <summary>
    /// Another server on this one's database and signing key, the way a clinic runs several behind one
    /// address; its database stays this one's to remove.
    /// </summary>
    public async Task<LoopbackServer> StartAnotherInstanceAsync()
    {
        var other = new LoopbackServer(kind, extraSettings) { SigningKey = SigningKey, database = database, ownsDatabase = false };
        await other.StartAsync();
        return other;
    }

    public async Task StartAsync()
    {
        database ??= await ScratchDatabase.CreateAsync(kind);
        var settings = new Dictionary<string, string?>(database.Settings)
        {
            ["Lunora:LoginSigningKey"] = SigningKey,
            // Hash strength is a setting; the lowest the server accepts keeps account creation quick.
            ["Lunora:PasswordIterations"] = PasswordHasher.MIN_ITERATIONS.ToString(CultureInfo.InvariantCulture),
            // Every request comes from 127.0.0.1: the per-address limits are tested on servers of their own.
            ["Lunora:Limits:LoginPerAddressPerMinute"] = "1000000",
            ["Lunora:Limits:ForgotPasswordPerAddressPerHour"] = "1000000",
            // Tests and load runs log many users in at once: they wait for a password check rather than hear "busy".
            ["Lunora:Limits:PasswordCheckQueue"] = "100000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        foreach (var (key, value) in extraSettings) settings[key] = value;
        app = await ApiServer.StartLoopbackAsync(settings);
        BaseUrl = ApiServer.ListeningAddress(app) + "/api";
    }

    /// <summary>A new account with a unique name and a random password.</summary>
    public async Task<TestAccount> CreateUserAsync(string? username = null, string nickname = "")
    {
        var name = username ?? "user" + Guid.NewGuid().ToString("N")[..10];
        var password = "pw-" + Guid.NewGuid().ToString("N")[..16];
        var id = await Admin.AddUserAsync(name, password, nickname);
        return new TestAccount(id, name, password);
    }

    /// <summary>A new account, logged in through the signed login: its session token.</summary>
    public async Task<string> CreateSignedInUserAsync() => await LoginAsync(await CreateUserAsync());

    public async Task<string> LoginAsync(TestAccount account)
    {
        var reply = await App.LoginAsync(account.Username, account.Password);
        if (reply.Status != 200) throw new InvalidOperationException($"Login of {account.Username} answered {reply.Status}: {reply.Text}");
        return reply.Json.GetProperty("token").GetString()!;
    }

    public virtual async ValueTask DisposeAsync()
    {
        Http.Dispose();
        foreach (var client in otherClients) client.Dispose();
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }

        if (database != null && ownsDatabase) await database.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}

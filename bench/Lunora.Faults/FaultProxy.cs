using System.Net;
using System.Net.Sockets;
using Lunora.Api.Testing;

namespace Lunora.Faults;

/// <summary>What the proxy does to one request.</summary>
public enum Fault
{
    None,

    /// <summary>The connection closes before the request reaches the server.</summary>
    LostOnTheWay,

    /// <summary>The server handles the request, and its reply is lost: the case that duplicates a record sent again.</summary>
    ReplyLost,

    /// <summary>The server handles it; the reply is cut off half-way.</summary>
    ReplyCut,

    /// <summary>A gateway between answers 502 without passing it on.</summary>
    BadGateway,

    /// <summary>Passed on after a pause of one to three seconds.</summary>
    Slow,
}

/// <summary>
/// An HTTP/1.1 proxy on 127.0.0.1 between the app and the server that does one <see cref="Fault"/> to each
/// request it forwards, chosen at random, while <see cref="Faulty"/> is set. It counts what it did.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    /// <summary>
    /// The weights add up to 100, so they read as percentages; Choose sums them itself, so another
    /// total works too.
    /// </summary>
    private static readonly (Fault Fault, int Weight)[] Mix =
        [(Fault.None, 50), (Fault.LostOnTheWay, 10), (Fault.ReplyLost, 15), (Fault.ReplyCut, 10), (Fault.BadGateway, 10), (Fault.Slow, 5)];

    /// <summary>
    /// Port 0 lets the system pick a free port, which Origin reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient server = new();
    private readonly Uri target;
    private readonly Random random;
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<Fault, int> done = [];

    public FaultProxy(string serverOrigin, int seed)
    {
        target = new Uri(serverOrigin);
        random = new Random(seed);
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Origin => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>
    /// Read once for each request as it is handled: a change does not touch a request whose fault
    /// is already drawn. While false, requests still count, under None.
    /// </summary>
    public bool Faulty { get; set; } = true;

    public int Requests { get { lock (done) return done.Values.Sum(); } }

    /// <summary>
    /// Returns a copy, so a caller can go through it while requests keep adding to the counts.
    /// </summary>
    public IReadOnlyDictionary<Fault, int> Done { get { lock (done) return new Dictionary<Fault, int>(done); } }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            // Not awaited, so a slow connection does not hold up accepting the next one.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (await ProxiedRequest.ReadAsync(stream) is { } request)
                {
                    if (!await HandleAsync(stream, request)) return;
                }
            }
            catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException)
            {
                // The app gave up on the connection.
            }
        }
    }

    /// <summary>Handles one request; false when the connection is to close.</summary>
    private async Task<bool> HandleAsync(NetworkStream stream, ProxiedRequest request)
    {
        var fault = Choose();
        lock (done) done[fault] = done.GetValueOrDefault(fault) + 1;
        switch (fault)
        {
            case Fault.LostOnTheWay:
                return false;
            case Fault.BadGateway:
                await ProxiedRequest.WriteReplyAsync(stream, 502, "{\"ok\":false,\"message\":\"bad gateway\"}"u8.ToArray());
                return true;
            case Fault.Slow:
                await Task.Delay(TimeSpan.FromMilliseconds(1000 + random.Next(2000)));
                break;
        }

        var (status, body) = await request.ForwardAsync(server, target);
        if (fault == Fault.ReplyLost) return false;
        await ProxiedRequest.WriteReplyAsync(stream, status, body, cut: fault == Fault.ReplyCut);
        return fault != Fault.ReplyCut;
    }

    private Fault Choose()
    {
        if (!Faulty) return Fault.None;
        lock (random)
        {
            // Walks the weights, subtracting each one passed. A roll of 63 fails against 50 and
            // leaves 13, fails against 10 and leaves 3, and 3 is below 15, so the result is
            // ReplyLost.
            var roll = random.Next(Mix.Sum(m => m.Weight));
            foreach (var (fault, weight) in Mix)
            {
                if (roll < weight) return fault;
                roll -= weight;
            }

            return Fault.None;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener stops, so the pending accept ends with the cancellation
        // that AcceptAsync handles.
        await stop.CancelAsync();
        listener.Stop();
        server.Dispose();
    }
}

/*
 * Forwards the app's HTTP requests to the server and spoils some of them on purpose. AcceptAsync
 * hands each connection to its own ServeAsync task, which reads requests one after another and
 * passes each to HandleAsync, where a fault is drawn, counted and acted out. Connections share the
 * random source and the counts, which are guarded by locks in Choose and around the tally. A false
 * result from HandleAsync closes the connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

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
                while (await ReadRequestAsync(stream) is { } request)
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
    private async Task<bool> HandleAsync(NetworkStream stream, Request request)
    {
        var fault = Choose();
        // Counted before the fault is carried out, so requests that never reach the server are
        // included.
        lock (done) done[fault] = done.GetValueOrDefault(fault) + 1;
        switch (fault)
        {
            case Fault.LostOnTheWay:
                // Closing without forwarding leaves the app with no reply and the server with no
                // trace of the request.
                return false;
            case Fault.BadGateway:
                await WriteAsync(stream, 502, "{\"ok\":false,\"message\":\"bad gateway\"}"u8.ToArray(), cut: false);
                return true;
            case Fault.Slow:
                await Task.Delay(TimeSpan.FromMilliseconds(1000 + random.Next(2000)));
                break;
        }

        var (status, body) = await ForwardAsync(request);
        // Checked only after forwarding, so the server has already acted when the reply is
        // dropped.
        if (fault == Fault.ReplyLost) return false;
        await WriteAsync(stream, status, body, cut: fault == Fault.ReplyCut);
        // A cut reply must end the connection: the app still expects the missing bytes and would
        // otherwise wait for them.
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

    private async Task<(int Status, byte[] Body)> ForwardAsync(Request request)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(target, request.Target));
        foreach (var (name, value) in request.Headers)
        {
            // HttpClient sets Host and Content-Length itself for the new address and body,
            // Connection concerns only the app's side, and Content-Type belongs on the content,
            // where it is added below.
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                || name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) || name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) continue;
            message.Headers.TryAddWithoutValidation(name, value);
        }

        // A POST gets content even when its body is empty, so it still goes out with a length of
        // zero.
        if (request.Body.Length > 0 || request.Method == "POST")
        {
            message.Content = new ByteArrayContent(request.Body);
            var type = request.Headers.FirstOrDefault(h => h.Name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value;
            if (type != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }

        using var response = await server.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    private static async Task WriteAsync(NetworkStream stream, int status, byte[] body, bool cut)
    {
        // The length stated is that of the whole body even when only half follows, which is how
        // the app can tell the reply is incomplete: of 301 bytes it gets 150.
        var head = $"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(cut ? body.AsMemory(0, body.Length / 2) : body);
        await stream.FlushAsync();
    }

    private sealed record Request(string Method, string Target, List<(string Name, string Value)> Headers, byte[] Body);

    private static async Task<Request?> ReadRequestAsync(NetworkStream stream)
    {
        // Read a byte at a time so that nothing past the blank line is taken; the body is read
        // separately from the same stream.
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            // The app closing the connection, between requests or inside a head, gives null and
            // ends the loop in ServeAsync.
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        // Splitting at the first colon only keeps those in the value: "Host: localhost:80" gives
        // "Host" and "localhost:80".
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => (p[0].Trim(), p.Length > 1 ? p[1].Trim() : "")).ToList();
        // Without a Content-Length header this falls back to 0 and the body is empty.
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Item2, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        // A connection closed mid-body throws EndOfStreamException, an IOException, which
        // ServeAsync catches.
        await stream.ReadExactlyAsync(body);
        return new Request(first[0], first[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    public async ValueTask DisposeAsync()
    {
        // Cancelled before the listener stops, so the pending accept ends with the cancellation
        // that AcceptAsync handles.
        await stop.CancelAsync();
        listener.Stop();
        server.Dispose();
    }
}

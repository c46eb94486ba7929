using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Lunora.Api.Tests.App;

/// <summary>What the proxy does to a page it breaks.</summary>
public enum PageFault
{
    /// <summary>The connection is reset (RST) before any reply.</summary>
    Reset,

    /// <summary>The server answers; half of the body arrives and the connection closes.</summary>
    Truncate,

    /// <summary>The connection closes without a reply.</summary>
    Drop,
}

/// <summary>
/// An HTTP/1.1 proxy on 127.0.0.1 in front of the test server that breaks one page of one download-all: the
/// request of <see cref="Operation"/> at <see cref="Offset"/>, the next <see cref="Breaks"/> times it is asked
/// for (every time while it is below zero). Everything else passes through unchanged.
/// </summary>
public sealed partial class PageFaultProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient server = new();
    private readonly Uri target;
    private readonly CancellationTokenSource stop = new();
    private int breaks;
    private int broken;

    public PageFaultProxy(string serverBaseUrl, PageFault fault, string operation = "app/diary/download-all", int offset = 400)
    {
        target = new Uri(serverBaseUrl);
        Fault = fault;
        Operation = operation;
        Offset = offset;
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public PageFault Fault { get; }

    public string Operation { get; }

    public int Offset { get; }

    /// <summary>How many more times the page is broken; below zero, every time.</summary>
    public int Breaks
    {
        get => Volatile.Read(ref breaks);
        set => Volatile.Write(ref breaks, value);
    }

    /// <summary>How many times the page was broken.</summary>
    public int Broken => Volatile.Read(ref broken);

    /// <summary>The app's API base URL through this proxy.</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{target.AbsolutePath}";

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = Task.Run(() => ServeAsync(client));
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                while (await ReadRequestAsync(stream) is { } request)
                {
                    if (IsThePage(request) && TakeBreak())
                    {
                        await BreakAsync(client, stream, request);
                        return;
                    }

                    var (status, body) = await ForwardAsync(request);
                    await WriteAsync(stream, status, body, body.Length);
                }
            }
            catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException)
            {
                // The app gave the connection up.
            }
        }
    }

    private bool IsThePage(Request request) =>
        request.Target.EndsWith("path=" + Operation, StringComparison.Ordinal) && OffsetOf(request.Body) == Offset;

    private bool TakeBreak()
    {
        while (true)
        {
            var left = Breaks;
            if (left == 0) return false;
            if (left < 0 || Interlocked.CompareExchange(ref breaks, left - 1, left) == left)
            {
                Interlocked.Increment(ref broken);
                return true;
            }
        }
    }

    private async Task BreakAsync(TcpClient client, NetworkStream stream, Request request)
    {
        switch (Fault)
        {
            case PageFault.Reset:
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                break;
            case PageFault.Truncate:
                var (status, body) = await ForwardAsync(request);
                await WriteAsync(stream, status, body[..(body.Length / 2)], body.Length);
                break;
            case PageFault.Drop:
                client.Client.Shutdown(SocketShutdown.Both);
                break;
        }
    }

    private static int OffsetOf(byte[] body) =>
        OffsetMember().Match(Encoding.UTF8.GetString(body)) is { Success: true } m ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1;

    [GeneratedRegex("\"offset\"\\s*:\\s*(\\d+)")]
    private static partial Regex OffsetMember();

    private async Task<(int Status, byte[] Body)> ForwardAsync(Request request)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(target, request.Target));
        foreach (var (name, value) in request.Headers)
        {
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                || name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) || name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) continue;
            message.Headers.TryAddWithoutValidation(name, value);
        }

        if (request.Body.Length > 0 || request.Method == "POST")
        {
            message.Content = new ByteArrayContent(request.Body);
            var type = request.Headers.FirstOrDefault(h => h.Name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value;
            if (type != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }

        using var response = await server.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Writes a reply announcing <paramref name="announced"/> bytes of body and sending <paramref name="body"/>.</summary>
    private static async Task WriteAsync(NetworkStream stream, int status, byte[] body, int announced)
    {
        var head = $"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {announced}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private sealed record Request(string Method, string Target, List<(string Name, string Value)> Headers, byte[] Body);

    private static async Task<Request?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Select(p => (p[0].Trim(), p.Length > 1 ? p[1].Trim() : "")).ToList();
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Item2, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return new Request(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        server.Dispose();
        stop.Dispose();
    }
}

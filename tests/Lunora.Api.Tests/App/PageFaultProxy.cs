using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Lunora.Api.Testing;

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
                while (await ProxiedRequest.ReadAsync(stream) is { } request)
                {
                    if (IsThePage(request) && TakeBreak())
                    {
                        await BreakAsync(client, stream, request);
                        return;
                    }

                    var (status, body) = await request.ForwardAsync(server, target);
                    await ProxiedRequest.WriteReplyAsync(stream, status, body);
                }
            }
            catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException)
            {
                // The app gave the connection up.
            }
        }
    }

    private bool IsThePage(ProxiedRequest request) =>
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

    private async Task BreakAsync(TcpClient client, NetworkStream stream, ProxiedRequest request)
    {
        switch (Fault)
        {
            case PageFault.Reset:
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                break;
            case PageFault.Truncate:
                var (status, body) = await request.ForwardAsync(server, target);
                await ProxiedRequest.WriteReplyAsync(stream, status, body, cut: true);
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

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        server.Dispose();
        stop.Dispose();
    }
}

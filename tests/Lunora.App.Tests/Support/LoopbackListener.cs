using System.Net;
using System.Net.Sockets;

namespace Lunora.App.Tests.Support;

/// <summary>
/// An HTTP listener on a free port of 127.0.0.1 that hands every request to <paramref name="answer"/> on a task of
/// its own, so a slow or held answer blocks no other: the loop the tests' recorded peers share.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    // Tests run side by side: two listeners choosing at once could both be told the same free port, so the
    // choice and the binding are one step.
    private static readonly Lock Choosing = new();

    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> answer;

    public LoopbackListener(Func<HttpListenerContext, Task> answer)
    {
        this.answer = answer;
        lock (Choosing)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
        }

        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public void Dispose() => listener.Close();

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => answer(ctx));
        }
    }
}

using System.Net;
using System.Net.Sockets;

namespace Lunora.Api.Testing;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of another loopback port (a PostgreSQL cluster, say). <see cref="Cut"/> cuts every
/// connection through it and refuses new ones, as a database server that went away; <see cref="Restore"/> lets
/// connections through again on the same port, as the server back after a restart.
/// </summary>
public sealed class TcpRelay : IDisposable
{
    private readonly int targetPort;
    private readonly Lock gate = new();
    private readonly List<Socket> open = [];
    private TcpListener? listener;

    public TcpRelay(int targetPort)
    {
        this.targetPort = targetPort;
        Port = Listen(0);
    }

    public int Port { get; }

    public void Cut()
    {
        lock (gate)
        {
            listener?.Stop();
            listener = null;
            foreach (var socket in open)
            {
                // A reset, as when the other end's process is gone.
                socket.LingerState = new LingerOption(true, 0);
                socket.Dispose();
            }

            open.Clear();
        }
    }

    public void Restore()
    {
        lock (gate)
        {
            if (listener == null) Listen(Port);
        }
    }

    private int Listen(int port)
    {
        var started = new TcpListener(IPAddress.Loopback, port);
        started.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        started.Start();
        listener = started;
        _ = Task.Run(() => AcceptAsync(started));
        return ((IPEndPoint)started.LocalEndpoint).Port;
    }

    private async Task AcceptAsync(TcpListener from)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await from.AcceptSocketAsync();
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException)
            {
                return;
            }

            var server = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, targetPort);
            }
            catch (SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }

            lock (gate)
            {
                if (listener != from)
                {
                    client.Dispose();
                    server.Dispose();
                    return;
                }

                open.Add(client);
                open.Add(server);
            }

            _ = PumpAsync(client, server);
            _ = PumpAsync(server, client);
        }
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, read));
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            // Cut, or the other side went.
        }
    }

    public void Dispose() => Cut();
}

/*
 * Starts a private dbus-daemon process and, unless told otherwise, connects a small server to it
 * that answers Notify calls. StartAsync is the way in: it launches the daemon, reads the address
 * it prints, then registers the handler and claims the bus name. A test points its client at
 * Address and reads Received, which the handler fills while the test runs. Disposal drops the
 * server connection first, then ends the process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Lunora.Desktop.Tests.Platform;

/// <summary>
/// A session bus of the test's own (dbus-daemon --session) with a small notification server of ours on
/// it that records every Notify call, as a desktop's notification service would receive it.
/// </summary>
public sealed class SessionBus : IAsyncDisposable
{
    private readonly Process daemon;
    private DBusConnection? server;

    private SessionBus(Process daemon, string address)
    {
        this.daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public ConcurrentQueue<(string App, string Title, string Body)> Received { get; } = new();

    public static async Task<SessionBus> StartAsync(bool withNotificationServer = true)
    {
        var info = new ProcessStartInfo("dbus-daemon", "--session --nofork --nopidfile --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        // Waits for the one line the daemon prints on descriptor 1; null means its output closed
        // without a line.
        var address = (await daemon.StandardOutput.ReadLineAsync())?.Trim();
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("dbus-daemon gave no address.");
        var bus = new SessionBus(daemon, address);
        if (withNotificationServer) await bus.ServeNotificationsAsync();
        return bus;
    }

    public async ValueTask DisposeAsync()
    {
        server?.Dispose();
        if (!daemon.HasExited) daemon.Kill();
        await daemon.WaitForExitAsync();
        daemon.Dispose();
    }

    private async Task ServeNotificationsAsync()
    {
        server = new DBusConnection(Address);
        await server.ConnectAsync();
        // The handler is in place before the name is claimed, so a client that finds the name
        // owned finds Notify answered too.
        server.AddMethodHandler(new Recorder(this));
        await server.RequestNameAsync("org.freedesktop.Notifications");
    }

    private sealed class Recorder(SessionBus bus) : IPathMethodHandler
    {
        private uint next;

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            var reader = context.Request.GetBodyReader();
            var app = reader.ReadString();
            // Arguments are read in order, so the id and the icon between app and title must be
            // read even though they are dropped.
            reader.ReadUInt32();
            reader.ReadString();
            var title = reader.ReadString();
            var body = reader.ReadString();
            bus.Received.Enqueue((app, title, body));
            using var reply = context.CreateReplyWriter("u");
            // Ids start at 1. The call is queued before this reply, so a client that has its
            // answer can already find it in Received.
            reply.WriteUInt32(++next);
            context.Reply(reply.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}

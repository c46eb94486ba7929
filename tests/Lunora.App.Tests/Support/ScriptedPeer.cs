using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Lunora.App.Tests.Support;

/// <summary>
/// A small HTTP peer on 127.0.0.1 that answers each request from a script, for replies a correct
/// server never gives: queued replies first, in order, then <see cref="Answer"/>. What the app asks on its
/// own (<see cref="Background"/>) never takes a queued reply. Every request is recorded.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly LoopbackListener listener;
    private readonly Queue<(int Status, string Body)> queued = new();

    public ScriptedPeer(Func<SeenRequest, (int Status, string Body)>? answer = null)
    {
        Answer = answer ?? (_ => (500, "{\"ok\":false}"));
        listener = new LoopbackListener(AnswerOne);
    }

    public int Port => listener.Port;

    /// <summary>The reply to a request when no queued one is left.</summary>
    public Func<SeenRequest, (int Status, string Body)> Answer { get; set; }

    /// <summary>Replies for the next requests, in order.</summary>
    public void Queue(params (int Status, string Body)[] replies)
    {
        lock (queued)
        {
            foreach (var r in replies) queued.Enqueue(r);
        }
    }

    public string BaseUrl => $"http://127.0.0.1:{Port}/api";

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    /// <summary>Every request but the <see cref="Background"/> ones.</summary>
    public IReadOnlyList<SeenRequest> Requests => [.. Seen.Where(r => !Background.Contains(r.Operation))];

    /// <summary>
    /// What the app asks on its own: the version check of every page switch, the action plan's check at start
    /// and on the home page, and the clinic's replies on the home and ask-a-doctor pages. These answer from
    /// <see cref="Answer"/> and are left out of <see cref="Requests"/>.
    /// </summary>
    public HashSet<string> Background { get; } =
        ["app/version/check", "app/asthma-plan/check-update", "app/asthma-plan/get", "app/user-alert-record/seen", "app/question/answers"];

    /// <summary>
    /// Opens the app's main page set offline, so a stored user's start-up profile refresh stays away, lets
    /// the start-up version check end, forgets its requests, and goes online for the test's own requests.
    /// </summary>
    public void StartQuietly(TestHost host)
    {
        host.Network.IsReachable = false;
        host.OpenMain();
        host.StepUntil(() => host.Main.Version.IsVersionCheckFinished());
        Seen.Clear();
        host.Network.IsReachable = true;
    }

    public void Dispose() => listener.Dispose();

    private (int Status, string Body) Reply(SeenRequest seen)
    {
        lock (queued)
        {
            if (!Background.Contains(seen.Operation) && queued.TryDequeue(out var next)) return next;
        }

        return Answer(seen);
    }

    private async Task AnswerOne(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var seen = new SeenRequest(
                ctx.Request.HttpMethod,
                ctx.Request.QueryString["path"] ?? "",
                ctx.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase),
                await reader.ReadToEndAsync());
            Seen.Enqueue(seen);
            var (status, body) = Reply(seen);
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The app gave the request up (an aborted page), or the peer is closing.
        }
    }
}

public sealed record SeenRequest(string Method, string Operation, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

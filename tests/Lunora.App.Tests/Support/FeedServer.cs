using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Lunora.App.Tests.Support;

/// <summary>
/// A web server on 127.0.0.1 that serves recorded files by their address path, as the government's feed
/// server would. A path can be given another status, or held without an answer until the server is
/// disposed (a server that never replies). Each request is answered on its own, so a held one blocks none.
/// </summary>
public sealed class FeedServer : IDisposable
{
    private readonly LoopbackListener listener;
    private readonly ConcurrentDictionary<string, (int Status, string Body)> replies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> held = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource closing = new();

    public FeedServer()
    {
        listener = new LoopbackListener(Answer);
        BaseUrl = $"http://127.0.0.1:{listener.Port}/";
    }

    public string BaseUrl { get; }

    /// <summary>The paths asked for, in order.</summary>
    public ConcurrentQueue<string> Requested { get; } = new();

    public string Url(string path) => BaseUrl + path;

    /// <summary>Serves <paramref name="path"/> with the text of a recorded file from the test output's Insights/Feeds.</summary>
    public void ServeFile(string path, string file) =>
        Serve(path, 200, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Insights", "Feeds", file)));

    public void Serve(string path, int status, string body)
    {
        held.TryRemove(path, out _);
        replies[path] = (status, body);
    }

    /// <summary>Requests for <paramref name="path"/> get no answer while the server runs.</summary>
    public void Hold(string path) => held[path] = true;

    public void Dispose()
    {
        closing.Cancel();
        listener.Dispose();
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
        Requested.Enqueue(path);
        try
        {
            if (held.ContainsKey(path))
            {
                await Task.Delay(Timeout.Infinite, closing.Token);
            }

            var (status, body) = replies.GetValueOrDefault(path, (404, "not found"));
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/xml; charset=utf-8";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception ex) when (ex is OperationCanceledException or HttpListenerException or ObjectDisposedException)
        {
            // The server closed while the request was held or answered.
        }
    }
}

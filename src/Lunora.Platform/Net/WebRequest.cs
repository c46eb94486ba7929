using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Lunora.Platform.Runtime;

namespace Lunora.Platform.Net;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}

/// <summary>
/// One HTTP exchange. The exchange runs in the shared <see cref="HttpClient"/>; the app only looks at it
/// from the frame loop, by yielding it from a routine (it is an <see cref="IWait"/>) or by polling
/// <see cref="IsDone"/>. Its outcome becomes visible on the thread that asks, never half-way. A routine
/// waiting on it needs no frames meanwhile: the request says when it has finished (<see cref="WhenOver"/>).
/// </summary>
public sealed class WebRequest : ISignalledWait
{
    private static readonly HttpClient SharedClient = CreateClient();

    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly CancellationTokenSource abort = new();
    private Task<Outcome>? task;
    private Outcome? outcome;
    private readonly Lock gate = new();
    private List<Action>? whenOver = [];

    public WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>The UTF-8 request body; none for a bodiless request.</summary>
    public string? Body { get; set; }

    /// <summary>The time-out of a request that sets none: no reply within it is a failure, never a wait forever.</summary>
    public const int DEFAULT_TIMEOUT_SECONDS = 30;

    /// <summary>Seconds before the exchange is given up as "Request timeout"; 0 or less leaves no limit.</summary>
    public int TimeoutSeconds { get; set; } = DEFAULT_TIMEOUT_SECONDS;

    /// <summary>The largest reply body taken, in bytes; a longer one fails as "Reply too large" without being read whole. 0 or less leaves no limit.</summary>
    public long MaxResponseBytes { get; set; }

    public bool IsDone
    {
        get
        {
            if (outcome != null) return true;
            if (task is not { IsCompleted: true }) return false;
            outcome = task.Result;
            return true;
        }
    }

    public WebRequestResult Result => IsDone ? outcome!.Result : WebRequestResult.InProgress;

    /// <summary>The HTTP status, 0 when no reply came.</summary>
    public long ResponseCode => IsDone ? outcome!.Status : 0;

    /// <summary>The reply body as text; empty when there is none.</summary>
    public string Text => IsDone ? outcome!.Text : "";

    public byte[] Data => IsDone ? outcome!.Data : [];

    /// <summary>The transport or protocol error, or none on success.</summary>
    public string? Error => IsDone ? outcome!.Error : null;

    /// <summary>How long the server asked the caller to wait before trying again (a 429's or 503's Retry-After), if it said.</summary>
    public TimeSpan? RetryAfter => IsDone ? outcome!.RetryAfter : null;

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest Post(string url, string body) => new("POST", url) { Body = body };

    /// <summary>Sets a header, replacing one of the same name in any letter case.</summary>
    public void SetRequestHeader(string name, string value)
    {
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    /// <summary>Starts the exchange; yield the returned request to wait for it.</summary>
    public WebRequest Send()
    {
        if (task != null) throw new InvalidOperationException("A request is sent only once.");
        var message = BuildMessage();
        task = Task.Run(() => Exchange(message, TimeoutSeconds, MaxResponseBytes, abort.Token));
        task.ContinueWith(_ => SignalOver(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return this;
    }

    public void Abort() => abort.Cancel();

    /// <summary>Ends the request without sending it, as a transport failure (a request refused before it leaves).</summary>
    public WebRequest Fail(string error)
    {
        if (task != null) throw new InvalidOperationException("The request was sent already.");
        outcome = new Outcome(WebRequestResult.ConnectionError, 0, "", [], error);
        SignalOver();
        return this;
    }

    bool IWait.KeepWaiting(FrameClock clock) => !IsDone;

    double? IWait.SecondsLeft(FrameClock clock) => IsDone ? 0 : null;

    public void WhenOver(Action over)
    {
        lock (gate)
        {
            if (whenOver != null)
            {
                whenOver.Add(over);
                return;
            }
        }

        over();
    }

    private void SignalOver()
    {
        List<Action>? waiting;
        lock (gate)
        {
            waiting = whenOver;
            whenOver = null;
        }

        foreach (var over in waiting ?? []) over();
    }

    /// <summary>Blocks until done; only for tools and tests that run no frame loop.</summary>
    public WebRequest Wait()
    {
        task?.Wait();
        _ = IsDone;
        return this;
    }

    private static HttpClient CreateClient() =>
        new(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        string? contentType = null;
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
            else message.Headers.TryAddWithoutValidation(name, value);
        }

        if (Body != null)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Body));
            if (contentType != null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            message.Content = content;
        }
        else if (contentType != null && Method != "GET")
        {
            message.Content = new ByteArrayContent([]);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }

        return message;
    }

    private static async Task<Outcome> Exchange(HttpRequestMessage message, int timeoutSeconds, long maxBytes, CancellationToken aborted)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        if (timeoutSeconds > 0) limit.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var response = await SharedClient.SendAsync(message, maxBytes > 0 ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            var data = await ReadBody(response.Content, maxBytes, limit.Token).ConfigureAwait(false);
            if (data == null) return new Outcome(WebRequestResult.ConnectionError, (int)response.StatusCode, "", [], "Reply too large");
            var status = (int)response.StatusCode;
            var text = Encoding.UTF8.GetString(data);
            var retryAfter = response.Headers.RetryAfter is { } wait
                ? wait.Delta ?? (wait.Date is { } at ? at - DateTimeOffset.UtcNow : null)
                : null;
            return status >= 400
                ? new Outcome(WebRequestResult.ProtocolError, status, text, data, $"HTTP/1.1 {status} {response.ReasonPhrase}", retryAfter)
                : new Outcome(WebRequestResult.Success, status, text, data, null);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", [], "Request aborted");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", [], "Request timeout");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", [], ex.Message);
        }
        finally
        {
            message.Dispose();
        }
    }

    /// <summary>The whole body, or none once it is known to pass <paramref name="maxBytes"/> (by its stated length or while it arrives).</summary>
    private static async Task<byte[]?> ReadBody(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        if (maxBytes <= 0) return await content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > maxBytes) return null;
            body.Write(buffer, 0, read);
        }

        return body.ToArray();
    }

    private sealed record Outcome(WebRequestResult Result, long Status, string Text, byte[] Data, string? Error, TimeSpan? RetryAfter = null);
}

using Lunora.Platform.Net;

namespace Lunora.App.Server;

/// <summary>
/// The page requests of one download that were sent before their turn, by offset. A page taken at the
/// offset it was sent for goes on waiting (or is done already); at any other offset the download has left
/// the sequence they were sent for, so they are given up and the page is sent then.
/// </summary>
internal sealed class PagesAhead(Func<int, WebRequest> send)
{
    private readonly Dictionary<int, WebRequest> sent = [];

    /// <summary>The request of the page at <paramref name="offset"/>: the one sent ahead, else a new one.</summary>
    public WebRequest Take(int offset)
    {
        if (sent.Remove(offset, out var request)) return request;
        AbortAll();
        return send(offset);
    }

    /// <summary>Sends the <paramref name="pages"/> full pages from <paramref name="offset"/> on that are not out yet.</summary>
    public void SendAhead(int offset, int pages)
    {
        for (var i = 0; i < pages; i++)
        {
            var at = offset + i * AppAuthManager.DOWNLOAD_ALL_PAGE_LIMIT;
            if (!sent.ContainsKey(at)) sent[at] = send(at);
        }
    }

    public void AbortAll()
    {
        foreach (var request in sent.Values) request.Abort();
        sent.Clear();
    }
}

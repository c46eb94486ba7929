using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lunora.Api.Testing;

/// <summary>
/// An HTTP/1.1 request as a proxy on 127.0.0.1 reads it off the app's connection, passed on to the server as
/// it came, and the reply written back: what the fault tools' proxies share.
/// </summary>
public sealed record ProxiedRequest(string Method, string Target, List<(string Name, string Value)> Headers, byte[] Body)
{
    /// <summary>The next request on the connection; none when the app closed it.</summary>
    public static async Task<ProxiedRequest?> ReadAsync(NetworkStream stream)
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
        return new ProxiedRequest(first[0], first[1], headers, body);
    }

    /// <summary>Sends the request on to the server at <paramref name="target"/> and returns its reply.</summary>
    public async Task<(int Status, byte[] Body)> ForwardAsync(HttpClient server, Uri target)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(target, Target));
        foreach (var (name, value) in Headers)
        {
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                || name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) || name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) continue;
            message.Headers.TryAddWithoutValidation(name, value);
        }

        if (Body.Length > 0 || Method == "POST")
        {
            message.Content = new ByteArrayContent(Body);
            var type = Headers.FirstOrDefault(h => h.Name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value;
            if (type != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }

        using var response = await server.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Writes a JSON reply announcing all of <paramref name="body"/>; with <paramref name="cut"/> only its first half is sent.</summary>
    public static async Task WriteReplyAsync(NetworkStream stream, int status, byte[] body, bool cut = false)
    {
        var head = $"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(cut ? body.AsMemory(0, body.Length / 2) : body);
        await stream.FlushAsync();
    }
}

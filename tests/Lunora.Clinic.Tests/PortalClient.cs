using System.Net;
using System.Text.RegularExpressions;
using Lunora.Api.Testing;

namespace Lunora.Clinic.Tests;

/// <summary>
/// A browser's HTTP side for the portal: its own cookies, no automatic redirects, and forms posted with the
/// antiforgery token read from the page they are on, the way the browser sends them.
/// </summary>
public sealed partial class PortalClient : IDisposable
{
    private readonly HttpClient http;

    public PortalClient(LoopbackServer server)
    {
        Origin = server.Origin();
        http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(Origin) };
    }

    public string Origin { get; }

    public CookieContainer Cookies { get; } = new();

    public static async Task<PortalClient> SignedInAsync(LoopbackServer server, TestStaff staff)
    {
        var client = new PortalClient(server);
        var reply = await client.PostFormAsync("/clinic/signin", "/clinic/signin", new() { ["Username"] = staff.Name, ["Password"] = staff.Password });
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        return client;
    }

    public Task<HttpResponseMessage> GetAsync(string path) => http.GetAsync(path, Cancel);

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public async Task<(HttpStatusCode Status, string Html)> PageAsync(string path)
    {
        using var reply = await http.GetAsync(path, Cancel);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync(Cancel));
    }

    /// <summary>Posts a form of the page at <paramref name="formPage"/>, with that page's antiforgery token unless told not to.</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string formPage, string action, Dictionary<string, string> fields, bool withToken = true)
    {
        if (withToken)
        {
            var (_, html) = await PageAsync(formPage);
            var token = TokenField().Match(html);
            Assert.True(token.Success, $"{formPage} has no antiforgery token");
            fields["__af"] = WebUtility.HtmlDecode(token.Groups[1].Value);
        }

        return await http.PostAsync(action, new FormUrlEncodedContent(fields), Cancel);
    }

    /// <summary>Posts a form with files, as a browser sends a form of enctype multipart/form-data, with its page's antiforgery token.</summary>
    public async Task<HttpResponseMessage> PostFilesAsync(string formPage, string action, Dictionary<string, string> fields, params (string Name, string FileName, byte[] Content)[] files)
    {
        var (_, html) = await PageAsync(formPage);
        using var form = new MultipartFormDataContent { { new StringContent(WebUtility.HtmlDecode(TokenField().Match(html).Groups[1].Value)), "__af" } };
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        foreach (var (name, fileName, content) in files) form.Add(new ByteArrayContent(content), name, fileName);
        return await http.PostAsync(action, form, Cancel);
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request) => http.SendAsync(request, Cancel);

    public void Dispose() => http.Dispose();

    [GeneratedRegex("name=\"__af\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}

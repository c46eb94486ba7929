using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>
/// Behind a reverse proxy: the client a trusted proxy names in X-Forwarded-For is whom the attempt limits count;
/// from any other address the header is the sender's own word, and the socket's address counts.
/// </summary>
public sealed class TrustedProxyTests
{
    /// <summary>The proxy on 127.0.0.1 forwards logins of two clients; the per-address limit is two a minute.</summary>
    [Theory]
    // A trusted proxy: each client has its two logins; a client's own X-Forwarded-For before the proxy's entry changes nothing.
    [InlineData("127.0.0.1", new[] { 200, 200, 429, 200, 429 })]
    [InlineData("127.0.0.0/8", new[] { 200, 200, 429, 200, 429 })]
    [InlineData("::1, 127.0.0.1", new[] { 200, 200, 429, 200, 429 })]
    // No proxy trusted, or another one: every login is the one address 127.0.0.1.
    [InlineData("", new[] { 200, 200, 429, 429, 429 })]
    [InlineData("127.0.0.2", new[] { 200, 200, 429, 429, 429 })]
    [InlineData("10.0.0.0/8", new[] { 200, 200, 429, 429, 429 })]
    public async Task LimitsCountTheClientATrustedProxyNamesAndTheSocketAddressOtherwise(string trusted, int[] expected)
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:TrustedProxies"] = trusted,
            ["Lunora:Limits:LoginPerAddressPerMinute"] = "2",
        });
        var accounts = new List<TestAccount>();
        for (var i = 0; i < expected.Length; i++) accounts.Add(await server.CreateUserAsync());
        string[] forwardedFor = ["203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.2", "198.51.100.7, 203.0.113.1"];

        var statuses = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            using var http = new HttpClient();
            http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor[i]);
            statuses.Add((await new AppRequests(http, server.BaseUrl, server.SigningKey).LoginAsync(accounts[i].Username, accounts[i].Password)).Status);
        }

        Assert.Equal(expected, statuses);
    }

    [Fact]
    public async Task APasswordResetRequestNamesTheClientTheTrustedProxyForwarded()
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?> { ["Lunora:TrustedProxies"] = "127.0.0.1" });
        var account = await server.CreateUserAsync();
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add("X-Forwarded-For", "203.0.113.9");

        var reply = await new AppRequests(http, server.BaseUrl, server.SigningKey)
            .PostAsync("app/forgot-password", $"{{\"username\":\"{account.Username}\",\"email\":\"parent@example.org\"}}");

        Assert.Equal(200, reply.Status);
        Assert.Equal("203.0.113.9", Assert.Single(await server.Admin.ResetRequestsAsync(includeHandled: true)).ClientAddress);
    }

    [Theory]
    [InlineData("proxy.example")]
    [InlineData("10.0.0.0/40")]
    [InlineData("10.0.0.1, 300.1.1.1")]
    public async Task ATrustedProxyThatIsNoAddressStopsTheServerWithWhatItMustBe(string trusted)
    {
        var refused = await Assert.ThrowsAsync<StartupException>(() => LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:TrustedProxies"] = trusted,
        }));

        Assert.Matches("^Lunora:TrustedProxies: \"[^\"]+\" is neither an address \\(10.0.0.5\\) nor a network \\(10.0.0.0/24\\)\\.$", refused.Message);
    }
}

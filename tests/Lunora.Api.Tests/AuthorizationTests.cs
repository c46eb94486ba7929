/*
 * Sends real requests to the API to check which header sets carry a session token and how a
 * request without a usable one is refused. Users and their tokens come from the injected
 * ApiServerFixture, and its App client turns the header set argument into headers. The two
 * refusals share status 401 and differ only in their text: "Missing bearer token" when no token
 * arrives, "invalid token" when one arrives that the server does not know. Both texts are compared
 * exactly, so rewording either one on the server fails these tests.
 */
using Lunora.Api.Operations;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>The session token in every header set the app sends, and the refusals the app acts on.</summary>
public sealed class AuthorizationTests(ApiServerFixture server)
{
    [Theory]
    [InlineData(HeaderSet.Standard)]
    [InlineData(HeaderSet.Compatible)]
    [InlineData(HeaderSet.BearerOnly)]
    [InlineData(HeaderSet.AccessTokenOnly)]
    public async Task EveryHeaderSetOfTheAppIsAccepted(HeaderSet headers)
    {
        var token = await server.CreateSignedInUserAsync();

        var reply = await server.App.PostAsync("app/diary/download", """{"year":2025,"month":3}""", headers, token);

        Assert.Equal(200, reply.Status);
        Assert.True(reply.Ok);
    }

    [Fact]
    public async Task EveryUserOperationWithoutATokenIs401MissingBearerToken()
    {
        // The list is read from the operation table itself, so a new entry with NeedsUser set is
        // covered without touching this test.
        foreach (var operation in OperationTable.All.Where(o => o.NeedsUser))
        {
            var reply = await server.App.SendAsync(new HttpMethod(operation.Method), server.App.Url(operation.Path), operation.Method == "POST" ? "{}" : null, HeaderSet.None, null, []);

            // The message names the operation, since one test walks through many and the status
            // alone would not tell which one failed.
            Assert.True(reply.Status == 401, $"{operation.Method} {operation.Path} answered {reply.Status}");
            Assert.Equal("Missing bearer token", reply.Message);
        }
    }

    [Theory]
    [InlineData(HeaderSet.Standard, "0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData(HeaderSet.AccessTokenOnly, "not-a-token")]
    [InlineData(HeaderSet.BearerOnly, "Bearer-looking ' junk")]
    public async Task UnknownTokenIs401InvalidToken(HeaderSet headers, string token)
    {
        var reply = await server.App.GetAsync("app/profile", headers, token);

        Assert.Equal(401, reply.Status);
        Assert.Equal("invalid token", reply.Message);
    }

    [Fact]
    public async Task EmptyBearerValueCountsAsNoToken()
    {
        var reply = await server.App.GetAsync("app/profile", HeaderSet.BearerOnly, "");

        Assert.Equal(401, reply.Status);
        Assert.Equal("Missing bearer token", reply.Message);
    }

    [Fact]
    public async Task OpenOperationsNeedNoToken()
    {
        var videos = await server.App.GetAsync("app/video/v2");
        var version = await server.App.GetAsync("app/version/check", query: "&version=1.3&device=Android");

        Assert.Equal(200, videos.Status);
        Assert.Equal(200, version.Status);
    }
}

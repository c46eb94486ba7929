using Lunora.Api.Testing;
namespace Lunora.Api.Tests;

/// <summary>The whole server on PostgreSQL: login, a diary day round trip and the one active device.</summary>
public sealed class PostgresServerTests
{
    [Fact]
    public async Task ServerOnPostgresKeepsDaysAndOneSession()
    {
        Backends.RequireAvailable(ScratchDatabase.Kind.Postgres);
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Postgres);
        var account = await server.CreateUserAsync();
        var firstDevice = await server.LoginAsync(account);
        var token = await server.LoginAsync(account);

        var upload = await server.App.PostAsync("app/diary/upload", """{"year":2025,"month":3,"day":14,"level_of_signal":1,"data":"v2|s=0|t=|i=|p=-1|r=-1|x="}""", HeaderSet.BearerOnly, token);
        var page = await server.App.PostAsync("app/diary/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);
        var old = await server.App.GetAsync("app/profile", HeaderSet.Standard, firstDevice);

        Assert.True(upload.Ok);
        Assert.Equal(1, page.Json.GetProperty("total").GetInt64());
        Assert.Equal("v2|s=0|t=|i=|p=-1|r=-1|x=", page.Json.GetProperty("records")[0].GetProperty("data").GetString());
        Assert.Equal(401, old.Status);
    }
}

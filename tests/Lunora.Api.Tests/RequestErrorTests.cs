using System.Text;
using Lunora.Api.Operations;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>Unknown operations, wrong methods, bad bodies and oversized bodies: each a clear refusal, never a 500.</summary>
public sealed class RequestErrorTests(ApiServerFixture server)
{
    [Theory]
    [InlineData("app/unknown")]
    [InlineData("")]
    [InlineData("App/Login")]
    [InlineData("app/diary/upload/extra")]
    public async Task UnknownOperationIs404RouteNotFound(string operation)
    {
        var reply = await server.App.PostAsync(operation, "{}");

        Assert.Equal(404, reply.Status);
        Assert.Equal("Route not found", reply.Message);
    }

    [Fact]
    public async Task AddressOutsideTheEndpointIs404RouteNotFound()
    {
        var baseAddress = server.BaseUrl[..^"/api".Length];
        var cancel = TestContext.Current.CancellationToken;
        using var response = await server.Http.GetAsync(baseAddress + "/index.html", cancel);

        Assert.Equal(404, (int)response.StatusCode);
        Assert.Contains("Route not found", await response.Content.ReadAsStringAsync(cancel));
    }

    [Fact]
    public async Task WrongMethodIs405AndNamesTheAllowedOne()
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, server.App.Url("app/video/v2"));
        using var response = await server.Http.SendAsync(message, TestContext.Current.CancellationToken);

        Assert.Equal(405, (int)response.StatusCode);
        Assert.Equal("GET", string.Join(",", response.Content.Headers.Allow));
    }

    [Theory]
    [InlineData("""{"year":2025,"month":3""", "the request body is not valid JSON")]
    [InlineData("not json", "the request body is not valid JSON")]
    [InlineData("[2025,3]", "the request body must be a JSON object")]
    [InlineData("""{"year":"2025","month":3}""", "'year' must be a whole number")]
    [InlineData("""{"year":2025.5,"month":3}""", "'year' must be a whole number")]
    [InlineData("""{"year":2025}""", "'month' is missing")]
    [InlineData("""{"year":2025,"month":13}""", "'month' must be between 1 and 12")]
    public async Task MalformedBodyIs400WithAClearMessage(string body, string message)
    {
        var token = await server.CreateSignedInUserAsync();

        var reply = await server.App.PostAsync("app/diary/download", body, HeaderSet.AccessTokenOnly, token);

        Assert.Equal(400, reply.Status);
        Assert.False(reply.Ok);
        Assert.StartsWith(message, reply.Message);
    }

    [Fact]
    public async Task BodyOfOneMebibyteIsAcceptedAndOneByteMoreIs413()
    {
        var token = await server.CreateSignedInUserAsync();
        string Body(int size)
        {
            const string head = """{"year":2025,"month":3,"day":14,"level_of_signal":0,"data":" """;
            return head.TrimEnd() + new string('x', size - head.TrimEnd().Length - 2) + "\"}";
        }

        var atLimit = await server.App.PostAsync("app/diary/upload", Body(ApiEndpoint.MAX_BODY_BYTES), HeaderSet.BearerOnly, token);
        var overLimit = await server.App.PostAsync("app/diary/upload", Body(ApiEndpoint.MAX_BODY_BYTES + 1), HeaderSet.BearerOnly, token);

        Assert.Equal(200, atLimit.Status);
        Assert.Equal(413, overLimit.Status);
        Assert.Equal("request body is larger than 1 MiB", overLimit.Message);
    }

    [Fact]
    public async Task LineBreaksAndTabsPassedRawInsideStringsAreKept()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // The question form escapes line breaks but not tabs; the diary escapes neither.
        var question = await server.App.PostAsync("app/question/upload", "{\"question\":\"Cough\tat night\\nand \\\"wheeze\\\"\",\"tel\":\"91234567\"}", HeaderSet.Compatible, token);
        var diary = await server.App.PostAsync("app/diary/upload", "{\"year\":2025,\"month\":3,\"day\":1,\"level_of_signal\":1,\"data\":\"line one\nline two\"}", HeaderSet.BearerOnly, token);

        Assert.Equal(200, question.Status);
        Assert.Equal(200, diary.Status);
        var stored = (await server.Admin.QuestionsAsync()).Single(q => q.Username == account.Username);
        Assert.Equal("Cough\tat night\nand \"wheeze\"", stored.Question);
        var day = Assert.Single(await server.Get<DiaryStore>().MonthAsync(account.Id, 2025, 3));
        Assert.Equal("line one\nline two", day.Data);
    }

    [Fact]
    public async Task RefusedRequestsLeaveStoredRecordsAsTheyWere()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        await server.App.PostAsync("app/diary/upload", """{"year":2025,"month":3,"day":14,"level_of_signal":1,"data":"v2|s=0|t=|i=|p=-1|r=-1|x="}""", HeaderSet.BearerOnly, token);

        var refused = await server.App.PostAsync("app/diary/upload", """{"year":2025,"month":3,"day":14,"level_of_signal":7,"data":""}""", HeaderSet.BearerOnly, token);

        Assert.Equal(400, refused.Status);
        Assert.Equal("'level_of_signal' must be 0, 1 or 2", refused.Message);
        var day = Assert.Single(await server.Get<DiaryStore>().MonthAsync(account.Id, 2025, 3));
        Assert.Equal(1, day.LevelOfSignal);
        Assert.Equal("v2|s=0|t=|i=|p=-1|r=-1|x=", day.Data);
    }
}

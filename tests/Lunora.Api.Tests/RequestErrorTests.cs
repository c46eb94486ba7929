/*
 * Sends requests the server must turn down and checks the status, the message and, where it
 * matters, that stored records are unchanged. Most tests go through the fixture's app client with
 * a newly made user's token, so the refusal is for the request and not for a missing login. Where
 * a response header or an address outside the endpoint is under test, the request goes through the
 * plain HTTP client instead. Two bodies at the edge of what is accepted, one of exactly the size
 * limit and one with raw control characters, must succeed.
 */
using System.Text;
using Lunora.Api.Operations;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>Unknown operations, wrong methods, bad bodies and oversized bodies: each a clear refusal, never a 500.</summary>
public sealed class RequestErrorTests(ApiServerFixture server)
{
    /// <summary>
    /// Paths are matched whole and by case: the rows hold an unknown name, an empty one, capitals,
    /// and a real path with one more segment. No token is passed, so the 404 does not depend on
    /// being signed in.
    /// </summary>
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
        // Built by hand because the test needs the response's headers. HttpClient files Allow
        // under the content's headers, not the response's own.
        using var message = new HttpRequestMessage(HttpMethod.Post, server.App.Url("app/video/v2"));
        using var response = await server.Http.SendAsync(message, TestContext.Current.CancellationToken);

        Assert.Equal(405, (int)response.StatusCode);
        Assert.Equal("GET", string.Join(",", response.Content.Headers.Allow));
    }

    /// <summary>
    /// Each message is the start of the one expected. The first body is 22 bytes long, so its
    /// missing brace is reported at byte 23. 2025 is no leap year, so 29 February is refused. A
    /// reading of 0.000 is out of range although a predicted value may be 0, and 10.001 is just
    /// past the top. Where a value may come under two names, both must agree. Rows for dates stop
    /// after "and " because the last day allowed moves with the clock.
    /// </summary>
    [Theory]
    [InlineData("app/diary/download", """{"year":2025,"month":3""", "the request body is not valid JSON (line 1, byte 23)")]
    [InlineData("app/diary/download", "not json", "the request body is not valid JSON")]
    [InlineData("app/diary/download", "[2025,3]", "the request body must be a JSON object")]
    [InlineData("app/diary/download", """{"year":"2025","month":3}""", "'year' must be a whole number")]
    [InlineData("app/diary/download", """{"year":2025.5,"month":3}""", "'year' must be a whole number")]
    [InlineData("app/diary/download", """{"year":2025}""", "'month' is missing")]
    [InlineData("app/diary/download", """{"year":2025,"month":13}""", "'month' must be between 1 and 12")]
    [InlineData("app/diary/upload", """{"year":2025,"month":2,"day":29,"level_of_signal":0,"data":""}""", "2025-2-29 is not a calendar date")]
    [InlineData("app/diary/upload", """{"year":2025,"month":3,"level_of_signal":0,"data":""}""", "'year', 'month' and 'day' must be given together")]
    [InlineData("app/diary/upload", """{"year":2025,"month":3,"day":14,"data":""}""", "'level_of_signal' is missing")]
    [InlineData("app/diary/upload", """{"year":2025,"month":3,"day":14,"level_of_signal":0,"data":{"schema":"v3"}}""", "'data' must be a string")]
    [InlineData("app/diary/download-all", """{"limit":0,"offset":0}""", "'limit' must be between 1 and 1000")]
    [InlineData("app/fev1-record/download-all", """{"limit":200,"offset":-200}""", "'offset' must not be negative")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":0.000,"fev1_predicted":3.100}""", "'fev1_record' must be above 0 and at most 10 L")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":1e30,"fev1_predicted":3.100}""", "'fev1_record' must be above 0 and at most 10 L")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":10.001,"fev1_predicted":3.100}""", "'fev1_record' must be above 0 and at most 10 L")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":2.000,"fev1_predicted":-1.000}""", "'fev1_predicted' must be from 0 to 10 L")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":2.000,"fev1_predicted":99.000}""", "'fev1_predicted' must be from 0 to 10 L")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":2.350,"fev1_predicted":3.100,"create_date":"0001-01-01 00:00:00"}""", "'create_date' must lie between 1900-01-01 and ")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":2.350,"fev1_predicted":3.100,"create_date":"9999-12-31 23:59:59"}""", "'create_date' must lie between 1900-01-01 and ")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":2.350,"fev1_predicted":3.100,"year":1899,"month":12,"day":31}""", "the day must lie between 1900-01-01 and ")]
    [InlineData("app/diary/upload", """{"year":1,"month":1,"day":1,"level_of_signal":0,"data":""}""", "the day must lie between 1900-01-01 and ")]
    [InlineData("app/diary/upload", """{"year":9999,"month":1,"day":1,"level_of_signal":0,"data":""}""", "the day must lie between 1900-01-01 and ")]
    [InlineData("app/act-record/upload", """{"flow_type":1,"total_score":20,"create_date":"1850-06-01 10:00:00"}""", "'create_date' must lie between 1900-01-01 and ")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":"2.350","fev1_predicted":3.100}""", "'fev1_record' must be a number")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":2.350,"fev1_predicted":3.100,"create_date":"yesterday"}""", "'create_date' must be a date and time such as \"2025-03-14 08:30:00\"")]
    [InlineData("app/act-record/upload", """{"flow_type":0,"total_score":20,"flowType":1,"totalScore":20,"totalscore":20}""", "'flow_type' and 'flowType' must carry the same value")]
    [InlineData("app/act-record/upload", """{"flow_type":2,"total_score":20}""", "'flow_type' must be 0 (under 12, with caregiver) or 1 (12 or above)")]
    [InlineData("app/act/upload", """{"flow_type":1}""", "'total_score' is missing (also accepted as 'totalScore', 'totalscore')")]
    [InlineData("app/act-record/upload/", """{"flow_type":1,"total_score":20,"data":"1,2"}""", "'data' must be an object")]
    [InlineData("app/user-alert-record/upload", """{"record_type":3,"reccord_type":3,"signal_level":1,"signallevel":1,"isProcessed":0}""", "'record_type' must be 1 (ACT result) or 2 (FEV1 reading)")]
    [InlineData("app/user-alert-record/upload", """{"record_type":1,"reccord_type":1,"signal_level":3,"signallevel":3,"isProcessed":0}""", "'signal_level' must be 0, 1 or 2")]
    [InlineData("app/user-aleart-record/upload", """{"record_type":1,"reccord_type":2,"signal_level":1,"signallevel":1,"isProcessed":0}""", "'record_type' and 'reccord_type' must carry the same value")]
    [InlineData("app/user-alert-record/upload", """{"record_type":2,"reccord_type":2,"signal_level":2,"signallevel":2,"isProcessed":0,"event_time":"this morning"}""", "'event_time' must be a date and time such as \"2025-03-14 08:30:00\"")]
    [InlineData("app/user-alert-record/upload", """{"record_type":2,"reccord_type":2,"signal_level":2,"signallevel":2,"isProcessed":0,"event_time":"9999-12-31 23:59:59"}""", "'event_time' must lie between 1900-01-01 and ")]
    [InlineData("app/engagement/upload", """{"id":7,"video_id":8,"type":"video"}""", "'id' and 'video_id' must carry the same value")]
    [InlineData("app/engagement/upload", """{"id":7,"type":"quiz"}""", "'item_type' must be \"video\" or \"game\"")]
    [InlineData("app/engagement/upload", """{"id":7,"type":"video","item_type":"game"}""", "'item_type' and 'type' must carry the same value")]
    [InlineData("app/question/upload", """{"question":"Hello"}""", "an 'email' or a 'tel' to reply to is needed")]
    [InlineData("app/question/upload", """{"question":"","tel":"91234567"}""", "'question' is empty")]
    [InlineData("app/forgot-password", """{"username":" ","email":"parent@example.org"}""", "'username' and 'email' are both needed")]
    [InlineData("app/asthma-plan/check-update", """{"id":"7","edit_date":""}""", "'id' must be a whole number")]
    public async Task BadBodyIs400WithAClearMessage(string operation, string body, string message)
    {
        // Signed in, so that an operation needing a login gets as far as judging the body.
        var token = await server.CreateSignedInUserAsync();

        var reply = await server.App.PostAsync(operation, body, HeaderSet.Compatible, token);

        Assert.Equal(400, reply.Status);
        Assert.False(reply.Ok);
        // Compares the start only, since some rows leave out an ending that varies, such as the
        // latest day allowed.
        Assert.StartsWith(message, reply.Message);
    }

    /// <summary>
    /// The diary gives its day as three numbers and the other two as one date and time; both forms
    /// must lead to the same reason and the same bounds.
    /// </summary>
    [Theory]
    [InlineData("app/diary/upload", """{"year":2099,"month":1,"day":1,"level_of_signal":0,"data":""}""")]
    [InlineData("app/fev1-record/upload", """{"fev1_record":2.350,"fev1_predicted":3.100,"create_date":"2099-01-01 08:00:00"}""")]
    [InlineData("app/act-record/upload", """{"flow_type":1,"total_score":20,"create_date":"2099-01-01 10:00:00"}""")]
    public async Task ARecordDatedAfterTomorrowIsRefusedForItsDateWithTheDaysAllowed(string operation, string body)
    {
        var token = await server.CreateSignedInUserAsync();

        var reply = await server.App.PostAsync(operation, body, HeaderSet.Compatible, token);

        Assert.Equal(400, reply.Status);
        // The reason and both bounds are members of their own, so a client can act on them without
        // taking the message apart.
        Assert.Equal("date", reply.Json.GetProperty("reason").GetString());
        Assert.Equal("1900-01-01", reply.Json.GetProperty("earliest_day").GetString());
        // The last day allowed is tomorrow by the local clock: on 2025-03-14 it is "2025-03-15".
        // The invariant culture keeps the digits and the calendar the same on every machine.
        var tomorrow = DateOnly.FromDateTime(DateTime.Now).AddDays(1);
        Assert.Equal(tomorrow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), reply.Json.GetProperty("latest_day").GetString());
        // Ties the message to the member, and covers the ending that the test of bad bodies leaves
        // open.
        Assert.EndsWith(reply.Json.GetProperty("latest_day").GetString()!, reply.Message);
    }

    /// <summary>Every operation that reads a body, with half of a surrogate pair escaped in a value or in a key.</summary>
    public static TheoryData<string, string> HalfSurrogateBodies()
    {
        // Filled from the operation table, so a POST operation added there is tested without a
        // change here; each one gets two bodies.
        var data = new TheoryData<string, string>();
        foreach (var operation in OperationTable.All.Where(o => o.Method == "POST"))
        {
            data.Add(operation.Path, """{"username":"\ud800","password":"x","year":2025}""");
            // Here a key holds a second half with no first before it, and a nested value holds a
            // lone first half, so both places and both halves are covered.
            data.Add(operation.Path, """{"\udc00a":1,"data":{"child_answers":"\ud83d"}}""");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(HalfSurrogateBodies))]
    public async Task HalfOfASurrogatePairIs400NotValidJson(string operation, string body)
    {
        var token = await server.CreateSignedInUserAsync();

        var reply = await server.App.PostAsync(operation, body, HeaderSet.Compatible, token);
        // The same body goes to the login operation with no token, so a caller who is not signed
        // in must get a 400 as well.
        var withoutLogin = await server.App.PostAsync("app/login", body);

        Assert.Equal((400, "the request body is not valid JSON (a string holds half of a surrogate pair)"), (reply.Status, reply.Message));
        Assert.Equal(400, withoutLogin.Status);
    }

    [Fact]
    public async Task BodyOfOneMebibyteIsAcceptedAndOneByteMoreIs413()
    {
        // One user serves all the uploads, each for the same day, since only the size of the body
        // differs.
        var token = await server.CreateSignedInUserAsync();
        string Body(int size)
        {
            // A raw string literal cannot end in a quotation mark right before its closing ones,
            // hence the space at the end, which TrimEnd takes off again.
            const string head = """{"year":2025,"month":3,"day":14,"level_of_signal":0,"data":" """;
            // Two characters are set aside for the closing quotation mark and brace. The trimmed
            // head is 60 long, so a size of 1,048,576 takes 1,048,514 x's. All of it is ASCII, so
            // characters and UTF-8 bytes count the same.
            return head.TrimEnd() + new string('x', size - head.TrimEnd().Length - 2) + "\"}";
        }

        // The limit itself is still allowed: the two bodies differ by a single x, which pins the
        // comparison to "larger than".
        var atLimit = await server.App.PostAsync("app/diary/upload", Body(ApiEndpoint.MAX_BODY_BYTES), HeaderSet.BearerOnly, token);
        var overLimit = await server.App.PostAsync("app/diary/upload", Body(ApiEndpoint.MAX_BODY_BYTES + 1), HeaderSet.BearerOnly, token);

        Assert.Equal(200, atLimit.Status);
        Assert.Equal(413, overLimit.Status);
        Assert.Equal("request body is larger than 1 MiB", overLimit.Message);

        // The client sees the reply, not a broken pipe, even for a body several times the limit; the
        // connection then closes, and the reply says so, so no client reuses it.
        foreach (var size in new[] { ApiEndpoint.MAX_BODY_BYTES + 1, 4 * ApiEndpoint.MAX_BODY_BYTES })
        {
            // Sent through the plain client because the Connection header of the response is
            // checked below.
            using var request = new HttpRequestMessage(HttpMethod.Post, server.App.Url("app/diary/upload"))
            {
                Content = new StringContent(Body(size)),
            };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using var raw = await server.Http.SendAsync(request, TestContext.Current.CancellationToken);
            Assert.Equal(413, (int)raw.StatusCode);
            // True only when the reply carries "Connection: close"; without that header the value
            // is null and the check fails.
            Assert.True(raw.Headers.ConnectionClose);
        }
    }

    /// <summary>
    /// JSON itself forbids raw control characters inside strings, so a strict parser would refuse
    /// both bodies. Accepting them is a rule of this server that a change of parser could break.
    /// </summary>
    [Fact]
    public async Task LineBreaksAndTabsPassedRawInsideStringsAreKept()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // The question form escapes line breaks but not tabs; the diary escapes neither.
        var question = await server.App.PostAsync("app/question/upload", "{\"question\":\"Cough\tat night\\nand \\\"wheeze\\\"\",\"tel\":\"91234567\"}", HeaderSet.Compatible, token);
        // In this C# literal \n is a real line break in the body, while the question's \\n reaches
        // the server as a JSON escape.
        var diary = await server.App.PostAsync("app/diary/upload", "{\"year\":2025,\"month\":3,\"day\":1,\"level_of_signal\":1,\"data\":\"line one\nline two\"}", HeaderSet.BearerOnly, token);

        Assert.Equal(200, question.Status);
        Assert.Equal(200, diary.Status);
        // Looked up by the new user's name, as the list may hold questions from other tests;
        // Single also fails if the question was stored twice.
        var stored = (await server.Admin.QuestionsAsync()).Single(q => q.Username == account.Username);
        // The raw tab and the escaped line break must both be stored as the characters they stand
        // for.
        Assert.Equal("Cough\tat night\nand \"wheeze\"", stored.Question);
        // Read from the store, past the API, so the check is on what was kept and not on how a
        // reply writes it.
        var day = Assert.Single(await server.Get<DiaryStore>().MonthAsync(account.Id, 2025, 3));
        Assert.Equal("line one\nline two", day.Data);
    }

    [Fact]
    public async Task RefusedRequestsLeaveStoredRecordsAsTheyWere()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        // Stores a good record first, with a level and data that both differ from the ones refused
        // next, so an overwrite of either would show.
        await server.App.PostAsync("app/diary/upload", """{"year":2025,"month":3,"day":14,"level_of_signal":1,"data":"v2|s=0|t=|i=|p=-1|r=-1|x="}""", HeaderSet.BearerOnly, token);

        // The same day as the stored record, since a refused upload for another day could not show
        // an overwrite. Only the level, 7, is out of range.
        var refused = await server.App.PostAsync("app/diary/upload", """{"year":2025,"month":3,"day":14,"level_of_signal":7,"data":""}""", HeaderSet.BearerOnly, token);

        Assert.Equal(400, refused.Status);
        Assert.Equal("'level_of_signal' must be 0, 1 or 2", refused.Message);
        // Single proves that no second record was added either.
        var day = Assert.Single(await server.Get<DiaryStore>().MonthAsync(account.Id, 2025, 3));
        Assert.Equal(1, day.LevelOfSignal);
        Assert.Equal("v2|s=0|t=|i=|p=-1|r=-1|x=", day.Data);
    }
}

/*
 * Sends the app's video, engagement and question requests to the server held by the fixture, then
 * checks the replies and what was stored. Data goes in through server.Admin or server.App and is
 * read back through the other side, or directly from the database for engagements. The server
 * outlives a single test, so rows of other tests may be present: the checks pick their own row by
 * the id returned or by a newly created account. Tests of published files fetch them over plain
 * HTTP from the media address beside the API.
 */
using System.Net;
using System.Net.Http.Headers;
using Dapper;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>The video list, engagement reports from videos and games, and questions to the clinical team.</summary>
public sealed class EducationAndContactTests(ApiServerFixture server)
{
    /// <summary>
    /// Gives a different text to each member, so a mix-up between the two languages, or between the
    /// video's link and its thumbnail, would be noticed.
    /// </summary>
    [Fact]
    public async Task PublishedVideoIsListedWithEveryMemberTheAppReads()
    {
        var id = await server.Admin.AddVideoAsync("吸入器", "Inhaler", "學習使用", "How to use it", "https://clinic.example.org/v/inhaler.mp4", "https://clinic.example.org/v/inhaler.jpg");

        var reply = await server.App.GetAsync("app/video/v2");

        Assert.True(reply.Ok);
        // Finds the video by its id, since the list may also hold videos published by other tests.
        var video = Assert.Single(reply.Json.GetProperty("data").EnumerateArray(), v => v.GetProperty("id").GetInt64() == id);
        Assert.Equal("吸入器", video.GetProperty("title").GetString());
        Assert.Equal("學習使用", video.GetProperty("content").GetString());
        Assert.Equal("Inhaler", video.GetProperty("title_en").GetString());
        Assert.Equal("How to use it", video.GetProperty("content_en").GetString());
        Assert.Equal("https://clinic.example.org/v/inhaler.mp4", video.GetProperty("link").GetString());
        Assert.Equal("https://clinic.example.org/v/inhaler.jpg", video.GetProperty("img_link").GetString());
        // The server sets this moment itself, so only the form is checked: a date such as
        // 2025-03-14, a space, then the time.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} ", video.GetProperty("create_Date").GetString());
    }

    /// <summary>
    /// The bodies repeat the same id and type under several names, as the two sources send them.
    /// What counts is the stored pair: ("video", 7) for the first and ("game", 0) for the second,
    /// so an id of 0 is a valid item and not a missing one. The test itself publishes no video 7.
    /// </summary>
    [Theory]
    [InlineData("""{"id":7,"video_id":7,"content_id":7,"game_id":7,"type":"video","content_type":"video","item_type":"video","create_date":"2025-03-14 20:05:00","createDate":"2025-03-14 20:05:00"}""", "unity-video-engagement", "video", 7)]
    [InlineData("""{"id":0,"game_id":0,"video_id":0,"content_id":0,"type":"game","content_type":"game","item_type":"game","create_date":"2025-03-14 20:05:00","createDate":"2025-03-14 20:05:00"}""", "unity-game-engagement", "game", 0)]
    public async Task EngagementOfAVideoOrAGameIsRecorded(string body, string source, string itemType, int itemId)
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);

        var reply = await server.App.PostAsync("app/engagement/upload", body, HeaderSet.Compatible, token,
            ("X-Debug-Trace-Id", "trace-1"), ("X-Debug-Client-Time", "2025-03-14 20:05:00"), ("X-Debug-Source", source));

        Assert.Equal(200, reply.Status);
        Assert.True(reply.Ok);
        Assert.True(reply.Json.GetProperty("id").GetInt64() > 0);
        Assert.Equal((itemType, itemId), await StoredEngagementAsync(account.Id));
    }

    /// <summary>
    /// A question needs only one way of contact, and the one left out is stored as empty text. The
    /// third case shows that an e-mail without the form of an address is kept as typed and does not
    /// cause a refusal, so what the parent wrote is not lost.
    /// </summary>
    [Theory]
    [InlineData("""{"question":"Is a spacer needed?","email":"parent@example.org"}""", "parent@example.org", "")]
    [InlineData("""{"question":"Is a spacer needed?","tel":"91234567"}""", "", "91234567")]
    [InlineData("""{"question":"Is a spacer needed?","email":"not-an-address","tel":"91234567"}""", "not-an-address", "91234567")]
    public async Task QuestionIsKeptWithTheContactGiven(string body, string email, string tel)
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);

        var reply = await server.App.PostAsync("app/question/upload", body, HeaderSet.Compatible, token);

        Assert.True(reply.Ok);
        var stored = Assert.Single(await server.Admin.QuestionsAsync(), q => q.Id == reply.Json.GetProperty("id").GetInt64());
        Assert.Equal((account.Username, "Is a spacer needed?", email, tel), (stored.Username, stored.Question, stored.Email, stored.Tel));
    }

    /// <summary>One of our demo videos and its thumbnail, as a clinic would publish them from files.</summary>
    public static string DemoFile(string name) => Path.Combine(AppContext.BaseDirectory, "demo-videos", name);

    /// <summary>
    /// Follows a published file from the listing to its bytes: first the whole video, then a part
    /// of it, then the thumbnail. Players ask for parts when seeking, so the range reply has to
    /// match the file exactly.
    /// </summary>
    [Fact]
    public async Task VideoPublishedFromAFileIsListedOnTheServersOwnAddressAndServedInRanges()
    {
        var id = await server.Admin.AddVideoFileAsync("三個區域", "Three zones", "", "", DemoFile("three-zones.mp4"), DemoFile("three-zones.png"));
        var root = server.BaseUrl[..^"api".Length];

        var video = Assert.Single((await server.App.GetAsync("app/video/v2")).Json.GetProperty("data").EnumerateArray(), v => v.GetProperty("id").GetInt64() == id);
        var link = video.GetProperty("link").GetString()!;
        var thumbnail = video.GetProperty("img_link").GetString()!;
        // Only the beginning is compared, which leaves the server free in what follows
        // "three-zones" in the stored name.
        Assert.StartsWith(root + "media/three-zones", link);
        Assert.StartsWith(root + "media/three-zones", thumbnail);

        var bytes = await File.ReadAllBytesAsync(DemoFile("three-zones.mp4"), TestContext.Current.CancellationToken);
        using var whole = await server.Http.GetAsync(link, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
        Assert.Contains("bytes", whole.Headers.AcceptRanges);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));

        using var ask = new HttpRequestMessage(HttpMethod.Get, link);
        // Both ends of an HTTP range are included, so 1000 to 1999 is 1000 bytes. The C# range
        // used for comparison excludes its end and is therefore written 1000..2000. The demo file
        // must have at least 2000 bytes for this.
        ask.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var part = await server.Http.SendAsync(ask, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal($"bytes 1000-1999/{bytes.Length}", part.Content.Headers.ContentRange?.ToString());
        Assert.Equal(bytes[1000..2000], await part.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));

        using var picture = await server.Http.GetAsync(thumbnail, TestContext.Current.CancellationToken);
        Assert.Equal(("image/png", HttpStatusCode.OK), (picture.Content.Headers.ContentType?.MediaType, picture.StatusCode));
    }

    /// <summary>
    /// Names that must not be served: one that does not exist, encoded forms of a step to the
    /// parent folder, a hidden file, and the name of a database file. The answer is 404 in each
    /// case, the same as for a file that is not there.
    /// </summary>
    [Theory]
    [InlineData("missing.mp4")]
    [InlineData("..%2Flunora.db")]
    [InlineData("%2E%2E")]
    [InlineData(".hidden.mp4")]
    [InlineData("lunora.db")]
    public async Task OnlyPublishedMediaFilesAreServed(string name)
    {
        await server.Admin.AddVideoFileAsync("三個區域", "Three zones", "", "", DemoFile("three-zones.mp4"));
        // The hidden file really exists in the media folder, so its 404 comes from a refusal and
        // not from absence. Publishing a video first matters too, as WriteAllText does not create
        // a missing folder.
        File.WriteAllText(Path.Combine(server.Get<MediaLibrary>().Folder, ".hidden.mp4"), "not published");

        using var reply = await server.Http.GetAsync(server.BaseUrl[..^"api".Length] + "media/" + name, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    /// <summary>
    /// Reads the row straight from the database. QuerySingle fails on no row and on more than one,
    /// so the caller has to use a new account that has reported exactly once.
    /// </summary>
    private async Task<(string ItemType, int ItemId)> StoredEngagementAsync(long userId)
    {
        await using var connection = await server.Get<Database>().OpenAsync();
        // Dapper fills a value tuple by column position, not by name, so the order of the selected
        // columns must match the tuple. The id is read as a long and narrowed afterwards for the
        // caller's comparison.
        var row = await connection.QuerySingleAsync<(string ItemType, long ItemId)>(
            "SELECT item_type, item_id FROM engagements WHERE user_id = @userId", new { userId });
        return (row.ItemType, (int)row.ItemId);
    }
}

/*
 * Exercises the diary operations over HTTP, from upload through month download and paged download
 * to delete. Each test signs in a new user, so its days start out empty and exact counts and
 * totals can be checked although the server is shared between tests. UploadBody writes the request
 * JSON by hand, and the answers are read back as JSON. Together the tests hold the server to one
 * record per user and date, to records returned in date order, and to the diary text coming back
 * unchanged.
 */
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>Diary days: upload as upsert, month download, delete by date, paging, and one user's days kept from another.</summary>
public sealed class DiaryTests(ApiServerFixture server)
{
    // A v3 data text as the app stores it, escaped into the upload body the way the app's EscapeJson does.
    private const string V3_DATA = """{"schema":"v3","baseSignalLevel":1,"finalSignalLevel":1,"compact":"v2|s=0|t=1|i=|p=-1|r=4:Inhaler+B|x=0,9","fev1Confirm":{"required":true,"status":"pending","linkedFev1Timestamp":0,"fev1Level":-1,"fev1Record":-1.0,"confirmedAt":""}}""";

    /// <summary>
    /// Backslashes are escaped before quotes; the other way round, the backslashes just added in
    /// front of the quotes would be doubled and end the JSON string early. For example a"b becomes
    /// a\"b. Line breaks and other control characters are not escaped, so the data passed in must
    /// not contain any.
    /// </summary>
    private static string UploadBody(int year, int month, int day, int level, string data) =>
        $"{{\"year\":{year},\"month\":{month},\"day\":{day},\"level_of_signal\":{level},\"data\":\"{data.Replace("\\", "\\\\").Replace("\"", "\\\"")}\"}}";

    [Fact]
    public async Task UploadReplacesTheDayAndMonthDownloadReturnsIt()
    {
        var token = await server.CreateSignedInUserAsync();

        var first = await server.App.PostAsync("app/diary/upload", UploadBody(2025, 3, 14, 0, "v2|s=|t=|i=|p=-1|r=-1|x="), HeaderSet.BearerOnly, token);
        // Same date as the first upload but another level and text, so the month must hold one
        // record for day 14, with level 1 and the v3 text.
        var second = await server.App.PostAsync("app/diary/upload", UploadBody(2025, 3, 14, 1, V3_DATA), HeaderSet.BearerOnly, token);
        // Day 2 is sent after day 14 yet expected before it, which shows that the download sorts
        // by date and not by arrival. The April day that follows must stay out of the March
        // answer.
        await server.App.PostAsync("app/diary/upload", UploadBody(2025, 3, 2, 0, ""), HeaderSet.BearerOnly, token);
        await server.App.PostAsync("app/diary/upload", UploadBody(2025, 4, 1, 2, ""), HeaderSet.BearerOnly, token);
        var month = await server.App.PostAsync("app/diary/download", """{"year":2025,"month":3}""", HeaderSet.Compatible, token);

        Assert.True(first.Ok);
        Assert.True(second.Ok);
        Assert.Equal(200, month.Status);
        Assert.True(month.Ok);
        var records = month.Json.GetProperty("records").EnumerateArray().ToList();
        Assert.Equal([2, 14], records.Select(r => r.GetProperty("day").GetInt32()));
        var replaced = records[1];
        Assert.Equal(2025, replaced.GetProperty("year").GetInt32());
        Assert.Equal(3, replaced.GetProperty("month").GetInt32());
        Assert.Equal(1, replaced.GetProperty("level_of_signal").GetInt32());
        // The v3 text is itself JSON full of quotes. Equality here means it survived escaping,
        // storage and the reply as plain text, without being parsed or reformatted on the way.
        Assert.Equal(V3_DATA, replaced.GetProperty("data").GetString());
    }

    [Fact]
    public async Task DeleteRemovesOnlyThatDayAndADayAlreadyGoneStillSucceeds()
    {
        var token = await server.CreateSignedInUserAsync();
        await server.App.PostAsync("app/diary/upload", UploadBody(2025, 3, 14, 0, "a"), HeaderSet.BearerOnly, token);
        await server.App.PostAsync("app/diary/upload", UploadBody(2025, 3, 15, 0, "b"), HeaderSet.BearerOnly, token);

        var deleted = await server.App.PostAsync("app/diary/delete", """{"year":2025,"month":3,"day":14}""", HeaderSet.AccessTokenOnly, token);
        // Deleting a day that is gone is still a success for the caller, so a repeated request
        // does no harm; only the "deleted" member tells whether this call removed anything.
        var again = await server.App.PostAsync("app/diary/delete", """{"year":2025,"month":3,"day":14}""", HeaderSet.Compatible, token);
        var month = await server.App.PostAsync("app/diary/download", """{"year":2025,"month":3}""", HeaderSet.AccessTokenOnly, token);

        Assert.True(deleted.Ok);
        Assert.True(deleted.Json.GetProperty("deleted").GetBoolean());
        Assert.True(again.Ok);
        Assert.False(again.Json.GetProperty("deleted").GetBoolean());
        Assert.Equal("b", Assert.Single(month.Json.GetProperty("records").EnumerateArray()).GetProperty("data").GetString());
    }

    [Fact]
    public async Task OneUserCannotSeeOrDeleteAnothersDays()
    {
        var owner = await server.CreateSignedInUserAsync();
        var other = await server.CreateSignedInUserAsync();
        await server.App.PostAsync("app/diary/upload", UploadBody(2025, 3, 14, 2, "mine"), HeaderSet.BearerOnly, owner);

        var otherMonth = await server.App.PostAsync("app/diary/download", """{"year":2025,"month":3}""", HeaderSet.AccessTokenOnly, other);
        var otherAll = await server.App.PostAsync("app/diary/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, other);
        var otherDelete = await server.App.PostAsync("app/diary/delete", """{"year":2025,"month":3,"day":14}""", HeaderSet.AccessTokenOnly, other);
        // The other user now stores the same date. If the upsert matched on the date alone, this
        // would overwrite the owner's record with level 0 and "theirs", so the owner's month is
        // read only afterwards.
        await server.App.PostAsync("app/diary/upload", UploadBody(2025, 3, 14, 0, "theirs"), HeaderSet.BearerOnly, other);
        var ownerMonth = await server.App.PostAsync("app/diary/download", """{"year":2025,"month":3}""", HeaderSet.AccessTokenOnly, owner);

        Assert.Empty(otherMonth.Json.GetProperty("records").EnumerateArray());
        Assert.Equal(0, otherAll.Json.GetProperty("total").GetInt64());
        Assert.False(otherDelete.Json.GetProperty("deleted").GetBoolean());
        var kept = Assert.Single(ownerMonth.Json.GetProperty("records").EnumerateArray());
        Assert.Equal("mine", kept.GetProperty("data").GetString());
        Assert.Equal(2, kept.GetProperty("level_of_signal").GetInt32());
    }

    [Fact]
    public async Task DownloadAllPagesThroughFourHundredFiftyDays()
    {
        var token = await server.CreateSignedInUserAsync();
        var first = new DateOnly(2024, 1, 1);
        // 2024 is a leap year with 366 days, so 450 days run from 1 January 2024 to 25 March 2025.
        // The paging order thus has to hold across a change of year, where sorting by month and
        // day alone would go wrong.
        for (var i = 0; i < 450; i++)
        {
            var date = first.AddDays(i);
            var upload = await server.App.PostAsync("app/diary/upload", UploadBody(date.Year, date.Month, date.Day, i % 3, "day " + i), HeaderSet.BearerOnly, token);
            Assert.True(upload.Ok);
        }

        var seen = new List<string>();
        var pages = new List<(int Count, long Total, bool HasMore)>();
        // With pages of 200 the offsets give 200, 200 and 50 records. The last page reaches 400 +
        // 50 = 450, the total, so has_more turns false there, while the total stays 450 on every
        // page.
        foreach (var offset in new[] { 0, 200, 400 })
        {
            var page = await server.App.PostAsync("app/diary/download-all", $"{{\"limit\":200,\"offset\":{offset}}}", HeaderSet.Compatible, token);
            Assert.True(page.Ok);
            var json = page.Json;
            var records = json.GetProperty("records").EnumerateArray().ToList();
            seen.AddRange(records.Select(r => r.GetProperty("data").GetString()!));
            pages.Add((records.Count, json.GetProperty("total").GetInt64(), json.GetProperty("has_more").GetBoolean()));
        }

        Assert.Equal([(200, 450L, true), (200, 450L, true), (50, 450L, false)], pages);
        // The pages joined together must equal the upload order, oldest first, which rules out a
        // day being skipped or repeated at a page boundary.
        Assert.Equal(Enumerable.Range(0, 450).Select(i => "day " + i), seen);
    }

}

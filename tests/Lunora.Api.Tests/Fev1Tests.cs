/*
 * Uploads FEV1 readings and compares what the server computes and stores with what the app expects
 * to get back. Body builds the upload with or without a date, and two operations read the result:
 * the paged download-all and the history, which name some members differently. Each test has a new
 * user, so totals and the order of records depend only on its own uploads. The tests fix the
 * limits between the levels, the time given to a reading sent without one, and what counts as the
 * same reading sent twice.
 */
using System.Globalization;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>FEV1 uploads with the level computed as the app does, the history, and the download-all items.</summary>
public sealed class Fev1Tests(ApiServerFixture server)
{
    /// <summary>
    /// Writes both values with three decimals and a point whatever the machine's culture, so 4.5 is
    /// sent as 4.500 and a decimal comma can never break the JSON. The date text and the year,
    /// month and day are left out when null; with neither, the server has to choose the time
    /// itself.
    /// </summary>
    private static string Body(double record, double predicted, string? createDate = null, (int Year, int Month, int Day)? date = null)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{{\"fev1_record\":{record:F3},\"fev1_predicted\":{predicted:F3}");
        if (createDate != null) text += $",\"create_date\":\"{createDate}\"";
        if (date is { } d) text += $",\"year\":{d.Year},\"month\":{d.Month},\"day\":{d.Day}";
        return text + "}";
    }

    /// <summary>
    /// The level follows from how far the reading lies below the predicted value, and both limits
    /// belong to the milder level. For 5.0 predicted, 4.5 is 10% below and still 0, 4.49 is 10.2%
    /// below and gives 1, 4.0 is 20% below and still 1, and 3.99 is 20.2% below and gives 2. A
    /// predicted value of 0 offers nothing to compare with and gives 0.
    /// </summary>
    [Theory]
    [InlineData(5.0, 4.5, 0)]
    [InlineData(5.0, 4.49, 1)]
    [InlineData(5.0, 4.0, 1)]
    [InlineData(5.0, 3.99, 2)]
    [InlineData(2.0, 1.9, 0)]
    [InlineData(2.0, 1.7, 1)]
    [InlineData(2.0, 1.5, 2)]
    [InlineData(0.0, 1.2, 0)]
    public async Task LevelIsTheChangeAgainstPredicted(double predicted, double record, int level)
    {
        var token = await server.CreateSignedInUserAsync();

        var upload = await server.App.PostAsync("app/fev1-record/upload", Body(record, predicted, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        var page = await server.App.PostAsync("app/fev1-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);

        Assert.True(upload.Ok);
        Assert.Equal(level, upload.Json.GetProperty("level_of_signal").GetInt32());
        var item = Assert.Single(page.Json.GetProperty("records").EnumerateArray());
        Assert.Equal(level, item.GetProperty("level_of_signal").GetInt32());
        // The expected value is narrowed to float because the item is read as one; a double such
        // as 4.49 would not equal its float form.
        Assert.Equal((float)record, item.GetProperty("fev1_record").GetSingle());
        Assert.Equal((float)predicted, item.GetProperty("fev1_predicted").GetSingle());
        Assert.Equal("2025-03-01 08:15:00", item.GetProperty("create_date").GetString());
    }

    [Fact]
    public async Task DownloadItemCarriesTheOwnersId()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        await server.App.PostAsync("app/fev1-record/upload", Body(2.35, 3.1, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);

        var page = await server.App.PostAsync("app/fev1-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);

        Assert.Equal(account.Id, Assert.Single(page.Json.GetProperty("records").EnumerateArray()).GetProperty("uid").GetInt64());
        Assert.Equal(1, page.Json.GetProperty("total").GetInt64());
        Assert.False(page.Json.GetProperty("has_more").GetBoolean());
    }

    [Fact]
    public async Task ReadingWithoutDateTextIsTimedFromItsDateOrNow()
    {
        var token = await server.CreateSignedInUserAsync();

        await server.App.PostAsync("app/fev1-record/upload", Body(2.35, 3.1, null, (2025, 3, 1)), HeaderSet.Compatible, token);
        await server.App.PostAsync("app/fev1-record/upload", Body(2.4, 3.1), HeaderSet.Compatible, token);
        var page = await server.App.PostAsync("app/fev1-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);

        var dates = page.Json.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("create_date").GetString()).ToList();
        // A reading with only a date is placed at noon of that day. It also comes first, as the
        // records are in order of time and the other one is stamped with today.
        Assert.Equal("2025-03-01 12:00:00", dates[0]);
        // Only the date is compared, as the moment the server picked is unknown here. DateTime.Now
        // is local time, so the server's stamp has to be local as well.
        Assert.StartsWith(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), dates[1]);
    }

    [Fact]
    public async Task SendingTheSameReadingAgainKeepsOneCopy()
    {
        var token = await server.CreateSignedInUserAsync();

        var first = await server.App.PostAsync("app/fev1-record/upload", Body(2.35, 3.1, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        var repeat = await server.App.PostAsync("app/fev1-record/upload", Body(2.35, 3.1, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        // Same time but 2.36 instead of 2.35, so this is a reading of its own. The value is part
        // of what identifies a reading, and the total below is 2 after three uploads.
        var otherValue = await server.App.PostAsync("app/fev1-record/upload", Body(2.36, 3.1, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        var page = await server.App.PostAsync("app/fev1-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);

        Assert.Equal(first.Json.GetProperty("id").GetInt64(), repeat.Json.GetProperty("id").GetInt64());
        Assert.NotEqual(first.Json.GetProperty("id").GetInt64(), otherValue.Json.GetProperty("id").GetInt64());
        Assert.Equal(2, page.Json.GetProperty("total").GetInt64());
    }

    [Fact]
    public async Task HistoryHasTheAppsStoredReadingShape()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        await server.App.PostAsync("app/fev1-record/upload", Body(1.5, 2.0, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);

        var history = await server.App.GetAsync("app/fev1/history", HeaderSet.Standard, token);

        Assert.Equal(200, history.Status);
        var record = Assert.Single(history.Json.GetProperty("records").EnumerateArray());
        Assert.Equal(account.Id, record.GetProperty("uid").GetInt32());
        Assert.Equal(1.5f, record.GetProperty("fev1_record").GetSingle());
        Assert.Equal(2.0f, record.GetProperty("fev1_predicted").GetSingle());
        Assert.Equal("2025-03-01 08:15:00", record.GetProperty("createDate").GetString());
        // 1.5 against 2.0 is 25% below, hence level 2. Here the member is spelled levelofSignal
        // and the time createDate, unlike level_of_signal and create_date in download-all, and a
        // lookup with the other spelling would throw.
        Assert.Equal(2, record.GetProperty("levelofSignal").GetInt32());
        Assert.True(record.GetProperty("uploadedToServer").GetBoolean());
        Assert.True(record.GetProperty("alertUploadedToServer").GetBoolean());
        Assert.Equal(0, record.GetProperty("timestamp").GetInt64());
    }

}

/*
 * Uploads, corrects and deletes FEV1 readings through the app's requests and checks what the
 * server then returns. A reading is known by its owner, its moment and its value together; the
 * tests for repeats, corrections and deletions rest on that rule. Body, Correction and Deletion
 * write the request bodies, while ReadingsOf and Shown turn the stored readings into tuples that
 * can be compared at once. Tests sign in a new user, so a download holds only the readings that
 * the test sent itself.
 */
using System.Globalization;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>FEV1 uploads with the level computed as the app does, the history, and the download-all items.</summary>
public sealed class Fev1Tests(ApiServerFixture server)
{
    /// <summary>
    /// Builds an upload body whose closing brace comes last, after the optional members. Body(2.35,
    /// 3.1, null, (2025, 3, 1)) gives
    /// {"fev1_record":2.350,"fev1_predicted":3.100,"year":2025,"month":3,"day":1}. The invariant
    /// culture keeps the decimal point on machines that write a comma, which would break the JSON.
    /// </summary>
    private static string Body(double record, double predicted, string? createDate = null, (int Year, int Month, int Day)? date = null)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{{\"fev1_record\":{record:F3},\"fev1_predicted\":{predicted:F3}");
        if (createDate != null) text += $",\"create_date\":\"{createDate}\"";
        if (date is { } d) text += $",\"year\":{d.Year},\"month\":{d.Month},\"day\":{d.Day}";
        return text + "}";
    }

    /// <summary>
    /// The level follows from how far the reading lies below the predicted value, and the limits
    /// belong to the milder level. With 5.0 predicted, 4.5 is 10% below and still level 0, 4.49 is
    /// 10.2% below and level 1, 4.0 is 20% below and still level 1, and 3.99 is level 2. A
    /// predicted value of 0 gives level 0, as there is nothing to compare with. The cases name the
    /// predicted value first, while Body takes the reading first.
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
        // The expected double is narrowed because the item is read as a float: 4.49 as a double
        // and as a float are different numbers.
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

    /// <summary>
    /// Covers the two fallbacks for a missing create_date: with year, month and day the reading is
    /// placed at noon of that day, and with no date at all it gets the current time.
    /// </summary>
    [Fact]
    public async Task ReadingWithoutDateTextIsTimedFromItsDateOrNow()
    {
        var token = await server.CreateSignedInUserAsync();

        await server.App.PostAsync("app/fev1-record/upload", Body(2.35, 3.1, null, (2025, 3, 1)), HeaderSet.Compatible, token);
        await server.App.PostAsync("app/fev1-record/upload", Body(2.4, 3.1), HeaderSet.Compatible, token);
        var page = await server.App.PostAsync("app/fev1-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);

        var dates = page.Json.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("create_date").GetString()).ToList();
        // Relies on the download listing the reading of 2025 before the one made now.
        Assert.Equal("2025-03-01 12:00:00", dates[0]);
        // Only the day is compared, because the clock moves on between the upload and this check.
        Assert.StartsWith(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), dates[1]);
    }

    /// <summary>
    /// An app that got no answer may send a reading again, so the same moment with the same value
    /// must return the first id and add nothing. At the same moment 2.36 instead of 2.35 is another
    /// reading, which makes the total 2 after three uploads.
    /// </summary>
    [Fact]
    public async Task SendingTheSameReadingAgainKeepsOneCopy()
    {
        var token = await server.CreateSignedInUserAsync();

        var first = await server.App.PostAsync("app/fev1-record/upload", Body(2.35, 3.1, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        var repeat = await server.App.PostAsync("app/fev1-record/upload", Body(2.35, 3.1, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        var otherValue = await server.App.PostAsync("app/fev1-record/upload", Body(2.36, 3.1, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        var page = await server.App.PostAsync("app/fev1-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);

        Assert.Equal(first.Json.GetProperty("id").GetInt64(), repeat.Json.GetProperty("id").GetInt64());
        Assert.NotEqual(first.Json.GetProperty("id").GetInt64(), otherValue.Json.GetProperty("id").GetInt64());
        Assert.Equal(2, page.Json.GetProperty("total").GetInt64());
    }

    /// <summary>
    /// The history spells its members differently from the download: createDate and levelofSignal
    /// here, create_date and level_of_signal there. Both shapes are read by the app, so neither can
    /// be renamed to match the other. The level is 2 because 1.5 is 25% below 2.0.
    /// </summary>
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
        Assert.Equal(2, record.GetProperty("levelofSignal").GetInt32());
        Assert.True(record.GetProperty("uploadedToServer").GetBoolean());
        Assert.True(record.GetProperty("alertUploadedToServer").GetBoolean());
        Assert.Equal(0, record.GetProperty("timestamp").GetInt64());
    }

    /// <summary>
    /// The moment and the previous value together name the reading to change; the other two numbers
    /// are what it becomes. Passing the same value as previous and new changes the predicted value
    /// alone.
    /// </summary>
    private static string Correction(string createDate, double previous, double record, double predicted) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"create_date\":\"{createDate}\",\"previous_fev1_record\":{previous:F3},\"fev1_record\":{record:F3},\"fev1_predicted\":{predicted:F3}}}");

    /// <summary>
    /// A deletion names its reading by moment and value, since one moment can hold several
    /// readings.
    /// </summary>
    private static string Deletion(string createDate, double record) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"create_date\":\"{createDate}\",\"fev1_record\":{record:F3}}}");

    /// <summary>
    /// Returns the user's readings in the order the server sends them, which the sequence
    /// comparisons depend on. One page of 200 is enough for the few readings a test makes.
    /// </summary>
    private async Task<List<System.Text.Json.JsonElement>> ReadingsOf(string token) =>
        [.. (await server.App.PostAsync("app/fev1-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token))
            .Json.GetProperty("records").EnumerateArray()];

    /// <summary>
    /// Reduces a reading to moment, value, predicted value and level. Rounding to the three
    /// decimals used in the requests lets a number that passed through single precision still equal
    /// a literal such as 2.83.
    /// </summary>
    private static (string, double, double, int) Shown(System.Text.Json.JsonElement r) =>
        (r.GetProperty("create_date").GetString()!, Math.Round(r.GetProperty("fev1_record").GetDouble(), 3),
            Math.Round(r.GetProperty("fev1_predicted").GetDouble(), 3), r.GetProperty("level_of_signal").GetInt32());

    /// <summary>
    /// Follows one reading through three corrections, with a second reading beside it that must
    /// stay as it is. The id has to remain that of the upload throughout, which shows that the row
    /// is changed and not replaced.
    /// </summary>
    [Fact]
    public async Task A_correction_changes_the_reading_in_place_levels_it_again_and_sent_twice_changes_nothing()
    {
        var token = await server.CreateSignedInUserAsync();
        var upload = await server.App.PostAsync("app/fev1-record/upload", Body(2.0, 2.83, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        await server.App.PostAsync("app/fev1-record/upload", Body(2.6, 2.83, "2025-03-02 08:15:00"), HeaderSet.Compatible, token);

        var corrected = await server.App.PostAsync("app/fev1-record/update", Correction("2025-03-01 08:15:00", 2.0, 2.7, 2.83), HeaderSet.Compatible, token);
        // By now the stored value is 2.7, so the previous value of 2.0 no longer matches any
        // reading. The server must recognise the correction as already made; otherwise it would
        // add a second reading, as it does for one it never got.
        var again = await server.App.PostAsync("app/fev1-record/update", Correction("2025-03-01 08:15:00", 2.0, 2.7, 2.83), HeaderSet.Compatible, token);
        // Judged against a new predicted value, the same reading becomes poor.
        var rejudged = await server.App.PostAsync("app/fev1-record/update", Correction("2025-03-01 08:15:00", 2.7, 2.7, 3.5), HeaderSet.Compatible, token);

        Assert.True(corrected.Ok && again.Ok && rejudged.Ok);
        Assert.Equal(upload.Json.GetProperty("id").GetInt64(), corrected.Json.GetProperty("id").GetInt64());
        Assert.Equal(corrected.Json.GetProperty("id").GetInt64(), again.Json.GetProperty("id").GetInt64());
        Assert.Equal(corrected.Json.GetProperty("id").GetInt64(), rejudged.Json.GetProperty("id").GetInt64());
        // 2.7 against 2.83 is about 5% below and gives level 0. Against 3.5 it is about 23% below
        // and gives level 2.
        Assert.Equal((0, 2), (corrected.Json.GetProperty("level_of_signal").GetInt32(), rejudged.Json.GetProperty("level_of_signal").GetInt32()));
        Assert.Equal([("2025-03-01 08:15:00", 2.7, 3.5, 2), ("2025-03-02 08:15:00", 2.6, 2.83, 0)], (await ReadingsOf(token)).Select(Shown));
    }

    /// <summary>
    /// The previous value matches nothing here, so the correction acts as an upload of the new
    /// value. The reading is not lost when its first upload never arrived. 1.9 against 2.83 is
    /// about 33% below, hence level 2.
    /// </summary>
    [Fact]
    public async Task A_correction_of_a_reading_the_server_never_got_adds_it()
    {
        var token = await server.CreateSignedInUserAsync();

        var corrected = await server.App.PostAsync("app/fev1-record/update", Correction("2025-03-01 08:15:00", 2.0, 1.9, 2.83), HeaderSet.Compatible, token);

        Assert.True(corrected.Ok);
        Assert.Equal([("2025-03-01 08:15:00", 1.9, 2.83, 2)], (await ReadingsOf(token)).Select(Shown));
    }

    /// <summary>
    /// A repeated deletion succeeds with "deleted" false, so an app that missed the first answer
    /// can send it again without getting an error.
    /// </summary>
    [Fact]
    public async Task A_deleted_reading_leaves_and_deleting_it_again_is_no_failure()
    {
        var token = await server.CreateSignedInUserAsync();
        await server.App.PostAsync("app/fev1-record/upload", Body(2.0, 2.83, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);
        await server.App.PostAsync("app/fev1-record/upload", Body(2.1, 2.83, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);

        var deleted = await server.App.PostAsync("app/fev1-record/delete", Deletion("2025-03-01 08:15:00", 2.0), HeaderSet.Compatible, token);
        var again = await server.App.PostAsync("app/fev1-record/delete", Deletion("2025-03-01 08:15:00", 2.0), HeaderSet.Compatible, token);

        Assert.Equal((true, true), (deleted.Ok, deleted.Json.GetProperty("deleted").GetBoolean()));
        Assert.Equal((true, false), (again.Ok, again.Json.GetProperty("deleted").GetBoolean()));
        // The other reading of the same moment has another value: it is another reading and stays.
        Assert.Equal([("2025-03-01 08:15:00", 2.1, 2.83, 2)], (await ReadingsOf(token)).Select(Shown));
    }

    /// <summary>
    /// Both requests name the owner's reading exactly, by moment and value, but are sent with the
    /// other user's token. The deletion finds nothing, and the correction adds a reading to the
    /// sender's own account, as for any reading the server does not know.
    /// </summary>
    [Fact]
    public async Task Another_users_reading_is_never_corrected_or_deleted()
    {
        var owner = await server.CreateSignedInUserAsync();
        var other = await server.CreateSignedInUserAsync();
        await server.App.PostAsync("app/fev1-record/upload", Body(2.0, 2.83, "2025-03-01 08:15:00"), HeaderSet.Compatible, owner);

        var deleted = await server.App.PostAsync("app/fev1-record/delete", Deletion("2025-03-01 08:15:00", 2.0), HeaderSet.Compatible, other);
        var corrected = await server.App.PostAsync("app/fev1-record/update", Correction("2025-03-01 08:15:00", 2.0, 3.0, 2.83), HeaderSet.Compatible, other);

        Assert.False(deleted.Json.GetProperty("deleted").GetBoolean());
        Assert.True(corrected.Ok);
        // The owner's value and level are unchanged, so neither request reached across accounts.
        Assert.Equal([("2025-03-01 08:15:00", 2.0, 2.83, 2)], (await ReadingsOf(owner)).Select(Shown));
        // What the other user sent is theirs alone.
        Assert.Equal([("2025-03-01 08:15:00", 3.0, 2.83, 0)], (await ReadingsOf(other)).Select(Shown));
    }

    /// <summary>
    /// Covers a missing, unreadable or far future date, values outside their range, and members
    /// left out. A reading must be above 0 and at most 10 L, while a predicted value may be 0,
    /// which the level cases above also use. Where a number is missing, the message only has to
    /// contain the member's name.
    /// </summary>
    [Theory]
    [InlineData("app/fev1-record/update", """{"previous_fev1_record":2.0,"fev1_record":2.1,"fev1_predicted":2.8}""", "'create_date' is needed")]
    [InlineData("app/fev1-record/update", """{"create_date":"yesterday","previous_fev1_record":2.0,"fev1_record":2.1,"fev1_predicted":2.8}""", "'create_date' must be a date and time")]
    [InlineData("app/fev1-record/update", """{"create_date":"2999-01-01 08:00:00","previous_fev1_record":2.0,"fev1_record":2.1,"fev1_predicted":2.8}""", "'create_date' must lie between")]
    [InlineData("app/fev1-record/update", """{"create_date":"2025-03-01 08:15:00","previous_fev1_record":0,"fev1_record":2.1,"fev1_predicted":2.8}""", "'previous_fev1_record' must be above 0")]
    [InlineData("app/fev1-record/update", """{"create_date":"2025-03-01 08:15:00","previous_fev1_record":2.0,"fev1_record":27,"fev1_predicted":2.8}""", "'fev1_record' must be above 0 and at most 10 L")]
    [InlineData("app/fev1-record/update", """{"create_date":"2025-03-01 08:15:00","previous_fev1_record":2.0,"fev1_record":2.1,"fev1_predicted":-1}""", "'fev1_predicted' must be from 0 to 10 L")]
    [InlineData("app/fev1-record/update", """{"create_date":"2025-03-01 08:15:00","fev1_record":2.1,"fev1_predicted":2.8}""", "previous_fev1_record")]
    [InlineData("app/fev1-record/delete", """{"fev1_record":2.0}""", "'create_date' is needed")]
    [InlineData("app/fev1-record/delete", """{"create_date":"2025-03-01 08:15:00","fev1_record":-2}""", "'fev1_record' must be above 0")]
    [InlineData("app/fev1-record/delete", """{"create_date":"2025-03-01 08:15:00"}""", "fev1_record")]
    public async Task A_correction_or_delete_that_cannot_name_a_plausible_reading_is_refused(string operation, string body, string message)
    {
        var token = await server.CreateSignedInUserAsync();
        // Stores the reading that most of the bodies point at, so a request that was refused but
        // still carried out would show in the last check.
        await server.App.PostAsync("app/fev1-record/upload", Body(2.0, 2.83, "2025-03-01 08:15:00"), HeaderSet.Compatible, token);

        var reply = await server.App.PostAsync(operation, body, HeaderSet.Compatible, token);

        Assert.Equal(400, reply.Status);
        Assert.False(reply.Ok);
        Assert.Contains(message, reply.Message);
        // A refusal must leave nothing behind: the stored reading keeps its value and level, and
        // no new one is added.
        Assert.Equal([("2025-03-01 08:15:00", 2.0, 2.83, 2)], (await ReadingsOf(token)).Select(Shown));
    }
}

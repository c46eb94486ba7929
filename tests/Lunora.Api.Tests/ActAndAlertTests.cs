/*
 * Checks over HTTP how the server stores questionnaire results and alerts. Each test makes its own
 * account, uploads with that account's token, and reads the outcome back through the download
 * operation or the admin code. The new account matters: the single-record assertions and the alert
 * count hold only if no earlier upload belongs to the same user.
 */
using Lunora.Api.Testing;
namespace Lunora.Api.Tests;

/// <summary>ACT results on all three upload paths, their levels and download items, and the alert records.</summary>
public sealed class ActAndAlertTests(ApiServerFixture server)
{
    /// <summary>
    /// Writes the score and flow type under each spelling the body carries, always with equal
    /// values, so these tests don't show which spelling the server reads. The answers go in
    /// unescaped and must not contain quotes or backslashes.
    /// </summary>
    private static string ActBody(int flowType, int total, string child, string caregiver, string single, string createDate) =>
        $"{{\"flow_type\":{flowType},\"total_score\":{total},\"flowType\":{flowType},\"totalScore\":{total},\"totalscore\":{total}," +
        $"\"data\":{{\"child_answers\":\"{child}\",\"caregiver_answers\":\"{caregiver}\",\"single_answers\":\"{single}\"}},\"create_date\":\"{createDate}\"}}";

    /// <summary>
    /// Sends the record type and level under two spellings each, and marks the alert as
    /// unprocessed.
    /// </summary>
    private static string AlertBody(int recordType, int level) =>
        $"{{\"record_type\":{recordType},\"reccord_type\":{recordType},\"signal_level\":{level},\"signallevel\":{level},\"isProcessed\":0}}";

    /// <summary>
    /// The totals sit on the edges of the levels: 20 gives 0, 19 and 16 give 1, and 15 gives 2. One
    /// path ends in a slash to show that it is accepted too.
    /// </summary>
    [Theory]
    [InlineData("app/act-record/upload", 20, 0)]
    [InlineData("app/act/upload", 19, 1)]
    [InlineData("app/act-record/upload/", 16, 1)]
    [InlineData("app/act-record/upload", 15, 2)]
    public async Task EveryUploadPathStoresTheResultWithItsLevel(string path, int total, int level)
    {
        var token = await server.CreateSignedInUserAsync();

        // These answers add up to 18, which matches none of the totals, so the assertions also
        // show that the score sent is stored as it is, not recomputed from the answers.
        var upload = await server.App.PostAsync(path, ActBody(1, total, "", "", "4,3,4,4,3", "2025-03-14 20:05:00"), HeaderSet.BearerOnly, token);
        var page = await server.App.PostAsync("app/act-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);

        Assert.Equal(200, upload.Status);
        Assert.True(upload.Ok);
        Assert.Equal(level, upload.Json.GetProperty("level_of_signal").GetInt32());
        // Single fails on zero records as well as on two, so it also proves that the upload was
        // stored.
        var item = Assert.Single(page.Json.GetProperty("records").EnumerateArray());
        Assert.Equal(1, item.GetProperty("flow_type").GetInt32());
        Assert.Equal(total, item.GetProperty("total_score").GetInt32());
        Assert.Equal(level, item.GetProperty("level_of_signal").GetInt32());
        Assert.Equal("2025-03-14 20:05:00", item.GetProperty("create_date").GetString());
        Assert.Equal("4,3,4,4,3", item.GetProperty("data").GetProperty("single_answers").GetString());
    }

    [Fact]
    public async Task ChildAndCaregiverAnswersComeBackAsSent()
    {
        var token = await server.CreateSignedInUserAsync();

        await server.App.PostAsync("app/act-record/upload", ActBody(0, 7, "1,1,0", "2,2,1", "", "2025-03-14 20:05:00"), HeaderSet.BearerOnly, token);
        // An identical upload without any key: it must succeed, yet the download below must still
        // hold a single record.
        var repeat = await server.App.PostAsync("app/act-record/upload", ActBody(0, 7, "1,1,0", "2,2,1", "", "2025-03-14 20:05:00"), HeaderSet.BearerOnly, token);
        var page = await server.App.PostAsync("app/act-record/download-all", """{"limit":200,"offset":0}""", HeaderSet.Compatible, token);

        Assert.True(repeat.Ok);
        var answers = Assert.Single(page.Json.GetProperty("records").EnumerateArray()).GetProperty("data");
        Assert.Equal("1,1,0", answers.GetProperty("child_answers").GetString());
        Assert.Equal("2,2,1", answers.GetProperty("caregiver_answers").GetString());
        // The unused answer list comes back as an empty string, not as null or a missing property.
        Assert.Equal("", answers.GetProperty("single_answers").GetString());
    }

    [Fact]
    public async Task AnAlertSentAgainUnderItsKeyIsKeptOnce()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);

        // The first reply was lost on the way: the app sends the same alert again, on either path.
        var first = await server.App.PostAsync("app/user-alert-record/upload", AlertBody(2, 2), HeaderSet.Compatible, token, ("Idempotency-Key", "fev1-1741917600-3.500"));
        // Same key on the other spelling of the path, so the key has to be recognised across both.
        var again = await server.App.PostAsync("app/user-aleart-record/upload", AlertBody(2, 2), HeaderSet.Compatible, token, ("Idempotency-Key", "fev1-1741917600-3.500"));
        var another = await server.App.PostAsync("app/user-alert-record/upload", AlertBody(2, 1), HeaderSet.Compatible, token, ("Idempotency-Key", "fev1-1741921200-4.000"));
        // Without a key, equal bodies count as separate alerts, so both of these are kept.
        var unkeyed = await server.App.PostAsync("app/user-alert-record/upload", AlertBody(1, 2), HeaderSet.Compatible, token);
        var unkeyedAgain = await server.App.PostAsync("app/user-alert-record/upload", AlertBody(1, 2), HeaderSet.Compatible, token);

        Assert.All(new[] { first, again, another, unkeyed, unkeyedAgain }, r => Assert.True(r.Ok));
        // The repeat must answer with the id of the stored alert, not merely succeed.
        Assert.Equal(first.Json.GetProperty("id").GetInt64(), again.Json.GetProperty("id").GetInt64());
        // Five uploads leave four alerts: first and again share one, another has its own key, and
        // the two unkeyed ones add two. The admin list is filtered by username to leave out other
        // accounts' alerts.
        Assert.Equal(4, (await server.Admin.AlertsAsync(includeProcessed: true)).Count(a => a.Username == account.Username));
    }

    [Theory]
    [InlineData("app/user-alert-record/upload")]
    [InlineData("app/user-aleart-record/upload")]
    public async Task AlertReachesTheClinicalTeamOnEitherPath(string path)
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);

        var reply = await server.App.PostAsync(path, AlertBody(2, 2), HeaderSet.Compatible, token);
        var id = reply.Json.GetProperty("id").GetInt64();
        // The open list is read before the alert is marked and again after it; moving the marking
        // earlier would make the first lookup below fail.
        var open = await server.Admin.AlertsAsync(includeProcessed: false);
        await server.Admin.MarkAlertProcessedAsync(id);
        var stillOpen = await server.Admin.AlertsAsync(includeProcessed: false);
        var all = await server.Admin.AlertsAsync(includeProcessed: true);

        Assert.True(reply.Ok);
        // Looks the alert up by the id from the upload reply, since the list may hold alerts of
        // other accounts.
        var alert = Assert.Single(open, a => a.Id == id);
        Assert.Equal(account.Username, alert.Username);
        Assert.Equal(2, alert.RecordType);
        Assert.Equal(2, alert.SignalLevel);
        Assert.DoesNotContain(stillOpen, a => a.Id == id);
        // A processed alert leaves the open list but stays in the full one, with IsProcessed at 1.
        Assert.Equal(1, Assert.Single(all, a => a.Id == id).IsProcessed);
    }

}

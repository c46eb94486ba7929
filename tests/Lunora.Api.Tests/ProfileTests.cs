/*
 * Drives the profile operations over HTTP against the server the fixture hands in, checking what
 * an update stores, what it leaves alone and what it refuses. Each test makes a user of its own,
 * so the profile it reads depends on its own requests alone. UPDATE is posted first to give that
 * user known values; the test then reads them back, sends a smaller update over them, or sends a
 * bad one and compares the profile before and after.
 */
using Lunora.Api.Testing;
namespace Lunora.Api.Tests;

/// <summary>The profile read by GET and by the POST fallback, and the profile update.</summary>
public sealed class ProfileTests(ApiServerFixture server)
{
    // As the app's JSON object mapper writes a ProfileUpdateRequest.
    private const string UPDATE =
        """{"nickname":"小明","birthday":"2015/03/07","height":135.5,"fev1_predicted":1.8,"data":{"character":3,"medications":[{"category":1,"name":"Flixotide","dosage":"125mcg","frequency":2,"note":""},{"category":2,"name":"Ventolin","dosage":"2puff","frequency":8,"note":"with spacer"}],"sex":"female","fev1_equation":"gli_global"}}""";

    [Fact]
    public async Task UpdatedProfileIsReadBackByGetAndByThePostFallback()
    {
        // The account is kept, not only its token, because the profile must carry this user's id.
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);

        var update = await server.App.PostAsync("app/profile/update", UPDATE, HeaderSet.Standard, token);
        var get = await server.App.GetAsync("app/profile", HeaderSet.Standard, token);
        var post = await server.App.PostAsync("app/profile/get", "{}", HeaderSet.Standard, token);

        Assert.True(update.Ok);
        Assert.Equal(200, get.Status);
        // The two bodies are compared as text, so a difference in member order or number format
        // between the routes fails as well as a difference in value.
        Assert.Equal(get.Text, post.Text);
        var profile = get.Json.GetProperty("data");
        Assert.Equal(account.Id, profile.GetProperty("id").GetInt32());
        Assert.Equal("小明", profile.GetProperty("nickname").GetString());
        Assert.Equal("2015/03/07", profile.GetProperty("birthday").GetString());
        Assert.Equal(135.5f, profile.GetProperty("height").GetSingle());
        // 1.8 has no exact binary form, but GetSingle rounds the JSON number to the same nearest
        // float as the literal 1.8f, so the comparison needs no tolerance.
        Assert.Equal(1.8f, profile.GetProperty("fev1_predicted").GetSingle());
        Assert.Equal(3, profile.GetProperty("data").GetProperty("character").GetInt32());
        var medicines = profile.GetProperty("data").GetProperty("medications").EnumerateArray().ToList();
        // The list is compared in order, which also lets the next lines take Ventolin at index 1.
        Assert.Equal(["Flixotide", "Ventolin"], medicines.Select(m => m.GetProperty("name").GetString()));
        Assert.Equal("2puff", medicines[1].GetProperty("dosage").GetString());
        Assert.Equal("with spacer", medicines[1].GetProperty("note").GetString());
        Assert.Equal(("female", "gli_global"), (profile.GetProperty("data").GetProperty("sex").GetString(), profile.GetProperty("data").GetProperty("fev1_equation").GetString()));
        // The update's own reply must hold the profile exactly as a later read gives it, so an app
        // can use the reply without asking again.
        Assert.Equal(update.Json.GetProperty("data").GetRawText(), profile.GetRawText());
    }

    [Fact]
    public async Task MembersLeftOutKeepTheirValues()
    {
        var token = await server.CreateSignedInUserAsync();
        // Read before anything is posted: a new user's sex and equation are present as empty
        // strings, since GetProperty would throw if either were missing.
        var fresh = (await server.App.GetAsync("app/profile", HeaderSet.Standard, token)).Json.GetProperty("data").GetProperty("data");
        Assert.Equal(("", ""), (fresh.GetProperty("sex").GetString(), fresh.GetProperty("fev1_equation").GetString()));
        await server.App.PostAsync("app/profile/update", UPDATE, HeaderSet.Standard, token);

        // Only one number is sent, so 1.8 becomes 2.1 while the nickname and both medications
        // stay. The reply is kept because the next update empties the medications.
        var reply = await server.App.PostAsync("app/profile/update", """{"fev1_predicted":2.1}""", HeaderSet.Compatible, token);
        // An app that knows no sex or equation sends its data without them: they stay.
        var olderApp = await server.App.PostAsync("app/profile/update", """{"data":{"character":1,"medications":[]}}""", HeaderSet.Standard, token);

        var profile = reply.Json.GetProperty("data");
        Assert.Equal(2.1f, profile.GetProperty("fev1_predicted").GetSingle());
        Assert.Equal("小明", profile.GetProperty("nickname").GetString());
        Assert.Equal(2, profile.GetProperty("data").GetProperty("medications").GetArrayLength());
        // Inside "data" the rule holds member by member: character goes from 3 to 1 as sent, while
        // sex and equation keep what UPDATE gave them.
        var data = olderApp.Json.GetProperty("data").GetProperty("data");
        Assert.Equal((1, "female", "gli_global"), (data.GetProperty("character").GetInt32(), data.GetProperty("sex").GetString(), data.GetProperty("fev1_equation").GetString()));
    }

    /// <summary>
    /// The rows cover wrong types, a number out of range and codes outside the allowed form. A
    /// nested fault is named by its whole path, with list positions counted from 0, as in
    /// 'data.medications[0].category'.
    /// </summary>
    [Theory]
    [InlineData("""{"height":"tall"}""", "'height' must be a number")]
    [InlineData("""{"height":-1}""", "'height' must not be negative")]
    [InlineData("""{"data":{"character":1,"medications":[{"category":"preventer"}]}}""", "'data.medications[0].category' must be a whole number")]
    [InlineData("""{"data":{"medications":{"name":"x"}}}""", "'data.medications' must be an array")]
    [InlineData("""{"data":{"sex":"f"}}""", "'data.sex' must be \"male\", \"female\" or empty")]
    [InlineData("""{"data":{"sex":1}}""", "'data.sex' must be a string")]
    [InlineData("""{"data":{"fev1_equation":"GLI Global"}}""", "'data.fev1_equation' must be a code of lower-case letters, digits and \"_\"")]
    public async Task BadUpdateIs400AndChangesNothing(string body, string message)
    {
        var token = await server.CreateSignedInUserAsync();
        // Gives the profile values other than a new user's, so a refused update that reset it
        // would show in the comparison.
        await server.App.PostAsync("app/profile/update", UPDATE, HeaderSet.Standard, token);
        var before = await server.App.GetAsync("app/profile", HeaderSet.Standard, token);

        var reply = await server.App.PostAsync("app/profile/update", body, HeaderSet.Standard, token);
        var after = await server.App.GetAsync("app/profile", HeaderSet.Standard, token);

        Assert.Equal(400, reply.Status);
        Assert.Equal(message, reply.Message);
        // Comparing the whole text catches a change to a member the bad body never named.
        Assert.Equal(before.Text, after.Text);
    }
}

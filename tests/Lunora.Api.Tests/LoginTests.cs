/*
 * Drives the login endpoint through the fixture's running server and checks both the replies and
 * what becomes of the tokens it hands out. A test makes an account of its own with
 * CreateUserAsync, or makes up a name that has none, so that sessions, nonces and failed tries of
 * one test do not touch another's. App.LoginAsync gives the raw reply and takes an optional
 * timestamp, nonce and signature for the refusals, while server.LoginAsync gives just the token
 * for tests that go on to use the session. Admin calls change the account from the clinic's side
 * between requests.
 */
using System.Text.Json;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>The signed login: its reply, the signature, timestamp and nonce checks, and the one active device.</summary>
public sealed class LoginTests(ApiServerFixture server)
{
    [Fact]
    public async Task LoginReplyCarriesTokenLoginTimeAndProfile()
    {
        var account = await server.CreateUserAsync(nickname: "Ming");
        var medications = """[{"category":2,"name":"Ventolin","dosage":"2puff","frequency":8,"note":"with spacer"}]""";
        // The profile is filled in before the login, as the reply is expected to carry it as
        // stored at that moment. The medications go in as JSON text and must come back as a real
        // array under data, not as a string.
        await server.Admin.SetProfileAsync(account.Username, new ProfileChange(null, "2015/03/07", 135.5, 1.8, 2, medications));

        var reply = await server.App.LoginAsync(account.Username, account.Password);

        Assert.Equal(200, reply.Status);
        var json = reply.Json;
        Assert.True(json.GetProperty("ok").GetBoolean());
        // 64 lowercase hex digits, which is 32 bytes written out.
        Assert.Matches("^[0-9a-f]{64}$", json.GetProperty("token").GetString());
        // Ten seconds either way allows for a slow run, yet still catches a time in milliseconds
        // or in local time.
        Assert.InRange(json.GetProperty("login_time").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 10, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 10);
        var profile = json.GetProperty("profile");
        Assert.Equal(account.Id, profile.GetProperty("id").GetInt32());
        Assert.Equal("Ming", profile.GetProperty("nickname").GetString());
        Assert.Equal("2015/03/07", profile.GetProperty("birthday").GetString());
        Assert.Equal(135.5f, profile.GetProperty("height").GetSingle());
        // Read as a float because 1.8 has no exact binary form: 1.8 and a widened 1.7999999523
        // both come back as 1.8f, so the check does not depend on the precision the server writes.
        Assert.Equal(1.8f, profile.GetProperty("fev1_predicted").GetSingle());
        Assert.Equal(2, profile.GetProperty("data").GetProperty("character").GetInt32());
        var medicine = Assert.Single(profile.GetProperty("data").GetProperty("medications").EnumerateArray());
        Assert.Equal("Ventolin", medicine.GetProperty("name").GetString());
        Assert.Equal(8, medicine.GetProperty("frequency").GetInt32());
    }

    [Fact]
    public async Task UserNameIsMatchedWithoutLetterCaseOrSurroundingSpaces()
    {
        var account = await server.CreateUserAsync();

        // One space in front and all letters in capitals, so both rules are tried by one login;
        // the id below shows that it found the same account.
        var reply = await server.App.LoginAsync(" " + account.Username.ToUpperInvariant(), account.Password);

        Assert.Equal(200, reply.Status);
        Assert.Equal(account.Id, reply.Json.GetProperty("profile").GetProperty("id").GetInt64());
    }

    /// <summary>
    /// An empty password in a row stands for the account's real one, so each row has one thing
    /// wrong: the password, the clock or the signature. The window is 300 seconds, hence 330 for
    /// half a minute beyond it.
    /// </summary>
    [Theory]
    [InlineData("wrong password", 0, false, "invalid username or password")]
    // Half a minute past the five-minute window either way: a busy machine may take a second or two to
    // answer, which must not bring a skewed request back into the window.
    [InlineData("", -330, false, "login request has expired; check the device clock")]
    [InlineData("", 330, false, "login request has expired; check the device clock")]
    [InlineData("", 0, true, "login signature does not match")]
    public async Task RefusedLoginIs401WithItsReason(string password, int clockSkew, bool signOtherPassword, string message)
    {
        var account = await server.CreateUserAsync();
        var typed = password.Length > 0 ? password : account.Password;
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + clockSkew;
        var nonce = AppRequests.NewNonce();
        // The signature covers the same timestamp and nonce that are sent. A skewed row is
        // therefore signed correctly for its skewed time, and only its age can refuse it; in the
        // last row the right password is sent with a signature made from another one.
        var signature = server.App.Sign(account.Username, signOtherPassword ? "something else" : typed, timestamp, nonce);

        var reply = await server.App.LoginAsync(account.Username, typed, timestamp, nonce, signature);

        Assert.Equal(401, reply.Status);
        Assert.False(reply.Ok);
        Assert.Equal(message, reply.Message);
    }

    /// <summary>
    /// An hour behind, and 366 days (31,622,400 seconds) ahead: a clock set to the wrong hour and
    /// one set to the wrong year.
    /// </summary>
    [Theory]
    [InlineData(-3600)]
    [InlineData(366 * 24 * 3600)]
    public async Task LoginOutsideTheTimeWindowSaysSoWithTheServersTimeAndIsNoFailedPassword(int clockSkew)
    {
        var account = await server.CreateUserAsync();

        // More tries than the failed passwords an account may have from one address.
        for (var i = 0; i < 12; i++)
        {
            // The timestamp is taken afresh on each turn, so the skew stays the same however long
            // the loop runs. The password is right throughout; the clock is the one cause of
            // refusal.
            var reply = await server.App.LoginAsync(account.Username, account.Password, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + clockSkew);
            Assert.Equal(401, reply.Status);
            Assert.Equal("clock", reply.Json.GetProperty("reason").GetString());
            Assert.InRange(reply.Json.GetProperty("server_time").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 10, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 10);
        }

        // Had the twelve refusals counted as failed passwords, this correct login would be turned
        // away too.
        Assert.Equal(200, (await server.App.LoginAsync(account.Username, account.Password)).Status);
    }

    [Fact]
    public async Task UnknownUserGetsTheSameAnswerAsAWrongPassword()
    {
        // A random name cannot belong to an account left by another test. The message expected
        // below is word for word the one a wrong password gets, so the reply does not reveal which
        // names exist.
        var reply = await server.App.LoginAsync("nobody-" + Guid.NewGuid().ToString("N"), "whatever-password");

        Assert.Equal(401, reply.Status);
        Assert.Equal("invalid username or password", reply.Message);
    }

    [Fact]
    public async Task LoginWithoutSignatureHeadersIsRefused()
    {
        var account = await server.CreateUserAsync();

        // Posted directly instead of through LoginAsync, which would sign it. Name and password
        // are correct, so the missing signature is what refuses it.
        var reply = await server.App.PostAsync("app/login", JsonSerializer.Serialize(new { username = account.Username, password = account.Password }));

        Assert.Equal(401, reply.Status);
        Assert.StartsWith("login signature is missing", reply.Message);
    }

    [Fact]
    public async Task TimestampAtTheEdgeOfTheWindowIsAccepted()
    {
        var account = await server.CreateUserAsync();

        // Five seconds inside the 300-second window: close to the edge, with some room for the
        // request to arrive before it is too old.
        var reply = await server.App.LoginAsync(account.Username, account.Password, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 295);

        Assert.Equal(200, reply.Status);
    }

    [Fact]
    public async Task NonceIsAcceptedOnce()
    {
        var account = await server.CreateUserAsync();
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var nonce = AppRequests.NewNonce();

        var first = await server.App.LoginAsync(account.Username, account.Password, timestamp, nonce);
        var replay = await server.App.LoginAsync(account.Username, account.Password, timestamp, nonce);
        // Same timestamp but no nonce given, unlike the replay. Its 200 shows that the repeated
        // nonce was what refused the second login, not the repeated second or the earlier login.
        var fresh = await server.App.LoginAsync(account.Username, account.Password, timestamp);

        Assert.Equal(200, first.Status);
        Assert.Equal(401, replay.Status);
        Assert.Equal("login nonce was already used", replay.Message);
        Assert.Equal(200, fresh.Status);
    }

    [Fact]
    public async Task NewLoginEndsTheEarlierSession()
    {
        var account = await server.CreateUserAsync();
        var firstDevice = await server.LoginAsync(account);
        var secondDevice = await server.LoginAsync(account);

        // Both logins are done before either token is used; the first token would still be good if
        // it were tried before the second login.
        var refused = await server.App.GetAsync("app/profile", HeaderSet.Standard, firstDevice);
        var accepted = await server.App.GetAsync("app/profile", HeaderSet.Standard, secondDevice);

        Assert.Equal(401, refused.Status);
        // The app logs out with "another device has logged in" on exactly this kind of reply.
        Assert.Contains("invalid token", refused.Text.ToLowerInvariant());
        // Rules out a 401 given because no token came with the request, which would say nothing
        // about the earlier session having ended.
        Assert.DoesNotContain("missing bearer token", refused.Text.ToLowerInvariant());
        Assert.Equal(200, accepted.Status);
    }

    [Fact]
    public async Task LogoutEndsTheSessionSoACopiedTokenStopsWorking()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);

        var logout = await server.App.PostAsync("app/logout", "{}", HeaderSet.Compatible, token);
        var copied = await server.App.GetAsync("app/profile", HeaderSet.Standard, token);
        // The second logout is refused as well, since the token no longer names a session by then.
        var again = await server.App.PostAsync("app/logout", "{}", HeaderSet.Compatible, token);

        Assert.Equal((200, true), (logout.Status, logout.Ok));
        Assert.Equal(401, copied.Status);
        Assert.Contains("invalid token", copied.Text);
        Assert.Equal(401, again.Status);
        // A new login works at once: logout ends the session and leaves the account as it was.
        Assert.Equal(200, (await server.App.GetAsync("app/profile", HeaderSet.Standard, await server.LoginAsync(account))).Status);
    }

    [Fact]
    public async Task ConcurrentRequestsEachGetTheirOwnSessionsAnswer()
    {
        // Lookups that arrive together share one query: each must still get its own user, or its own refusal.
        var accounts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.CreateUserAsync()));
        var tokens = await Task.WhenAll(accounts.Select(account => server.LoginAsync(account)));
        // Done before the burst, so account 0 has a token that was valid once and must now be
        // refused in the midst of valid ones.
        await server.App.PostAsync("app/logout", "{}", HeaderSet.Compatible, tokens[0]);
        // 60 calls going round 0 to 6: 0 is the logged-out token, 1 to 5 are live sessions, and 6
        // is past the six tokens and so gets a made-up one. Neighbouring calls thus always differ
        // in whose answer they need.
        var calls = Enumerable.Range(0, 60).Select(i => i % 7).ToArray();

        var replies = await Task.WhenAll(calls.Select(which =>
            server.App.GetAsync("app/profile", HeaderSet.Standard, which < tokens.Length ? tokens[which] : new string('0', 64))));

        for (var i = 0; i < calls.Length; i++)
        {
            // Task.WhenAll keeps the order of its tasks, so replies[i] answers calls[i]. Comparing
            // ids, not just the status, is what would catch one user receiving another's profile.
            if (calls[i] is 0 or 6) Assert.Equal(401, replies[i].Status);
            else Assert.Equal(accounts[calls[i]].Id, replies[i].Json.GetProperty("data").GetProperty("id").GetInt32());
        }
    }

    [Fact]
    public async Task DisabledUserIsRefusedUntilEnabledAgain()
    {
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);

        await server.Admin.SetActiveAsync(account.Username, active: false);
        var call = await server.App.GetAsync("app/profile", HeaderSet.Standard, token);
        var login = await server.App.LoginAsync(account.Username, account.Password);
        // Sent while the account is still disabled. It gets 401 where the right password gets 403,
        // so that the account is disabled is told only to someone who knows its password.
        var wrongPassword = await server.App.LoginAsync(account.Username, "not the password");
        await server.Admin.SetActiveAsync(account.Username, active: true);
        var again = await server.App.LoginAsync(account.Username, account.Password);

        Assert.Equal(403, call.Status);
        Assert.Equal("user is not active", call.Message);
        Assert.Equal(403, login.Status);
        Assert.Equal("user is not active", login.Message);
        Assert.Equal(401, wrongPassword.Status);
        Assert.Equal(200, again.Status);
    }
}

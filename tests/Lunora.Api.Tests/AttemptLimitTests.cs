/*
 * Sends login and password reset requests past their limits and checks which are refused, with
 * what message and for how long. Tests of the default limits use the shared server with fresh
 * names, so their counts do not touch other tests. Tests that need lower limits start a server of
 * their own with changed settings. Requests are sent from different loopback addresses where a
 * test has to tell a limit on the account from a limit on the address.
 */
using Lunora.Api.Testing;
namespace Lunora.Api.Tests;

/// <summary>Login and forgot-password are limited per account and per address; refusals are 429 with Retry-After.</summary>
public sealed class AttemptLimitTests(ApiServerFixture server)
{
    [Fact]
    public async Task LoginAttemptsOnOneAccountAreLimited()
    {
        var account = await server.CreateUserAsync();
        var other = await server.CreateUserAsync();

        // Ten wrong passwords for an account from one address in 15 minutes (the default).
        for (var i = 0; i < 10; i++) Assert.Equal(401, (await server.App.LoginAsync(account.Username, "guess " + i)).Status);
        // The password is right this time, so a 429 shows that the limit is applied even to a
        // login that would succeed. The other account gets in from the same address, so the block
        // belongs to the account.
        var blocked = await server.App.LoginAsync(account.Username, account.Password);
        var otherAccount = await server.App.LoginAsync(other.Username, other.Password);

        Assert.Equal(429, blocked.Status);
        Assert.Equal("too many login attempts for this account; try again later", blocked.Message);
        Assert.InRange(blocked.RetryAfterSeconds, 1, 15 * 60);
        Assert.Equal(200, otherAccount.Status);
    }

    [Fact]
    public async Task WrongPasswordsFromOneAddressDoNotLockTheOwnerOutElsewhere()
    {
        var account = await server.CreateUserAsync();
        var owner = server.AppFrom("127.0.0.2");

        // Twelve failures are more than the ten allowed from one address, yet must stay below the
        // count that locks the account everywhere.
        for (var i = 0; i < 12; i++) await server.App.LoginAsync(account.Username, "guess " + i);
        var guesser = await server.App.LoginAsync(account.Username, account.Password);
        var ownersLogin = await owner.LoginAsync(account.Username, account.Password);

        Assert.Equal(429, guesser.Status);
        Assert.Equal(200, ownersLogin.Status);
    }

    [Fact]
    public async Task WrongPasswordsFromManyAddressesLockTheAccountAtTheHigherCount()
    {
        await using var limited = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:Limits:LoginFailuresPerAccountPer15Minutes"] = "4",
        });
        var account = await limited.CreateUserAsync();

        var guesses = new List<int>();
        for (var i = 0; i < 4; i++) guesses.Add((await limited.AppFrom($"127.0.0.{10 + i}").LoginAsync(account.Username, "guess " + i)).Status);
        var owner = await limited.AppFrom("127.0.0.2").LoginAsync(account.Username, account.Password);

        Assert.Equal([401, 401, 401, 401], guesses);
        Assert.Equal(429, owner.Status);
        Assert.Equal("too many login attempts for this account; try again later", owner.Message);
        // The refusal follows the guesses almost at once, so nearly the whole 15 minutes must
        // remain: between 840 and 900 seconds, with a minute allowed for a slow run.
        Assert.InRange(owner.RetryAfterSeconds, 15 * 60 - 60, 15 * 60);
    }

    [Fact]
    public async Task ResetRequestsForOneAccountAreLimited()
    {
        // No account is created under this name, yet its requests are answered with 200 and
        // counted. The random part keeps earlier requests on the shared server from using up the
        // limit.
        var name = "reset-" + Guid.NewGuid().ToString("N")[..8];
        var body = $"{{\"username\":\"{name}\",\"email\":\"parent@example.org\"}}";

        for (var i = 0; i < 3; i++) Assert.Equal(200, (await server.App.PostAsync("app/forgot-password", body)).Status);
        var blocked = await server.App.PostAsync("app/forgot-password", body);

        Assert.Equal(429, blocked.Status);
        Assert.Equal("too many password reset requests for this account; try again later", blocked.Message);
        Assert.True(blocked.RetryAfterSeconds > 0);
    }

    [Fact]
    public async Task AttemptsFromOneAddressAreLimitedAndToldWhenToRetry()
    {
        await using var limited = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:Limits:LoginPerAddressPerMinute"] = "3",
            ["Lunora:Limits:ForgotPasswordPerAddressPerHour"] = "2",
        });
        var accounts = new List<TestAccount>();
        // Each login uses a different account, so the limits per account cannot be what refuses
        // the fourth.
        for (var i = 0; i < 4; i++) accounts.Add(await limited.CreateUserAsync());

        var logins = new List<int>();
        foreach (var account in accounts) logins.Add((await limited.App.LoginAsync(account.Username, account.Password)).Status);
        var resets = new List<Reply>();
        // The login limit for this address is already used up here, and the first two resets still
        // pass, so the two limits are counted separately.
        foreach (var account in accounts.Take(3))
            resets.Add(await limited.App.PostAsync("app/forgot-password", $"{{\"username\":\"{account.Username}\",\"email\":\"a@example.org\"}}"));

        Assert.Equal([200, 200, 200, 429], logins);
        Assert.Equal([200, 200, 429], resets.Select(r => r.Status));
        Assert.Equal("too many password reset requests from this address; try again later", resets[2].Message);
    }
}

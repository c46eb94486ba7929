/*
 * Drives logins and password reset requests past their limits and checks the status, the message
 * and the wait that come back. Tests that can live with the default limits use the shared server
 * with fresh accounts, while the rest start a server of their own with small limits, so that a few
 * requests reach them. AppFrom gives a client that calls from a chosen loopback address, which
 * lets one machine play an owner and many strangers. The tests of the password check lanes take a
 * turn themselves through PasswordChecks and hold it, so that a lane is full for as long as they
 * need.
 */
using Lunora.Api.Security;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>
/// Login and forgot-password are limited per account and per address; refusals are 429 with Retry-After. Password
/// checks take turns in two lanes (addresses the account is known from, and the rest) whose overflow is a quick 429.
/// </summary>
public sealed class AttemptLimitTests(ApiServerFixture server)
{
    /// <summary>
    /// The eleventh try has the right password and is still refused, so the limit goes before the
    /// password. The other account gets in from the same address, so the count belongs to the
    /// account.
    /// </summary>
    [Fact]
    public async Task LoginAttemptsOnOneAccountAreLimited()
    {
        var account = await server.CreateUserAsync();
        var other = await server.CreateUserAsync();

        // Ten wrong passwords for an account from one address in 15 minutes (the default).
        for (var i = 0; i < 10; i++) Assert.Equal(401, (await server.App.LoginAsync(account.Username, "guess " + i)).Status);
        var blocked = await server.App.LoginAsync(account.Username, account.Password);
        var otherAccount = await server.App.LoginAsync(other.Username, other.Password);

        Assert.Equal(429, blocked.Status);
        Assert.Equal("too many login attempts for this account; try again later", blocked.Message);
        // The wait cannot be longer than the window of 15 minutes, 900 seconds.
        Assert.InRange(blocked.RetryAfterSeconds, 1, 15 * 60);
        Assert.Equal(200, otherAccount.Status);
    }

    [Fact]
    public async Task WrongPasswordsFromOneAddressDoNotLockTheOwnerOutElsewhere()
    {
        var account = await server.CreateUserAsync();
        var owner = server.AppFrom("127.0.0.2");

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
        // Nearly the whole window is still to run; the 60 seconds of slack cover the time the test
        // itself takes.
        Assert.InRange(owner.RetryAfterSeconds, 15 * 60 - 60, 15 * 60);
    }

    [Fact]
    public async Task TheOwnerGetsInFromAnAddressItLoggedInFromBeforeWhileTheAccountIsLockedElsewhere()
    {
        await using var limited = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:Limits:LoginFailuresPerAccountPer15Minutes"] = "4",
        });
        var account = await limited.CreateUserAsync();
        Assert.Equal(200, (await limited.AppFrom("127.0.0.2").LoginAsync(account.Username, account.Password)).Status);

        // Six guesses against a limit of 4 lock the account for addresses it is not known from.
        for (var i = 0; i < 6; i++) await limited.AppFrom($"127.0.0.{10 + i}").LoginAsync(account.Username, "guess " + i);
        var fromElsewhere = await limited.AppFrom("127.0.0.3").LoginAsync(account.Username, account.Password);
        var fromHome = await limited.AppFrom("127.0.0.2").LoginAsync(account.Username, account.Password);
        // Known or not, the address's own limit still holds there.
        var homeGuesses = new List<int>();
        // One more than the default ten per address: ten are checked and answered 401, and the
        // eleventh gets 429. The owner's own logins before them used up none of the ten.
        for (var i = 0; i < 11; i++) homeGuesses.Add((await limited.AppFrom("127.0.0.2").LoginAsync(account.Username, "home guess " + i)).Status);

        Assert.Equal(429, fromElsewhere.Status);
        Assert.Equal(200, fromHome.Status);
        Assert.Equal([.. Enumerable.Repeat(401, 10), 429], homeGuesses);
    }

    /// <summary>
    /// Thirty guesses at once from thirty addresses, with 5 allowed: exactly 5 are checked and 25
    /// refused. Had each been counted only after its password check, more than 5 could have slipped
    /// through together.
    /// </summary>
    [Fact]
    public async Task WrongPasswordsArrivingTogetherPastTheAccountsLimitAreRefusedWithoutACheck()
    {
        await using var limited = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:Limits:LoginFailuresPerAccountPer15Minutes"] = "5",
        });
        var account = await limited.CreateUserAsync();
        var guessers = Enumerable.Range(0, 30).Select(i => limited.AppFrom($"127.0.1.{i + 1}")).ToList();

        var replies = await Task.WhenAll(guessers.Select((app, i) => app.LoginAsync(account.Username, "guess " + i)));

        Assert.Equal(5, replies.Count(r => r.Status == 401));
        Assert.All(replies.Where(r => r.Status != 401), r => Assert.Equal((429, "too many login attempts for this account; try again later"), (r.Status, r.Message)));
    }

    [Fact]
    public async Task ALoginPastAFullLaneIsToldAtOnceThatTheServerIsBusyAndCountsForNothing()
    {
        // One check at a time and one place in the queue: the held turn takes the first, the
        // waiting login the second, and the next login finds the lane full. One wrong password per
        // account is allowed, so a busy reply that counted as one would show in the last login.
        await using var limited = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:Limits:PasswordChecksAtOnce"] = "1",
            ["Lunora:Limits:PasswordCheckQueue"] = "1",
            ["Lunora:Limits:LoginPerAccountPer15Minutes"] = "1",
        });
        var checks = limited.Get<PasswordChecks>();
        var waiting = await limited.CreateUserAsync();
        var refused = await limited.CreateUserAsync();

        Task<Reply> queued;
        Reply busy;
        // Both accounts are new and have not logged in from this address, so their logins go to
        // the lane held here.
        using (var held = await checks.AcquireAsync(knownAddress: false, TestContext.Current.CancellationToken))
        {
            Assert.True(held.IsAcquired);
            // Not awaited here: it cannot end until the held turn is given back.
            queued = limited.App.LoginAsync(waiting.Username, waiting.Password);
            // The second login may start only once the first is in the queue, or it could take the
            // place itself.
            await WaitUntilAsync(() => checks.Waiting(knownAddress: false) == 1);
            busy = await limited.App.LoginAsync(refused.Username, refused.Password);
            Assert.False(queued.IsCompleted);
        }

        // Leaving the block gave the turn back, and the queued login then goes through without
        // being sent again.
        Assert.Equal(200, (await queued).Status);
        Assert.Equal((429, PasswordChecks.BUSY_MESSAGE, 2), (busy.Status, busy.Message, busy.RetryAfterSeconds));
        // The busy login was no wrong password: with one failure allowed, the same account and address still get in.
        Assert.Equal(200, (await limited.App.LoginAsync(refused.Username, refused.Password)).Status);
    }

    [Fact]
    public async Task LaneFullOfStrangersLeavesTheOwnersLaneAndRefusesAnAccountPastItsLimitBeforeItQueues()
    {
        // With no queue, a login that finds its lane taken is refused at once instead of waiting.
        await using var limited = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:Limits:PasswordChecksAtOnce"] = "1",
            ["Lunora:Limits:PasswordCheckQueue"] = "0",
            ["Lunora:Limits:LoginPerAccountPer15Minutes"] = "2",
        });
        var checks = limited.Get<PasswordChecks>();
        var owner = await limited.CreateUserAsync();
        var locked = await limited.CreateUserAsync();
        var stranger = await limited.CreateUserAsync();
        var home = limited.AppFrom("127.0.0.2");
        Assert.Equal(200, (await home.LoginAsync(owner.Username, owner.Password)).Status);
        // The two failures must come before the turn is taken; afterwards these guesses would be
        // told that the server is busy and would not count.
        for (var i = 0; i < 2; i++) Assert.Equal(401, (await limited.App.LoginAsync(locked.Username, "guess " + i)).Status);

        // Held to the end of the test, so all three logins below meet a full lane for unknown
        // addresses.
        using var held = await checks.AcquireAsync(knownAddress: false, TestContext.Current.CancellationToken);
        var strangers = await limited.App.LoginAsync(stranger.Username, stranger.Password);
        var owners = await home.LoginAsync(owner.Username, owner.Password);
        // The reply names the account's limit and not the busy server, which shows that the limit
        // is looked at before the lane.
        var pastItsLimit = await limited.App.LoginAsync(locked.Username, locked.Password);

        Assert.Equal((429, PasswordChecks.BUSY_MESSAGE), (strangers.Status, strangers.Message));
        Assert.Equal(200, owners.Status);
        Assert.Equal((429, "too many login attempts for this account; try again later"), (pastItsLimit.Status, pastItsLimit.Message));
    }

    /// <summary>
    /// Both limits are 2. The four right passwords that are let in use up nothing, but they clear
    /// nothing either: the wrong one before the fourth still counts, so the second wrong one
    /// reaches the limit and the last right password gets 429.
    /// </summary>
    [Fact]
    public async Task RightPasswordsDoNotUseUpTheLimitOfWrongOnes()
    {
        await using var limited = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:Limits:LoginPerAccountPer15Minutes"] = "2",
            ["Lunora:Limits:LoginFailuresPerAccountPer15Minutes"] = "2",
        });
        var account = await limited.CreateUserAsync();

        var statuses = new List<int>();
        foreach (var password in new[] { account.Password, account.Password, account.Password, "wrong 1", account.Password, "wrong 2", account.Password })
            statuses.Add((await limited.App.LoginAsync(account.Username, password)).Status);

        Assert.Equal([200, 200, 200, 401, 200, 401, 429], statuses);
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after 10 seconds, so a login that never queues does not
    /// hang the run.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < giveUp, "The login never queued for its password check.");
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }
    }

    /// <summary>
    /// Three requests an account are let through and the fourth is refused. The name belongs to no
    /// user, yet the first three get 200: requests are counted by the name given, whether or not it
    /// exists. Being random, it shares no count with other tests on this server.
    /// </summary>
    [Fact]
    public async Task ResetRequestsForOneAccountAreLimited()
    {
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
        // A different account for each login, so no account's limit is reached and only the
        // address can be what is counted.
        var accounts = new List<TestAccount>();
        for (var i = 0; i < 4; i++) accounts.Add(await limited.CreateUserAsync());

        var logins = new List<int>();
        // The passwords are all right: for an address, unlike for an account, successful logins
        // count too.
        foreach (var account in accounts) logins.Add((await limited.App.LoginAsync(account.Username, account.Password)).Status);
        var resets = new List<Reply>();
        foreach (var account in accounts.Take(3))
            resets.Add(await limited.App.PostAsync("app/forgot-password", $"{{\"username\":\"{account.Username}\",\"email\":\"a@example.org\"}}"));

        // Logins and resets are counted apart. The address has used up its 3 logins, yet its first
        // 2 reset requests are still taken.
        Assert.Equal([200, 200, 200, 429], logins);
        Assert.Equal([200, 200, 429], resets.Select(r => r.Status));
        Assert.Equal("too many password reset requests from this address; try again later", resets[2].Message);
    }
}

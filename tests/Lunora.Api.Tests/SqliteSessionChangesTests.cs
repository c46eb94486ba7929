using Dapper;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Lunora.Api.Tests;

/// <summary>
/// A server on SQLite remembers the users of the tokens it looked up. Changes it makes itself count at once; a
/// change another process makes in the same file (an admin command) counts once the server has read the file's
/// count of session changes, a second later at the latest.
/// </summary>
public sealed class SqliteSessionChangesTests
{
    private static async Task<int> ProfileStatusAsync(LoopbackServer server, string token) =>
        (await server.App.GetAsync("app/profile", HeaderSet.Standard, token)).Status;

    /// <summary>The status the server answers once it went by the change (or, past a few seconds, whatever it still answers).</summary>
    private static async Task<int> StatusOnceReadAsync(LoopbackServer server, string token, int expected)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(3 * SessionChanges.Every.TotalSeconds + 2);
        while (true)
        {
            var status = await ProfileStatusAsync(server, token);
            if (status == expected || DateTime.UtcNow > giveUp) return status;
            await Task.Delay(20);
        }
    }

    [Theory]
    [InlineData("UPDATE users SET is_active = 0 WHERE id = @Id", 403)]
    [InlineData("DELETE FROM sessions WHERE user_id = @Id", 401)]
    [InlineData("UPDATE sessions SET token_hash = 'replaced' WHERE user_id = @Id", 401)]
    public async Task AChangeMadeBesideTheServerEndsARememberedSession(string change, int refused)
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        var account = await server.CreateUserAsync();
        var token = await server.LoginAsync(account);
        var other = await server.LoginAsync(await server.CreateUserAsync());
        Assert.Equal((200, 200), (await ProfileStatusAsync(server, token), await ProfileStatusAsync(server, other)));
        // Past the watcher's first read the lookups above are remembered.
        await Task.Delay(SessionChanges.Every * 1.5, TestContext.Current.CancellationToken);
        Assert.Equal(200, await ProfileStatusAsync(server, token));

        // Straight into the file, past this server's session store, as an admin command in its own process writes.
        await using (var sql = await server.Services.GetRequiredService<Database>().OpenAsync(TestContext.Current.CancellationToken))
            await sql.ExecuteAsync(change, new { account.Id });

        Assert.Equal(refused, await StatusOnceReadAsync(server, token, refused));
        Assert.Equal(200, await ProfileStatusAsync(server, other));
    }

    [Fact]
    public async Task LogoutAndDisablingOnThisServerCountAtOnceForARememberedToken()
    {
        await using var server = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        var disabled = await server.CreateUserAsync();
        var disabledToken = await server.LoginAsync(disabled);
        var leaving = await server.LoginAsync(await server.CreateUserAsync());
        await ProfileStatusAsync(server, disabledToken);
        await ProfileStatusAsync(server, leaving);
        await Task.Delay(SessionChanges.Every * 1.5, TestContext.Current.CancellationToken);
        Assert.Equal((200, 200), (await ProfileStatusAsync(server, disabledToken), await ProfileStatusAsync(server, leaving)));

        await server.Admin.SetActiveAsync(disabled.Username, active: false);
        var afterDisable = await ProfileStatusAsync(server, disabledToken);
        await server.App.PostAsync("app/logout", "{}", HeaderSet.Compatible, leaving);
        var afterLogout = await ProfileStatusAsync(server, leaving);

        Assert.Equal((403, 401), (afterDisable, afterLogout));
    }
}

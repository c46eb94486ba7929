/*
 * Follows a forgotten password from the app's request to the clinic's answer and back to the app.
 * A request posted to app/forgot-password shows up in Admin.ResetRequestsAsync, where it is either
 * answered with a one-time password or closed; both take it off the open list. A one-time password
 * does not log in by itself: it must first be exchanged through ChangePasswordAsync. The list of
 * requests is shared with other tests, so each test finds its own by user name or id and never
 * counts the whole.
 */
using Lunora.Api.Admin;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>Forgot-password requests: recorded for the clinic, answered alike whether or not the account exists.</summary>
public sealed class PasswordResetTests(ApiServerFixture server)
{
    [Fact]
    public async Task RequestIsRecordedAndTheAnswerDoesNotTellWhetherTheAccountExists()
    {
        var account = await server.CreateUserAsync();
        var unknown = "nobody-" + Guid.NewGuid().ToString("N")[..8];

        var known = await server.App.PostAsync("app/forgot-password", $"{{\"username\":\"{account.Username}\",\"email\":\"parent@example.org\"}}");
        var notKnown = await server.App.PostAsync("app/forgot-password", $"{{\"username\":\"{unknown}\",\"email\":\"parent@example.org\"}}");
        var open = await server.Admin.ResetRequestsAsync(includeHandled: false);

        Assert.Equal(200, known.Status);
        // The whole text is compared, so not even a small difference in the reply can tell the two
        // names apart.
        Assert.Equal(known.Text, notKnown.Text);
        Assert.True(known.Ok);
        var request = Assert.Single(open, r => r.Username == account.Username);
        Assert.Equal(account.Id, request.UserId);
        Assert.Equal("parent@example.org", request.Email);
        // The request for an unknown name is kept too, with no user id, which is how the clinic
        // can tell that it matches no account.
        Assert.Null(Assert.Single(open, r => r.Username == unknown).UserId);

        await server.Admin.MarkResetHandledAsync(request.Id);
        Assert.DoesNotContain(await server.Admin.ResetRequestsAsync(includeHandled: false), r => r.Id == request.Id);
    }

    [Fact]
    public async Task A_one_time_password_logs_in_only_after_a_new_password_replaces_it()
    {
        var account = await server.CreateUserAsync();
        // Taken before the reset, to have a live session that the one-time password must end.
        var token = await server.LoginAsync(account);
        await server.App.PostAsync("app/forgot-password", $"{{\"username\":\"{account.Username}\",\"email\":\"parent@example.org\"}}");
        var request = Assert.Single(await server.Admin.ResetRequestsAsync(includeHandled: false), r => r.Username == account.Username);

        var oneTime = await server.Admin.SetOneTimePasswordAsync(request.Id, "nurse-kit");

        Assert.Equal(ClinicAdmin.ONE_TIME_LENGTH, oneTime.Length);
        // Handled requests have to be included here: setting the one-time password has already
        // taken this one off the open list.
        var handled = Assert.Single(await server.Admin.ResetRequestsAsync(includeHandled: true), r => r.Id == request.Id);
        Assert.Equal(("nurse-kit", PasswordResetStore.ONE_TIME_PASSWORD), (handled.HandledBy, handled.Outcome));
        // The session of the password that was lost ends; the old password no longer logs in.
        Assert.Equal(401, (await server.App.PostAsync("app/profile/get", "{}", HeaderSet.Compatible, token)).Status);
        Assert.Equal(401, (await server.App.LoginAsync(account.Username, account.Password)).Status);
        var refused = await server.App.LoginAsync(account.Username, oneTime);
        // 403 and not 401: the one-time password is recognised, and the reason tells the app to
        // ask for a new password.
        Assert.Equal(403, refused.Status);
        Assert.Equal("password_change", refused.Json.GetProperty("reason").GetString());

        var tooShort = await server.App.ChangePasswordAsync(account.Username, oneTime, "short");
        var same = await server.App.ChangePasswordAsync(account.Username, oneTime, oneTime);
        var wrong = await server.App.ChangePasswordAsync(account.Username, "not-the-one-time", "a-new-password");
        // Comes last on purpose. The three refused tries before it must leave the one-time
        // password usable, and this success uses it up.
        var changed = await server.App.ChangePasswordAsync(account.Username, oneTime, "a-new-password");

        // Too short and unchanged are faults of the new password (400), while a wrong current
        // password is a failed sign-in (401).
        Assert.Equal((400, 400, 401, 200), (tooShort.Status, same.Status, wrong.Status, changed.Status));
        Assert.True(changed.Ok);
        Assert.Equal(401, (await server.App.LoginAsync(account.Username, oneTime)).Status);
        Assert.Equal(200, (await server.App.LoginAsync(account.Username, "a-new-password")).Status);
        // With an ordinary password in place the same call is a conflict: this way of changing a
        // password is open only while a one-time password waits to be replaced.
        Assert.Equal(409, (await server.App.ChangePasswordAsync(account.Username, "a-new-password", "another-password")).Status);
    }

    [Fact]
    public async Task A_request_that_names_no_account_can_only_be_closed()
    {
        var unknown = "nobody-" + Guid.NewGuid().ToString("N")[..8];
        await server.App.PostAsync("app/forgot-password", $"{{\"username\":\"{unknown}\",\"email\":\"parent@example.org\"}}");
        var request = Assert.Single(await server.Admin.ResetRequestsAsync(includeHandled: false), r => r.Username == unknown);

        var refused = await Assert.ThrowsAsync<AdminException>(() => server.Admin.SetOneTimePasswordAsync(request.Id, "nurse-kit"));
        // Closing must still work after the refused attempt above, so that attempt may not have
        // marked the request as handled.
        await server.Admin.MarkResetHandledAsync(request.Id, "nurse-kit");

        Assert.Contains("close the request instead", refused.Message);
        Assert.Equal(PasswordResetStore.CLOSED, Assert.Single(await server.Admin.ResetRequestsAsync(includeHandled: true), r => r.Id == request.Id).Outcome);
        // Tried again once closed: closing does not open a way to a one-time password.
        await Assert.ThrowsAsync<AdminException>(() => server.Admin.SetOneTimePasswordAsync(request.Id, "nurse-kit"));
    }
}

/*
 * Posts the same reset request for a real and an invented user name, then reads the recorded
 * requests through server.Admin to see what the identical replies do not show.
 */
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
        // The whole body is compared, since any difference would reveal which name exists.
        Assert.Equal(known.Text, notKnown.Text);
        Assert.True(known.Ok);
        // Filtered by name because other tests may leave requests on the shared server.
        var request = Assert.Single(open, r => r.Username == account.Username);
        Assert.Equal(account.Id, request.UserId);
        Assert.Equal("parent@example.org", request.Email);
        // The unknown name is recorded too, with no user id.
        Assert.Null(Assert.Single(open, r => r.Username == unknown).UserId);

        await server.Admin.MarkResetHandledAsync(request.Id);
        // Handling a request takes it off the open list.
        Assert.DoesNotContain(await server.Admin.ResetRequestsAsync(includeHandled: false), r => r.Id == request.Id);
    }

}

/*
 * Follows two profile choices, sex and reference equation, between the player in the app, the
 * preference store and the account on the server. Each test puts the choice in one of these
 * places, starts or logs in a session, and checks that it reaches the others. Uploads run while
 * the host is stepped, so a test waits until the profile page is idle and has no unsent changes
 * before it relies on the server's copy.
 */
using Lunora.Api.Testing;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>
/// The sex and the reference equation of the FEV1 limits against the real server: they go up with the
/// profile, come back at a login on another computer, survive a guest's login, and a profile without them
/// leaves the ones chosen here.
/// </summary>
public sealed class ProfileReferenceTests(ApiServerFixture server)
{
    /// <summary>
    /// Logs in anew to read the profile, which ends the session an open app holds for the account.
    /// Call it last, after the app has finished sending.
    /// </summary>
    private async Task<(string Sex, string Equation)> OnServer(TestAccount account)
    {
        var data = (await server.App.GetAsync("app/profile", HeaderSet.Standard, await server.LoginAsync(account))).Json.GetProperty("data").GetProperty("data");
        return (data.GetProperty("sex").GetString()!, data.GetProperty("fev1_equation").GetString()!);
    }

    /// <summary>
    /// With no player the pair is "none", so a session that was logged out by mistake fails the
    /// comparison with a readable value.
    /// </summary>
    private static (string, string) Choice(AppSession app) => app.Set.Data.GetPlayer() is { } p ? (p.sex, p.fev1_equation) : ("none", "none");

    [Fact]
    public async Task Chosen_on_the_profile_page_they_come_back_at_a_login_on_a_fresh_computer()
    {
        var account = await server.CreateUserAsync();
        using (var first = new AppSession(server))
        {
            first.LogIn(account);
            var profile = first.Set.Profile;
            profile.sexFemaleToggle.IsOn = true;
            // Both conditions are needed: an idle page may still have a change to send. Each
            // choice is sent before the next is made, so two separate updates are tested.
            first.Host.StepUntil(() => !profile.isLoading && !profile.HasUnsentProfileChanges());
            profile.equationToggles[1].IsOn = true;
            first.Host.StepUntil(() => !profile.isLoading && !profile.HasUnsentProfileChanges());
            first.Set.Login.Logout();
            Assert.Null(first.Set.Data.GetPlayer());
        }

        // An empty store leaves the server as the only source of the choice.
        using var second = new AppSession(server, new MemoryPreferenceStore());
        second.LogIn(account);

        Assert.Equal((Player.SEX_FEMALE, "gli_global"), Choice(second));
        second.Set.Profile.RefreshProfile();
        Assert.True(second.Set.Profile.sexFemaleToggle.IsOn);
        Assert.True(second.Set.Profile.equationToggles[1].IsOn);
    }

    [Fact]
    public async Task A_guest_choice_survives_the_login_and_reaches_the_account_that_had_none()
    {
        var account = await server.CreateUserAsync();
        var prefs = new MemoryPreferenceStore();
        // Seeds a guest who has already chosen, as a computer used without an account would have
        // it.
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { userName = Player.GUEST_NAME, sex = Player.SEX_MALE, fev1_equation = "gli_global" }));
        using var app = new AppSession(server, prefs);

        app.LogIn(account);

        // The login must carry the guest's choice into the new player at once; the upload to the
        // account is only waited for afterwards.
        Assert.Equal((Player.SEX_MALE, "gli_global"), Choice(app));
        app.Host.StepUntil(() => !app.Set.Profile.isLoading && !app.Set.Profile.HasUnsentProfileChanges());
        Assert.Equal((Player.SEX_MALE, "gli_global"), await OnServer(account));
    }

    [Fact]
    public async Task The_profile_refresh_at_start_keeps_the_choice_here_when_the_account_has_none_and_sends_it()
    {
        var account = await server.CreateUserAsync(nickname: "Old");
        var prefs = new MemoryPreferenceStore();
        // The first session is closed before its stored player is edited, so it cannot write over
        // the edit.
        using (var first = new AppSession(server, prefs)) first.LogIn(account);
        // Chosen here while the account had no place for it (an older app kept it on this computer only).
        var stored = JsonMapper.FromJson<Player>(prefs.GetString(DataController.PLAYER_KEY))!;
        (stored.sex, stored.fev1_equation) = (Player.SEX_FEMALE, "gli_global");
        prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(stored));
        // The new nickname signals that the refresh has arrived. Character 4 shows that the
        // profile's other data is taken over from the server while the local sex and equation are
        // kept.
        await server.Admin.SetProfileAsync(account.Username, new Lunora.Api.Storage.ProfileChange("New", null, null, null, 4, null));

        using var second = new AppSession(server, prefs);
        second.Host.StepUntil(() => second.Set.Data.GetPlayer()!.nickname == "New");

        Assert.Equal(4, second.Set.Data.GetPlayer()!.data.character);
        Assert.Equal((Player.SEX_FEMALE, "gli_global"), Choice(second));
        // Keeping the choice locally is not enough: the refresh must also leave it marked as
        // unsent, so that it goes up to the account.
        second.Host.StepUntil(() => !second.Set.Profile.isLoading && !second.Set.Profile.HasUnsentProfileChanges());
        Assert.Equal((Player.SEX_FEMALE, "gli_global"), await OnServer(account));
    }
}

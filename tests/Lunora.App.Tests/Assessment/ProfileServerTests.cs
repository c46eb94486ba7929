/*
 * Checks how the profile page exchanges data with the server, with a peer that gives queued
 * answers and records the requests. Open starts the app offline and then goes online, so the first
 * request comes from the test's own step. Entering the profile page fetches the profile of a
 * registered player, unless an earlier edit is still unsent, which is uploaded instead. Saving an
 * edit starts an upload at once. A test queues its answers before the step that asks for them,
 * waits with WaitForServer, and then compares the stored player with the recorded requests.
 */
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Tests.Assessment;

/// <summary>The profile page's saves and fetches against a scripted server.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class ProfileServerTests : IDisposable
{
    /// <summary>
    /// Holds neither a token nor a userName, so a test can see that the local ones survive a fetch.
    /// The birthday is written with dashes to show that the page reformats it.
    /// </summary>
    private const string ServerProfile =
        "{\"ok\":true,\"data\":{\"id\":7,\"nickname\":\"Server Kit\",\"birthday\":\"2012-04-09\",\"height\":141.5,\"fev1_predicted\":2.2," +
        "\"data\":{\"character\":4,\"medications\":[{\"category\":1,\"name\":\"Inhaler\",\"dosage\":\"2puff\",\"frequency\":2,\"note\":\"\"}]}}}";

    private readonly ScriptedPeer peer;
    private readonly TestHost host;

    public ProfileServerTests()
    {
        peer = new ScriptedPeer();
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
    }

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    private ProfileController Profile => host.Main.Profile;

    private Player Stored => JsonMapper.FromJson<Player>(host.Prefs.GetString("player"))!;

    /// <summary>Opens the app offline (so nothing is fetched on the way in), then goes online.</summary>
    private void Open(Player player)
    {
        host.Prefs.SetString("player", JsonMapper.ToJson(player));
        // The switch has to come before OpenMain. Online, a registered player could cause a
        // request during the start and use up an answer queued for later.
        host.Network.IsReachable = false;
        host.OpenMain();
        host.Network.IsReachable = true;
    }

    /// <summary>
    /// The id above 0 and the token make this a registered user. The birthday is left out, so
    /// uploads carry it as an empty string.
    /// </summary>
    private static Player Registered() => new() { id = 7, token = "tok-7", userName = "kit", nickname = "Kit", height = 140f, fev1_predicted = 2f };

    private void WaitForServer() => host.StepUntil(() => !Profile.isLoading);

    /// <summary>
    /// Opening the popup fills in the current height, so the save changes nothing but the nickname.
    /// </summary>
    private void EditNickname(string nickname)
    {
        Profile.OnProfileEditClick();
        Profile.profileNicknameInput.Text = nickname;
        Profile.OnProfileEditSaveClick();
    }

    [Fact]
    public void Showing_the_page_online_takes_the_servers_profile_into_the_player()
    {
        Open(Registered());
        peer.Queue((200, ServerProfile));
        host.Main.Main.ChangeState(State.Profile);
        // The flag is up before the host has stepped, so WaitForServer cannot stop too early.
        Assert.True(Profile.isLoading);
        WaitForServer();

        Assert.Equal([("GET", "app/profile")], peer.Requests.Select(r => (r.Method, r.Operation)));
        var p = Stored;
        // Values in the answer replace the local ones, and userName, which is missing there, stays
        // "kit". The birthday is stored as received, with dashes, and only the page shows it with
        // slashes.
        Assert.Equal((7, "Server Kit", "kit", "2012-04-09", 141.5f, 2.2f, 4), (p.id, p.nickname, p.userName, p.birthday, p.height, p.fev1_predicted, p.data.character));
        Assert.Equal("Inhaler", Assert.Single(p.data.medications).name);
        Assert.Equal("tok-7", p.token);
        Assert.Equal(("Server Kit", "2012/04/09", "141.5cm", "2.2 L"), (Profile.nicknameText.Text, Profile.birthdayText.Text, Profile.heightText.Text, Profile.fev1PredictedText.Text));
        Assert.Equal(Profile.characterSprites[4], Profile.characterImage!.Sprite);
    }

    [Fact]
    public void A_fetch_that_fails_or_a_machine_offline_leaves_the_local_profile()
    {
        Open(Registered());
        // One visit uses both answers: after the 404 a second request follows, and the 500 ends
        // the fetch. Neither may touch the stored profile.
        peer.Queue((404, "{\"ok\":false}"), (500, "{\"ok\":false}"));
        host.Main.Main.ChangeState(State.Profile);
        WaitForServer();
        Assert.Equal(2, peer.Requests.Count);
        Assert.Equal(("Kit", 140f), (Stored.nickname, Stored.height));

        host.Network.IsReachable = false;
        host.Main.Main.ChangeState(State.Profile);
        Assert.False(Profile.isLoading);
        Assert.Equal(2, peer.Requests.Count);
    }

    [Fact]
    public void A_profile_arriving_after_logout_is_not_stored()
    {
        Open(Registered());
        peer.Queue((200, ServerProfile));
        host.Main.Main.ChangeState(State.Profile);
        // The request is still under way at the logout. Its answer arrives afterwards and must be
        // dropped, or it would bring the player back.
        host.Main.Login.Logout();
        WaitForServer();
        Assert.False(host.Prefs.HasKey("player"));
        Assert.Null(host.Main.Data.GetPlayer());
    }

    /// <summary>
    /// An absent id must not be read as 0, since that is the id of a guest. In the same way a null
    /// data must not replace the player's own data object.
    /// </summary>
    [Fact]
    public void A_server_profile_without_an_id_does_not_turn_the_user_into_a_guest()
    {
        Open(Registered());
        peer.Queue((200, "{\"ok\":true,\"data\":{\"nickname\":\"A\",\"data\":null}}"));
        host.Main.Main.ChangeState(State.Profile);
        WaitForServer();
        Assert.Equal((7, "A"), (Stored.id, Stored.nickname));
        Assert.NotNull(Stored.data);
        Assert.True(host.Main.Data.HasRegisteredUser());
    }

    [Fact]
    public void An_edit_is_sent_once_and_saving_unchanged_values_sends_nothing()
    {
        Open(Registered());

        // The four editors are saved in turn with the values they opened with. None of them may
        // count as an edit.
        EditNickname("Kit");
        Profile.OnFev1EditClick();
        Profile.OnFev1EditSaveClick();
        Profile.OnCharacterEditClick();
        Profile.OnCharacterConfirmClick();
        Profile.OnBirthdayEditClick();
        Profile.OnBirthdayEditSaveClick();
        Assert.False(Profile.isLoading);
        Assert.Empty(peer.Requests);

        peer.Queue((200, "{\"ok\":true}"));
        EditNickname("Kitty");
        Assert.True(Profile.isLoading);
        WaitForServer();
        var sent = Assert.Single(peer.Requests);
        Assert.Equal("app/profile/update", sent.Operation);
        // An upload carries the whole profile, not just the changed field, and leaves out id and
        // token.
        Assert.Equal("{\"nickname\":\"Kitty\",\"birthday\":\"\",\"height\":140.0,\"fev1_predicted\":2.0,\"data\":{\"character\":0,\"medications\":[]}}", sent.Body);
        // The login side keeps its own copy of the profile, which has to follow a successful
        // upload.
        Assert.Equal("Kitty", host.Main.Login.authManager.storedProfile!.nickname);
        Assert.False(Profile.HasUnsentProfileChanges());
    }

    [Fact]
    public void While_a_save_runs_further_edits_are_ignored_and_their_popup_stays_open()
    {
        Open(Registered());
        peer.Queue((200, "{\"ok\":true}"));
        EditNickname("Kitty");
        Assert.True(Profile.isLoading);

        Profile.OnFev1EditClick();
        Profile.fev1EditInput.Text = "3";
        Profile.OnFev1EditSaveClick();
        Assert.True(Profile.fev1EditPopup.IsActive);
        // The refused edit must not reach the store either, or it would be kept locally without
        // being sent. The popup stays open so that the typed value is not lost.
        Assert.Equal(2f, Stored.fev1_predicted);
        WaitForServer();
        Assert.Single(peer.Requests);
    }

    [Fact]
    public void A_new_birthday_reaches_the_server_so_the_next_fetch_keeps_it()
    {
        Open(Registered());
        peer.Queue((200, "{\"ok\":true}"));
        Profile.OnBirthdayEditClick();
        // Year options count back from 2026, so 2012 is option 14.
        Profile.birthdayYearDropdown.Value = 2026 - 2012;
        Profile.birthdayMonthDropdown.Value = 4;
        Profile.birthdayDayDropdown.Value = 9;
        Profile.OnBirthdayEditSaveClick();
        WaitForServer();

        var sent = Assert.Single(peer.Requests);
        Assert.Contains("\"birthday\":\"2012/04/09\"", sent.Body);
        Assert.Equal("2012/04/09", Stored.birthday);
    }

    /// <summary>
    /// A failed upload leaves the edit in the store and marks it as unsent. As long as that mark is
    /// set, a visit to the page uploads and does not fetch, because a fetch would overwrite the
    /// edit with the server's older values.
    /// </summary>
    [Fact]
    public void A_failed_save_keeps_the_edit_and_sends_it_on_the_next_visit_instead_of_fetching_over_it()
    {
        Open(Registered());
        peer.Queue((500, "{\"ok\":false}"));
        EditNickname("Kitty");
        WaitForServer();
        Assert.Contains("ProfileController: profile upload failed.", host.Log);
        Assert.Equal("Kitty", Stored.nickname);
        Assert.True(Profile.HasUnsentProfileChanges());

        // Back online, the page sends the kept edit rather than fetching the server's older profile.
        peer.Queue((200, "{\"ok\":true}"), (200, ServerProfile));
        host.Main.Main.ChangeState(State.Profile);
        WaitForServer();
        // The first entry is the failed upload and the second the repeat. The queued profile is
        // still unused, so this visit did not fetch.
        Assert.Equal(["app/profile/update", "app/profile/update"], peer.Requests.Select(r => r.Operation));
        Assert.Contains("\"nickname\":\"Kitty\"", peer.Requests[1].Body);
        Assert.False(Profile.HasUnsentProfileChanges());
        Assert.Equal("Kitty", Stored.nickname);

        // The mark is gone after the successful upload, so this visit fetches again and the
        // server's name replaces "Kitty".
        host.Main.Main.ChangeState(State.Profile);
        WaitForServer();
        Assert.Equal("app/profile", peer.Requests[2].Operation);
        Assert.Equal("Server Kit", Stored.nickname);
    }

    [Fact]
    public void A_guests_edits_and_visits_send_nothing()
    {
        Open(Player.CreateGuest());
        host.Main.Main.ChangeState(State.Profile);
        EditNickname("Kit");
        Profile.OnFev1EditClick();
        Profile.fev1EditInput.Text = "2.5";
        Profile.OnFev1EditSaveClick();
        // A guest starts no upload that could be waited for. A few plain steps give an unwanted
        // request time to show up before the checks.
        host.Step(5);

        Assert.Equal(("Kit", 2.5f), (Stored.nickname, Stored.fev1_predicted));
        Assert.False(Profile.isLoading);
        // A guest's edits are not marked as unsent, since there is no account to send them to.
        Assert.False(Profile.HasUnsentProfileChanges());
        Assert.Empty(peer.Requests);
    }
}

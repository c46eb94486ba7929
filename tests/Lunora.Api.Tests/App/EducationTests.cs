/*
 * Drives the app's video page and question form through a test host and then reads the result back
 * from the real server. PublishAsync puts a video on the server and returns its id, OpenVideos
 * waits for that id's button on the page, and the watch tests press play on a scripted player
 * while stepping the clock. The tests share the fixture's server, so each check is narrowed to its
 * own video id or to a newly created user.
 */
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Api.Tests.App;

/// <summary>The video page and ask-a-doctor of the app against the real server.</summary>
public sealed class EducationTests(ApiServerFixture server)
{
    /// <summary>
    /// Both titles are built from the file name, which is why the engagement row for "three-zones"
    /// is expected to read "English three-zones".
    /// </summary>
    private async Task<long> PublishAsync(string file) =>
        await server.Admin.AddVideoFileAsync("中文 " + file, "English " + file, "", "",
            EducationAndContactTests.DemoFile(file + ".mp4"), EducationAndContactTests.DemoFile(file + ".png"));

    /// <summary>The app on a stepped clock (the watch threshold counts frame time) with a scripted player.</summary>
    private static TestHost Host(LoopbackServer server, ScriptedVideoPlayer player) =>
        new(now: DateTimeOffset.UtcNow, settings: TestHost.ServerSettings(server.BaseUrl, server.SigningKey), videoPlayer: player);

    /// <summary>
    /// Waits for the picture as well as the button, because a caller compares the picture's bytes
    /// as soon as this returns.
    /// </summary>
    private static VideoButtonHandler OpenVideos(TestHost host, long id)
    {
        host.Main.Main.ChangeState(State.Video);
        var video = host.Main.Video;
        host.StepUntil(() => video.videoButtonHandlers.Any(h => h.id == id && h.videoDisplayImage.Texture != null));
        return video.videoButtonHandlers.Single(h => h.id == id);
    }

    [Fact]
    public async Task A_registered_users_watch_is_reported_once_and_shows_in_the_engagement_list()
    {
        var id = await PublishAsync("three-zones");
        var account = await server.CreateUserAsync();
        var player = new ScriptedVideoPlayer();
        using var host = Host(server, player);
        host.OpenMain();
        host.Main.Login.nameInput.Text = account.Username;
        host.Main.Login.pwInput.Text = account.Password;
        host.Main.Login.Login();
        host.StepUntil(() => !host.Main.Login.isLoading, timeoutSeconds: 60);

        var item = OpenVideos(host, id);
        Assert.Equal(await File.ReadAllBytesAsync(EducationAndContactTests.DemoFile("three-zones.png"), TestContext.Current.CancellationToken), item.videoDisplayImage.Texture);
        Assert.EndsWith("/media/three-zones.mp4", item.videoUrl);

        player.Ready(51);
        item.playButton.Click();
        // Moves the stepped clock on while the video plays, so the watch threshold is passed
        // without real waiting.
        host.StepSeconds(6);
        host.StepUntil(() => host.Log.Any(l => l.StartsWith("[Engagement][Video] Upload success")));
        // Ten more seconds of play after the first report give a second one time to appear, which
        // Assert.Single below would catch.
        host.StepSeconds(10);

        var watched = await server.Admin.EngagementAsync(account.Username, 10);
        var row = Assert.Single(watched);
        Assert.Equal(("video", id, "English three-zones"), (row.ItemType, row.ItemId, row.VideoTitle));
    }

    [Fact]
    public async Task A_guest_sees_the_videos_but_sends_no_report()
    {
        var id = await PublishAsync("common-triggers");
        var player = new ScriptedVideoPlayer();
        using var host = Host(server, player);
        // The guest has to be stored before OpenMain, so that the app starts with that player and
        // no login.
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(Player.CreateGuest()));
        host.OpenMain();

        var item = OpenVideos(host, id);
        var before = await VideoReportsAsync(id);
        player.Ready(40);
        item.playButton.Click();
        host.StepSeconds(8);

        Assert.Contains("[Engagement][Video] Skip upload (invalid player/token) | id=" + id + " | uid=0", host.Log);
        Assert.Equal(before, await VideoReportsAsync(id));
    }

    /// <summary>
    /// Counts in the server's own store rather than the app's log, so a report sent in spite of the
    /// "Skip upload" line would still change the number.
    /// </summary>
    private async Task<int> VideoReportsAsync(long id) =>
        (await server.Get<EngagementStore>().ListAsync(null, 10000)).Count(e => e.ItemType == "video" && e.ItemId == id);

    [Fact]
    public async Task A_question_sent_from_the_form_is_listed_for_the_clinical_team()
    {
        var account = await server.CreateUserAsync();
        using var app = new AppSession(server);
        app.LogIn(account);
        var doctor = app.Set.Doctor;
        app.Set.Main.ChangeState(State.DortoQNA);

        // The tab, line break and quotation marks all need escaping in JSON; the exact comparison
        // at the end shows they survive the trip.
        doctor.question.Text = "Can I use the spacer\twith a mask?\n\"Thanks\"";
        doctor.email.Text = "parent@clinic.health";
        app.Host.Step();
        doctor.nextBtn.Click();
        doctor.sendQuesBtn.Click();
        app.Host.StepUntil(() => !doctor.isUploadingQuestion && app.Set.Main.currState == State.Home);

        // The username belongs to an account made for this test, so questions left by others do
        // not disturb Single.
        var question = Assert.Single(await server.Admin.QuestionsAsync(), q => q.Username == account.Username);
        Assert.Equal(("Can I use the spacer\twith a mask?\n\"Thanks\"", "parent@clinic.health", ""), (question.Question, question.Email, question.Tel));
    }
}

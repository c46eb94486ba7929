/*
 * Tests the video page end to end against a scripted HTTP peer and a scripted player, so that
 * server answers, playback position and errors are under the test's control. The constructor sets
 * up the peer's routes and a two-video list; OpenAs stores a player, opens the page and waits for
 * the list, and PlayFirst starts the first video. From there tests move the player or the clock,
 * step frames, and read the controls, the log or the requests the peer received. The last class
 * covers a host without a video player.
 */
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Tests.Education;

/// <summary>The video page against a scripted server: the list and its thumbnails, the player's controls and the engagement report.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class VideoPageTests : IDisposable
{
    /// <summary>
    /// The peer sends this as text, so the bytes must be valid UTF-8 to arrive unchanged. The page
    /// keeps what it downloaded as it came, which is why they need not be a real image.
    /// </summary>
    private static readonly byte[] Thumbnail = "PNG thumbnail"u8.ToArray();

    private readonly ScriptedPeer peer;
    private readonly TestHost host;
    private readonly ScriptedVideoPlayer player = new();
    /// <summary>
    /// The route reads this field at each request, so assigning a new list changes the next fetch
    /// without setting up the peer again.
    /// </summary>
    private string list;

    public VideoPageTests()
    {
        // The peer must exist first: both the thumbnail links in the list and the host's settings
        // are built from its address.
        peer = new ScriptedPeer();
        // The second thumbnail has no route and is answered with 404. OpenAs depends on that
        // failure to know that loading has finished.
        list = ListOf(Video(1, "吸入器", "Inhaler", thumb: "thumb/1"), Video(2, "誘發因素", "Triggers", thumb: "thumb/missing"));
        peer.Answer = r => r.Operation switch
        {
            VideoController.VIDEO_OPERATION => (200, list),
            "thumb/1" => (200, System.Text.Encoding.UTF8.GetString(Thumbnail)),
            "app/engagement/upload" => (200, "{\"ok\":true,\"id\":1}"),
            _ => (404, "{\"ok\":false,\"message\":\"Route not found\"}"),
        };
        host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl), videoPlayer: player);
    }

    public void Dispose()
    {
        // The host goes first, so the client is gone before the server it talks to.
        host.Dispose();
        peer.Dispose();
    }

    private VideoController Videos => host.Main.Video;

    /// <summary>
    /// Builds one list entry with the server's own field names, in both languages. The thumbnail
    /// link carries its route in the path query, and without a thumb it is empty, so there is no
    /// image to fetch.
    /// </summary>
    private object Video(int id, string zh, string en, string thumb = "") => new
    {
        id, title = zh, content = zh + "說明", title_en = en, content_en = en + " explained",
        link = $"http://127.0.0.1/v/{id}.mp4", img_link = thumb.Length == 0 ? "" : peer.BaseUrl + "?path=" + thumb, create_Date = "2025-03-01 09:00:00",
    };

    private static string ListOf(params object[] videos) => System.Text.Json.JsonSerializer.Serialize(new { ok = true, data = videos });

    private void OpenAs(int playerId, bool english = false)
    {
        // Stored before the main page opens, so that the page starts with this player. An id of 0
        // gets no token and stands for a guest; a positive id gets one and can be reported.
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player { id = playerId, token = playerId > 0 ? "tok-9" : "", birthday = "2015/03/07", fev1_predicted = 2f }));
        if (english) host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        host.OpenMain();
        host.Main.Main.ChangeState(State.Video);
        // Waits until the list is in and the failed thumbnail has been logged. It therefore works
        // only with a list in which some thumbnail fails, as the constructor's does; with another
        // list the condition would not be met.
        host.StepUntil(() => !Videos.isFetchingVideos && Videos.videoList.Count > 0 && host.Log.Any(l => l.Contains("Failed to load thumbnail")));
    }

    private void PlayFirst(double seconds = 120)
    {
        // The length is set before the click, so the page finds a ready stream on the step that
        // follows. The scripted player runs at 25 frames a second unless told otherwise, as the
        // seek tests show.
        player.Ready(seconds);
        Videos.videoButtonHandlers[0].playButton.Click();
        host.Step();
    }

    [Fact]
    public void An_open_player_keeps_the_window_running_frames_and_a_closed_one_lets_it_sleep()
    {
        OpenAs(0);
        PlayFirst();
        // The time text, slider and overlay follow playback without any input.
        Assert.Equal(TimeSpan.Zero, host.Engine.NextFrameDue());

        Videos.BackToVideoMenu();
        host.StepSeconds(5);
        // The steps let whatever ran at closing time settle; after that nothing on the list page
        // should ask for a frame at once.
        Assert.NotEqual(TimeSpan.Zero, host.Engine.NextFrameDue());
    }

    [Fact]
    public void The_list_shows_each_video_in_the_language_with_its_thumbnail_and_relabels_on_a_switch()
    {
        OpenAs(0);

        var items = Videos.videoButtonHandlers;
        Assert.Equal(["吸入器", "誘發因素"], items.Select(i => i.videoTitle.Text));
        Assert.Equal("吸入器說明", items[0].videoDescription.Text);
        Assert.Equal(Thumbnail, items[0].videoDisplayImage.Texture);
        // A failed thumbnail leaves only its own picture empty; the item and its texts stay.
        Assert.Null(items[1].videoDisplayImage.Texture);
        Assert.Contains(host.Log, l => l.StartsWith("⚠️ Failed to load thumbnail for video 2: "));
        Assert.Equal((1, "http://127.0.0.1/v/1.mp4"), (items[0].id, items[0].videoUrl));

        host.Main.Language.OnSwitchLangauage();

        // The same item object is still in the list, so switching the language rewrites the labels
        // in place and keeps the thumbnails instead of building the list again.
        Assert.Same(items[0], Videos.videoList.Items[0]);
        Assert.Equal(["Inhaler", "Triggers"], items.Select(i => i.videoTitle.Text));
        Assert.Equal("Triggers explained", items[1].videoDescription.Text);
        Assert.False(Videos.emptyNote.IsActive || Videos.failedNote.IsActive || Videos.loadingNote.IsActive);
    }

    [Fact]
    public void A_second_fetch_replaces_the_items_instead_of_adding_to_them()
    {
        OpenAs(0, english: true);
        list = ListOf(Video(3, "行動計劃", "Action plan"));

        Videos.GetVideoFromServer();
        host.StepUntil(() => !Videos.isFetchingVideos);
        host.Step();

        // The displayed list and the handler list are kept side by side, so both are checked: each
        // must hold just the new video.
        Assert.Equal(["Action plan"], Videos.videoList.Items.Select(i => i.videoTitle.Text));
        Assert.Single(Videos.videoButtonHandlers);
    }

    /// <summary>
    /// The first row carries a usable video but says ok is false, so the flag must win over the
    /// data. The others are a body that is not JSON and an HTTP error.
    /// </summary>
    [Theory]
    [InlineData(200, """{"ok":false,"data":[{"id":1,"title":"x"}]}""")]
    [InlineData(200, "ok")]
    [InlineData(500, """{"ok":false}""")]
    public void A_bad_list_answer_leaves_the_page_empty_with_a_note_and_a_retry(int status, string body)
    {
        peer.Answer = r => r.Operation == VideoController.VIDEO_OPERATION ? (status, body) : (404, "");
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(Player.CreateGuest()));
        host.OpenMain();
        // The list is fetched when the page is first shown, not when the main page opens.
        Assert.DoesNotContain(peer.Requests, r => r.Operation == VideoController.VIDEO_OPERATION);
        host.Main.Main.ChangeState(State.Video);
        host.StepUntil(() => !Videos.isFetchingVideos);

        Assert.Empty(Videos.videoList.Items);
        Assert.True(Videos.failedNote.IsActive && Videos.retryBtn.IsActive);
        Assert.Contains(host.Log, l => l is "❌ Video API returned invalid response." || l.StartsWith("❌ Video fetch failed: "));

        list = ListOf(Video(1, "吸入器", "Inhaler"));
        // Every request now gets the list, which is enough because this video has no thumbnail to
        // ask for.
        peer.Answer = r => (200, list);
        Videos.retryBtn.Click();
        host.StepUntil(() => !Videos.isFetchingVideos);
        Assert.Single(Videos.videoList.Items);
        Assert.False(Videos.failedNote.IsActive);
    }

    [Fact]
    public void Playing_opens_the_full_screen_player_in_landscape_and_back_returns_to_the_list()
    {
        OpenAs(0);
        PlayFirst();

        Assert.Equal(["http://127.0.0.1/v/1.mp4"], player.Started);
        Assert.True(Videos.videoScreen.IsActive && Videos.videoBackBtn.IsActive && host.Screen.IsLandscape);
        Assert.False(host.Main.Main.menuBtn.IsActive);
        // The two buttons swap with the playing state, so just one of them is visible at a time.
        Assert.Equal((true, false), (Videos.pauseBtn.IsActive, Videos.playBtn.IsActive));

        Videos.pauseBtn.Click();
        host.Step();
        Assert.Equal((false, true), (Videos.pauseBtn.IsActive, Videos.playBtn.IsActive));
        Videos.playBtn.Click();
        host.Step();
        Assert.True(player.IsPlaying && Videos.pauseBtn.IsActive);

        // Escape puts the player away first; the menu button and portrait come back.
        host.Engine.Input.IsBackHeld = true;
        // The back key takes one frame held and one released, so it counts as a single press. It
        // closes the player only: the page below stays on the video state.
        host.Step();
        host.Engine.Input.IsBackHeld = false;
        host.Step();
        Assert.False(Videos.videoScreen.IsActive || player.IsPlaying || host.Screen.IsLandscape);
        Assert.Equal(State.Video, host.Main.Main.currState);
        Assert.True(host.Main.Main.menuBtn.IsActive);
    }

    [Fact]
    public void The_controls_hide_after_three_seconds_come_back_on_a_tap_and_stay_while_the_slider_is_held()
    {
        OpenAs(0);
        PlayFirst();

        // The two checks at 2.9 s and 3.1 s bracket the three-second limit.
        host.StepSeconds(2.9);
        Assert.True(Videos.screenUI.IsActive);
        host.StepSeconds(0.2);
        Assert.False(Videos.screenUI.IsActive);

        Videos.ScreenUIConfig();
        host.Step();
        Assert.True(Videos.screenUI.IsActive);

        Videos.videoSliderHandler.OnPointerDown();
        host.StepSeconds(5);
        Assert.True(Videos.screenUI.IsActive);
        Videos.videoSliderHandler.OnPointerUp();
        // The time spent holding does not count: the controls are still there after five seconds
        // held, and go within 3.1 s of letting go.
        host.StepSeconds(3.1);
        Assert.False(Videos.screenUI.IsActive);
    }

    [Fact]
    public void Paused_or_ended_the_controls_stay_until_the_video_plays_again()
    {
        OpenAs(0);
        PlayFirst();
        Videos.pauseBtn.Click();
        host.StepSeconds(10);
        // Ten seconds is well past the hiding time, so it is the pause that keeps the controls up.
        // The end of the video is treated the same way further down.
        Assert.True(Videos.screenUI.IsActive && Videos.playBtn.IsActive);
        // A tap on the picture does not take them away while paused.
        Videos.ScreenUIConfig();
        host.Step();
        Assert.True(Videos.screenUI.IsActive);

        Videos.playBtn.Click();
        host.StepSeconds(3.1);
        Assert.False(Videos.screenUI.IsActive);
        player.End();
        host.StepSeconds(10);
        Assert.True(Videos.screenUI.IsActive && Videos.playBtn.IsActive);
    }

    [Fact]
    public void At_the_end_the_bar_reaches_its_end_and_a_seek_from_there_is_where_play_starts()
    {
        OpenAs(0);
        PlayFirst(seconds: 100);
        var slider = Videos.videoSliderHandler;
        // Playback is left at 97 of 100 s when the end is signalled. The bar must still read 1 and
        // the time 01:40, not 0.97 and 01:37.
        player.At(97);
        host.Step();
        player.End();
        host.Step();
        Assert.Equal(1f, slider.timeSlider.Value, 3);
        Assert.Equal("01:40", Videos.videoTime.Text);

        slider.OnPointerDown();
        slider.timeSlider.Value = 0.3f;
        slider.OnPointerUp();
        host.Step(3);
        Assert.Equal(0.3f, slider.timeSlider.Value, 3);
        // 0.3 of 100 s is 30 s, and at 25 frames a second that is frame 750. The position has to
        // survive the steps before play is pressed, or the video would start from its end or its
        // beginning.
        Assert.Equal(750, player.Frame);
        Videos.playBtn.Click();
        host.Step();
        Assert.True(player.IsPlaying);
        Assert.Equal("00:30", Videos.videoTime.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_sound_the_player_and_the_games_say_the_sound_is_off(bool canPlay)
    {
        host.Sound.CanPlay = canPlay;
        OpenAs(0);
        PlayFirst();
        // ActiveInHierarchy also takes the parents into account, so the hint must be really
        // visible on the open page and not merely switched on.
        Assert.Equal(!canPlay, Videos.soundOffHint.ActiveInHierarchy);
        host.Main.Main.ChangeState(State.Game);
        host.Step();
        Assert.Equal(!canPlay, host.Main.Game.soundOffHint.ActiveInHierarchy);
    }

    [Fact]
    public void The_slider_follows_playback_unless_held_and_seeks_where_it_is_let_go()
    {
        OpenAs(0);
        PlayFirst(seconds: 100);
        var slider = Videos.videoSliderHandler;

        player.At(25);
        host.Step();
        Assert.Equal(0.25f, slider.timeSlider.Value, 3);
        Assert.Equal("00:25", Videos.videoTime.Text);

        slider.OnPointerDown();
        slider.timeSlider.Value = 0.8f;
        player.At(26);
        host.Step();
        // While held, the slider keeps the value the user gave it, but the time text goes on
        // following playback, here to 26 s.
        Assert.Equal(0.8f, slider.timeSlider.Value, 3);
        Assert.Equal("00:26", Videos.videoTime.Text);

        slider.OnPointerUp();
        host.Step();
        // Letting go seeks to 0.8 of the 2500 frames, frame 2000, which is 80 s or 01:20.
        Assert.Equal(2000, player.Frame);
        Assert.Equal("01:20", Videos.videoTime.Text);

        // Keys move the slider without a hold: that seeks at once.
        slider.timeSlider.Value = 0.1f;
        Assert.Equal(250, player.Frame);
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.6 reads 00:59. Minutes do not roll over into hours: 3725
    /// s is 62 minutes and 5 seconds. The last row has no length and must give zeros instead of
    /// dividing by nothing.
    /// </summary>
    [Theory]
    [InlineData(120, 59.6, "00:59")]
    [InlineData(900, 600, "10:00")]
    [InlineData(4000, 3725, "62:05")]
    [InlineData(0, 0, "00:00")]
    public void Elapsed_time_reads_minutes_and_seconds_and_zero_while_the_length_is_unknown(double length, double at, string text)
    {
        var stream = new ScriptedVideoPlayer();
        // At 50 frames a second, a result that assumed the usual 25 would come out twice as long.
        stream.Ready(length, fps: 50);
        if (length > 0) stream.At(at);
        Assert.Equal(text, VideoController.ChangeTime(stream));
    }

    [Fact]
    public void A_stream_of_unknown_length_leaves_the_slider_still()
    {
        OpenAs(0);
        PlayFirst();
        // With no frame count there is no share of the video to show, so frame 999 must move
        // neither the slider nor the time text.
        player.FrameCount = 0;
        player.Frame = 999;
        host.Step(5);
        Assert.Equal(0f, Videos.videoSliderHandler.timeSlider.Value);
        Assert.Equal("00:00", Videos.videoTime.Text);
    }

    [Fact]
    public void A_registered_user_is_reported_once_per_opened_video_after_the_watch_threshold()
    {
        OpenAs(9);
        PlayFirst();
        // Only time spent playing counts towards the five seconds: 3 s here, nothing during the
        // ten-second pause, then 2.1 s more, which crosses the threshold.
        host.StepSeconds(3);
        Videos.PauseVideo();
        host.StepSeconds(10);
        Assert.Empty(Engagements());

        Videos.PlayVideo();
        host.StepSeconds(2.1);
        // The upload is a real request that is answered outside the stepped clock, so the test
        // waits both for the peer to see it and for the host to log success.
        host.StepUntil(() => Engagements().Count == 1 && host.Log.Any(l => l.Contains("Upload success")));
        Assert.Contains(host.Log, l => l.StartsWith("[Engagement][Video] Watch threshold reached, uploading | id=1 | watched=5.0"));

        host.StepSeconds(10);
        Videos.PauseVideo();
        Videos.PlayVideo();
        host.StepSeconds(10);
        // Watching longer, pausing and resuming all belong to the same opening of the video, so no
        // second report may follow.
        Assert.Single(Engagements());

        // Opening a video again arms the report again.
        Videos.BackToVideoMenu();
        PlayFirst();
        host.StepSeconds(5.1);
        host.StepUntil(() => Engagements().Count == 2);
        Assert.All(Engagements(), e => Assert.Contains("\"video_id\":1,", e.Body));
    }

    [Fact]
    public void Closing_the_player_before_the_threshold_sends_nothing()
    {
        OpenAs(9);
        PlayFirst();
        // 4.5 s is just short of the threshold. The ten seconds after closing show that the count
        // does not run on without a player.
        host.StepSeconds(4.5);
        Videos.BackToVideoMenu();
        host.StepSeconds(10);
        Assert.Empty(Engagements());
    }

    /// <summary>
    /// The two cases stop at different points. A guest reaches the threshold and the upload is then
    /// skipped with a log line; a video with id 0 never gets as far as the threshold message.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "[Engagement][Video] Skip upload (invalid player/token) | id=1 | uid=0")]
    [InlineData(9, 0, "")]
    public void Guests_and_videos_without_an_id_are_never_reported(int playerId, int videoId, string logged)
    {
        OpenAs(playerId);
        player.Ready(60);
        Videos.PlayVideo(videoId, "http://127.0.0.1/v/x.mp4");
        host.StepSeconds(8);

        Assert.Empty(Engagements());
        if (logged.Length > 0) Assert.Contains(logged, host.Log);
        else Assert.DoesNotContain(host.Log, l => l.Contains("[Engagement][Video] Watch threshold reached"));
    }

    [Fact]
    public void A_stream_that_cannot_be_opened_says_so_and_returns_to_the_list()
    {
        OpenAs(0, english: true);
        PlayFirst();
        // The error appears after playback has started, and the next frame must notice it, close
        // the player, restore portrait and tell the user.
        player.Error = "cannot open http://127.0.0.1/v/1.mp4";
        host.Step();

        Assert.False(Videos.videoScreen.IsActive || host.Screen.IsLandscape);
        Assert.Equal("This video could not be played. Please try again later.", host.Main.Message());
    }

    [Fact]
    public void Leaving_the_page_while_a_video_plays_stops_it()
    {
        OpenAs(0);
        PlayFirst();
        // Leaving through the menu state, without the back button, must still stop playback and
        // undo the landscape turn.
        host.Main.Main.ChangeState(State.Home);
        host.Step();
        Assert.False(player.IsPlaying || Videos.videoScreen.IsActive || host.Screen.IsLandscape);
    }

    /// <summary>
    /// Builds a new list from the peer's requests at each call, so it can be polled inside
    /// StepUntil.
    /// </summary>
    private List<SeenRequest> Engagements() => [.. peer.Requests.Where(r => r.Operation == "app/engagement/upload")];
}

/// <summary>A machine with no video player.</summary>
public sealed class NoVideoPlayerTests : IDisposable
{
    /// <summary>
    /// No player is passed to the host, which is how a computer without video playback is set up
    /// here.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Playing_says_video_is_not_available_and_stays_on_the_list()
    {
        var set = host.OpenAsGuest(english: true);
        set.Video.PlayVideo(1, "http://127.0.0.1/v/1.mp4");
        // The player screen must not open at all; the message is the only thing the user sees
        // change.
        Assert.False(set.Video.videoScreen.IsActive);
        Assert.Equal("Video playback is not available on this computer.", set.Message());
    }
}

using System.Collections;
using System.Globalization;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;
using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// The video page: the list the server publishes, with thumbnails and texts in the current language, and
/// the full-screen player with its controls. A registered user's watch is reported once per opened video
/// after <see cref="engagementUploadWatchSeconds"/> of actual playing.
/// </summary>
public sealed class VideoController : Behaviour
{
    public const string VIDEO_OPERATION = "app/video/v2";
    private const float OVERLAY_SECONDS = 3f;

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    public List<VideoRecord> videoRecords = [];
    public List<VideoButtonHandler> videoButtonHandlers = [];
    public bool isPlaying;
    public float cdTime = OVERLAY_SECONDS;
    public bool isScreenSet = true;
    public bool isShowScreenUI = true;
    public float engagementUploadWatchSeconds = 5f;
    public int pendingEngagementVideoId = -1;
    public float watchedSecondsForEngagement;
    public bool hasUploadedCurrentVideoEngagement;

    /// <summary>True while the list is being fetched.</summary>
    public bool isFetchingVideos;

    public IVideoPlayer? videoPlayer { get; private set; }

    /// <summary>The API server client the list and the engagement reports go through.</summary>
    public required ApiClient api { get; init; }

    private static readonly ApiCall ListCall = new("GET", VIDEO_OPERATION, AuthHeaders.None);

    public VideoController(PageObject page, UILocalizedTextArray texts)
    {
        Page = page;
        Texts = texts;
        videoList = new(() => new VideoButtonHandler(this), "videoList") { Parent = page };
        foreach (var note in new PageObject[] { loadingNote, emptyNote, failedNote, retryBtn }) note.Parent = page;
        videoScreen.Parent = page;
        screenUI.Parent = videoScreen;
        videoBackBtn.Parent = videoScreen;
        soundOffHint.Parent = videoScreen;
        foreach (var control in new PageObject[] { playBtn, pauseBtn, videoTime, videoSliderHandler.timeSlider }) control.Parent = screenUI;
        playBtn.OnClick.AddListener(PlayVideo);
        pauseBtn.OnClick.AddListener(PauseVideo);
        videoBackBtn.OnClick.AddListener(BackToVideoMenu);
        retryBtn.OnClick.AddListener(GetVideoFromServer);
        // Leaving the page (another page, a logout) puts the player away with it.
        page.ActiveInHierarchyChanged += shown =>
        {
            if (!shown && videoScreen.IsActive) CloseScreen();
        };
    }

    public PageObject Page { get; }

    public UILocalizedTextArray Texts { get; }

    public ItemList<VideoButtonHandler> videoList { get; }

    /// <summary>The notes shown where the list would be, at most one at a time.</summary>
    public PageObject loadingNote { get; } = new("loadingNote", active: false);

    public PageObject emptyNote { get; } = new("emptyNote", active: false);

    public PageObject failedNote { get; } = new("failedNote", active: false);

    public ButtonWidget retryBtn { get; } = new("retryBtn", active: false);

    public PageObject videoScreen { get; } = new("videoScreen", active: false);

    public ButtonWidget videoBackBtn { get; } = new("videoBackBtn", active: false);

    public PageObject screenUI { get; } = new("screenUI");

    /// <summary>"Sound is off": shown over the player when this machine cannot play sound.</summary>
    public PageObject soundOffHint { get; } = new("soundOffHint", active: false);

    public ButtonWidget playBtn { get; } = new("playBtn");

    public ButtonWidget pauseBtn { get; } = new("pauseBtn");

    public VideoSliderHandler videoSliderHandler { get; } = new();

    public TextWidget videoTime { get; } = new("videoTime", "00:00");

    /// <summary>True once the page was first shown: the list is fetched then, not at start-up.</summary>
    private bool preloaded;

    protected override void Awake()
    {
        videoPlayer = Services.VideoPlayer;
        videoSliderHandler.videoPlayer = videoPlayer;
    }

    protected override void OnEnable() => language.OnLanguageChanged += UpdateAllVideoDetails;

    protected override void OnDisable() => language.OnLanguageChanged -= UpdateAllVideoDetails;

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= UpdateAllVideoDetails;
        videoPlayer?.Stop();
    }

    public void PreLoad()
    {
        preloaded = true;
        isPlaying = false;
        isScreenSet = true;
        cdTime = OVERLAY_SECONDS;
        playBtn.SetActive(false);
        screenUI.SetActive(true);
        videoScreen.SetActive(false);
        isShowScreenUI = true;
        GetVideoFromServer();
    }

    /// <summary>Entering the page: texts in the current language, and another try when the list never came.</summary>
    public void OnEnterVideoPage()
    {
        if (!preloaded)
        {
            PreLoad();
            return;
        }

        UpdateAllVideoDetails(language.isEng);
        if (videoRecords.Count == 0 && !isFetchingVideos) GetVideoFromServer();
    }

    public void GetVideoFromServer()
    {
        if (isFetchingVideos) return;
        StartRoutine(FetchVideosFromApi());
    }

    private IEnumerator FetchVideosFromApi()
    {
        isFetchingVideos = true;
        if (videoRecords.Count == 0) ShowListNote(loadingNote);
        AppLog.Info("📹 Fetching videos from: " + api.UrlFor(VIDEO_OPERATION));
        var request = api.Start(ListCall, null, null);
        try
        {
            yield return request;
        }
        finally
        {
            // A routine stopped half-way still lets the page fetch again.
            isFetchingVideos = false;
        }

        if (request.Result != WebRequestResult.Success)
        {
            AppLog.Error("❌ Video fetch failed: " + request.Error);
            ShowListNote(videoRecords.Count == 0 ? failedNote : null);
            yield break;
        }

        if (!ApiJson.TryRead<VideoListResponse>(request.Text, out var reply) || reply is not { ok: true, data: { } records })
        {
            AppLog.Error("❌ Video API returned invalid response.");
            ShowListNote(videoRecords.Count == 0 ? failedNote : null);
            yield break;
        }

        AppLog.Info(string.Format(CultureInfo.InvariantCulture, "📹 Loaded {0} video(s).", records.Count));
        videoRecords = records;
        GenVideoButtons(records);
    }

    /// <summary>One list item per record, in order, replacing the items of an earlier fetch.</summary>
    public void GenVideoButtons(List<VideoRecord> records)
    {
        videoList.Clear();
        videoButtonHandlers.Clear();
        ShowListNote(records.Count == 0 ? emptyNote : null);
        foreach (var record in records) StartRoutine(LoadVideoDetails(videoList.Instantiate(), record));
    }

    private IEnumerator LoadVideoDetails(VideoButtonHandler item, VideoRecord record)
    {
        var isEng = language.isEng;
        var title = record.TitleIn(isEng);
        var description = record.ContentIn(isEng);
        item.SetVideoData(record.id, title, description, record.link, record.img_link);
        item.videoTitle.Text = title;
        item.videoDescription.Text = description;
        item.playButton.Name = "play:" + record.id;
        videoButtonHandlers.Add(item);

        if (string.IsNullOrEmpty(record.img_link))
        {
            item.videoDisplayImage.Texture = null;
            yield break;
        }

        var download = WebRequest.Get(record.img_link).Send();
        yield return download;
        if (download.Result == WebRequestResult.Success && download.Data.Length > 0)
        {
            item.videoDisplayImage.Texture = download.Data;
        }
        else
        {
            item.videoDisplayImage.Texture = null;
            AppLog.Warning(string.Format(CultureInfo.InvariantCulture, "⚠️ Failed to load thumbnail for video {0}: ", record.id) + download.Error);
        }
    }

    /// <summary>Re-labels every item in place from its record.</summary>
    public void UpdateAllVideoDetails(bool isEng)
    {
        foreach (var handler in videoButtonHandlers)
        {
            if (videoRecords.Find(r => r.id == handler.id) is not { } record) continue;
            handler.videoTitle.Text = record.TitleIn(isEng);
            handler.videoDescription.Text = record.ContentIn(isEng);
        }
    }

    /// <summary>Plays a list item's video and arms its engagement report (ids of 0 and below are never reported).</summary>
    public void PlayVideo(int videoId, string url)
    {
        if (videoPlayer == null)
        {
            AppLog.Warning("❌ No video player on this machine; cannot play " + url);
            msg?.Show(Texts[TextKeys.Video.playUnavailable].Text);
            return;
        }

        AppLog.Info("inONE");
        pendingEngagementVideoId = videoId;
        watchedSecondsForEngagement = 0;
        hasUploadedCurrentVideoEngagement = videoId <= 0;
        if (videoId > 0)
            AppLog.Info(string.Format(CultureInfo.InvariantCulture, "[Engagement][Video] Arm upload after watch threshold | id={0} | threshold={1:F1}s", videoId, engagementUploadWatchSeconds));

        videoPlayer.Url = url;
        videoPlayer.Play();
        cdTime = OVERLAY_SECONDS;
        isShowScreenUI = true;
        soundOffHint.SetActive(!Services.Sound.CanPlay);
        videoScreen.SetActive(true);
    }

    /// <summary>Plays an address without a report.</summary>
    public void PlayVideo(string url) => PlayVideo(-1, url);

    /// <summary>Resumes the paused video.</summary>
    public void PlayVideo()
    {
        videoPlayer?.Play();
        cdTime = OVERLAY_SECONDS;
    }

    public void PauseVideo()
    {
        videoPlayer?.Pause();
        cdTime = OVERLAY_SECONDS;
    }

    public void StopVideo() => videoPlayer?.Stop();

    public void CloseScreen()
    {
        StopVideo();
        screenUI.SetActive(true);
        videoScreen.SetActive(false);
    }

    public void BackToVideoMenu() => CloseScreen();

    /// <summary>A tap on the video: shows or hides the controls.</summary>
    public void ScreenUIConfig() => isShowScreenUI = !isShowScreenUI;

    public void UploadVideoEngagement(int videoId) =>
        StartRoutine(EngagementRequest.UploadEngagementToServer(EngagementKind.Video, videoId, api, Services, data));

    protected override void Update() => VideoLogic();

    /// <summary>The open player's time, slider and overlay move with the playback, frame by frame.</summary>
    protected override bool IsAnimating => videoScreen.ActiveInHierarchy;

    private void VideoLogic()
    {
        if (videoScreen.ActiveInHierarchy && videoPlayer?.Error is { } error)
        {
            AppLog.Error("❌ Video playback failed: " + error);
            msg?.Show(Texts[TextKeys.Video.playFailed].Text);
            CloseScreen();
        }

        FollowOrientation();
        if (videoPlayer is not { } player) return;
        FollowPlayingState(player);
        videoTime.Text = ChangeTime(player);
        CountWatchForEngagement(player);
        UpdateOverlay();
    }

    private void FollowOrientation()
    {
        var open = videoScreen.ActiveInHierarchy;
        videoBackBtn.SetActive(open);
        if (open && isScreenSet)
        {
            AppLog.Info("SetScreen: L");
            Services.Screen.IsLandscape = true;
            isScreenSet = false;
        }
        else if (!open && !isScreenSet)
        {
            AppLog.Info("SetScreen: P");
            Services.Screen.IsLandscape = false;
            isScreenSet = true;
        }
    }

    private void FollowPlayingState(IVideoPlayer player)
    {
        if (player.IsPlaying && !isPlaying)
        {
            AppLog.Info("p: True");
            isPlaying = true;
            isShowScreenUI = true;
            cdTime = OVERLAY_SECONDS;
            screenUI.SetActive(true);
            playBtn.SetActive(false);
            pauseBtn.SetActive(true);
        }
        else if (!player.IsPlaying && isPlaying)
        {
            AppLog.Info("p: False");
            isPlaying = false;
            playBtn.SetActive(true);
            pauseBtn.SetActive(false);
        }
    }

    /// <summary>Elapsed time as "mm:ss"; "00:00" while the frame count is not known.</summary>
    public static string ChangeTime(IVideoPlayer player) =>
        player.FrameCount == 0 ? "00:00" : FormatElapsed((int)(player.Length * player.Frame / player.FrameCount));

    public static string FormatElapsed(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    private void CountWatchForEngagement(IVideoPlayer player)
    {
        if (!player.IsPlaying || !videoScreen.ActiveInHierarchy || pendingEngagementVideoId <= 0 || hasUploadedCurrentVideoEngagement) return;
        watchedSecondsForEngagement += (float)Clock.DeltaSeconds;
        if (watchedSecondsForEngagement < engagementUploadWatchSeconds) return;
        hasUploadedCurrentVideoEngagement = true;
        AppLog.Info(string.Format(CultureInfo.InvariantCulture, "[Engagement][Video] Watch threshold reached, uploading | id={0} | watched={1:F2}s", pendingEngagementVideoId, watchedSecondsForEngagement));
        UploadVideoEngagement(pendingEngagementVideoId);
    }

    /// <summary>
    /// The controls hide a while after the last touch as the video plays; paused or ended they stay, so the
    /// way to play on is always in sight.
    /// </summary>
    private void UpdateOverlay()
    {
        if (videoPlayer is { IsPlaying: false } && videoScreen.ActiveInHierarchy)
        {
            cdTime = OVERLAY_SECONDS;
            isShowScreenUI = true;
            screenUI.SetActive(true);
        }
        else if (!screenUI.IsActive)
        {
            cdTime = OVERLAY_SECONDS;
            if (isShowScreenUI) screenUI.SetActive(true);
        }
        else if (!isShowScreenUI)
        {
            screenUI.SetActive(false);
        }
        else if (cdTime <= 0)
        {
            screenUI.SetActive(false);
            isShowScreenUI = false;
        }
        else if (videoSliderHandler.sliding)
        {
            cdTime = OVERLAY_SECONDS;
        }
        else
        {
            cdTime -= (float)Clock.DeltaSeconds;
        }
    }

    private void ShowListNote(PageObject? note)
    {
        foreach (var n in new[] { loadingNote, emptyNote, failedNote }) n.SetActive(n == note);
        retryBtn.SetActive(note == emptyNote || note == failedNote);
    }
}

/*
 * Exercises the LibVLC player and its log filter directly, without a window. xunit builds a new
 * instance for each test, so each has its own server and silent player, started in InitializeAsync
 * and released in DisposeAsync. Tests that play something call RequireLibVlc first, set a link and
 * then poll with WaitFor, since progress and errors come from the decoder's threads. The log
 * filter is also tested alone, with messages written to it by hand.
 */
using LibVLCSharp.Shared;
using LogLevel = LibVLCSharp.Shared.LogLevel;
using Lunora.Api.Testing;
using Lunora.Desktop.Platform;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.Desktop.Tests.Education;

/// <summary>LibVLC decoding one of our demo videos into memory, streamed from the real server on 127.0.0.1.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class VideoPlaybackTests : IAsyncLifetime
{
    private readonly LoopbackServer server = new();
    /// <summary>
    /// Built before RequireLibVlc has a chance to skip the test, so the constructor must work
    /// without the native library for that skip to be reached.
    /// </summary>
    private readonly LibVlcVideoPlayer player = new("--aout=dummy");

    public async ValueTask InitializeAsync() => await server.StartAsync();

    public async ValueTask DisposeAsync()
    {
        // The player goes first, because it may still be reading from the server.
        player.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Call it before a test first plays anything: Assert.Skip ends the test by throwing, so
    /// nothing after it runs on a machine without libvlc.
    /// </summary>
    private static void RequireLibVlc()
    {
        try
        {
            Core.Initialize();
        }
        catch (Exception missing) when (missing is VLCException or DllNotFoundException or TypeInitializationException)
        {
            Assert.Skip("libvlc is not installed here (Debian: apt-get install --no-install-recommends libvlc-dev vlc-plugin-base): " + missing.Message);
        }
    }

    /// <summary>
    /// Publishes the video and takes its link from the list that the app itself reads. The entry is
    /// matched by id, so other videos do not matter, and Single fails if it is missing or listed
    /// twice.
    /// </summary>
    private async Task<string> PublishedLinkAsync()
    {
        var demo = Path.Combine(AppContext.BaseDirectory, "demo-videos");
        var id = await server.Admin.AddVideoFileAsync("三個區域", "Three zones", "", "", Path.Combine(demo, "three-zones.mp4"), Path.Combine(demo, "three-zones.png"));
        var list = await server.App.GetAsync("app/video/v2");
        return list.Json.GetProperty("data").EnumerateArray().Single(v => v.GetProperty("id").GetInt64() == id).GetProperty("link").GetString()!;
    }

    /// <summary>Waits in real time for the decoder, which runs on its own threads; generous, so a slow machine only waits longer.</summary>
    private static void WaitFor(Func<bool> condition, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds returns at once,
        // and one that becomes true during the last sleep still passes.
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("Timed out waiting until " + what);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task A_demo_video_plays_seeks_and_ends_with_its_pictures_in_memory()
    {
        RequireLibVlc();
        player.Url = await PublishedLinkAsync();

        player.Play();
        // Playing alone is not enough, since the checks below also need a known length and a
        // decoded picture.
        WaitFor(() => player.IsPlaying && player.Length > 0 && player.PicturesDecoded > 0, "the stream plays");

        Assert.InRange(player.Length, 45, 60);
        // Ties the frame count to the length in seconds at about 25 frames a second: a video of 50
        // seconds must report between 1200 and 1300 frames.
        Assert.InRange((double)player.FrameCount, player.Length * 24, player.Length * 26);
        var first = player.Frame;
        // Ten frames are about 0.4 seconds, enough to tell a moving position from one that only
        // settles.
        WaitFor(() => player.Frame > first + 10, "the position moves on");

        var pixels = player.CopyPicture(out var width, out var height);
        Assert.Equal((640, 360), (width, height));
        Assert.True(pixels.Distinct().Count() > 16, "The picture has the drawing's colours, not one flat colour.");

        player.Pause();
        WaitFor(() => !player.IsPlaying, "the stream pauses");
        player.Play();
        WaitFor(() => player.IsPlaying, "the stream resumes");

        // The seek aims at 95 percent but 90 is accepted, as a seek may land on an earlier key
        // frame. Of 1250 frames it asks for 1187 and is content from 1125.
        player.Frame = (long)(player.FrameCount * 0.95);
        WaitFor(() => player.Frame >= (long)(player.FrameCount * 0.9), "the seek lands near the end");
        // At most a tenth of a video of up to 60 seconds remains, about 6 seconds, so 40 leaves
        // ample time.
        WaitFor(() => player.State == VLCState.Ended && !player.IsPlaying, "the end is reached", seconds: 40);
        Assert.Null(player.Error);

        // At the end the bar stands at its end; a seek from there is where playing again starts.
        Assert.True(player.IsEnded);
        Assert.Equal((long)player.FrameCount, player.Frame);
        var late = (long)(player.FrameCount * 0.85);
        player.Frame = late;
        // While the video stands at its end, the position set is read back exactly, before Play is
        // called.
        Assert.Equal(late, player.Frame);
        player.Play();
        WaitFor(() => player.IsPlaying && player.Frame > 0, "the finished video plays again");
        // At 25 frames a second this allows about 1.2 seconds before the chosen place, for where
        // the seek lands, and 4 seconds after it, for what plays until the poll notices.
        Assert.InRange(player.Frame, late - 30, late + 100);
        WaitFor(() => player.IsEnded, "the end is reached again", seconds: 60);

        player.Play();
        // This time nothing was sought after the end, so Play must begin from the start. A
        // position in the first half tells that apart from staying at the end or returning to the
        // earlier seek.
        WaitFor(() => player.IsPlaying && player.Frame > 0 && player.Frame < (long)(player.FrameCount / 2), "a finished video starts over");
    }

    [Fact]
    public void A_file_that_is_no_video_says_it_cannot_be_played()
    {
        RequireLibVlc();
        // The random part of the name keeps test runs on the same machine from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"lunora-broken-{Guid.NewGuid():N}.mp4");
        File.WriteAllText(file, "not a video\n");
        try
        {
            player.Url = new Uri(file).AbsoluteUri;
            player.Play();
            WaitFor(() => player.Error != null, "the failure is reported");
            // The error has to come without a single picture having been decoded.
            Assert.Equal(0, player.PicturesDecoded);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Without_a_sound_card_LibVLC_says_each_complaint_once_in_our_log()
    {
        RequireLibVlc();
        // A concurrent queue, because log lines can arrive from LibVLC's own threads while the
        // test runs.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The default output, as on a machine whose sound is not known to be missing.
        using var noisy = new LibVlcVideoPlayer { Log = new VlcLog(lines.Enqueue) };
        noisy.Url = await PublishedLinkAsync();
        noisy.Play();
        WaitFor(() => noisy.PicturesDecoded > 20, "the stream plays");
        // Playing on after a seek gives LibVLC a further occasion to repeat its complaints.
        noisy.Frame = (long)(noisy.FrameCount * 0.5);
        WaitFor(() => noisy.Frame >= (long)(noisy.FrameCount * 0.5), "the seek lands");
        // Stopped before the lines are copied, so that playback is no longer adding to them.
        noisy.Stop();

        var said = lines.ToList();
        // Holds on any machine, whatever its complaints are: no line may appear twice.
        Assert.Equal(said.Count, said.Distinct().Count());
        // Where ALSA has no card its complaint comes for every buffer; here it is one line.
        if (!SoundOutput.Available()) Assert.Single(said, l => l.Contains("cannot open ALSA device", StringComparison.Ordinal));
    }

    [Fact]
    public void A_LibVLC_complaint_is_logged_once_per_cause_and_at_warning_level_only()
    {
        var lines = new List<string>();
        var log = new VlcLog(lines.Add);
        // Write returns whether the message was passed on to the log, which is what the checks
        // below rely on.
        Assert.True(log.Write(LogLevel.Error, "alsa", "cannot open ALSA device \"default\": No such file or directory"));
        for (var i = 0; i < 2000; i++) Assert.False(log.Write(LogLevel.Error, "alsa", "cannot open ALSA device \"default\": No such file or directory"));
        // An error is kept as a warning, and said once.
        Assert.False(log.Write(LogLevel.Warning, "alsa", "cannot open ALSA device \"default\": No such file or directory"));
        // The same words with other numbers in them are the same cause.
        Assert.True(log.Write(LogLevel.Warning, "main", "buffer too late (12 ms)"));
        Assert.False(log.Write(LogLevel.Warning, "main", "buffer too late (345 ms)"));
        // Another module's words are another cause.
        Assert.True(log.Write(LogLevel.Warning, "pulse", "buffer too late (12 ms)"));
        // Debug and notice messages are LibVLC's chatter, not ours to keep.
        Assert.False(log.Write(LogLevel.Notice, "main", "playback started"));
        Assert.False(log.Write(LogLevel.Debug, "main", "looking for audio output module"));
        // The three kept lines are the ALSA error, the late buffer from "main" and the same words
        // from "pulse".
        Assert.Equal(3, lines.Count);
        Assert.Contains("alsa", lines[0]);
    }

    [Fact]
    public async Task A_stream_that_is_not_there_reports_an_error()
    {
        RequireLibVlc();
        // Cuts the closing "api" off the base address, because media lies beside the API and not
        // under it: ".../api" becomes ".../media/not-published.mp4".
        player.Url = server.BaseUrl[..^"api".Length] + "media/not-published.mp4";

        player.Play();

        WaitFor(() => player.Error != null, "the failure is reported");
        Assert.False(player.IsPlaying);
    }
}

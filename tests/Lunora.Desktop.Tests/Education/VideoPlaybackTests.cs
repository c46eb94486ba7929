using LibVLCSharp.Shared;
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
    private readonly LibVlcVideoPlayer player = new("--aout=dummy");

    public async ValueTask InitializeAsync() => await server.StartAsync();

    public async ValueTask DisposeAsync()
    {
        player.Dispose();
        await server.DisposeAsync();
    }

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
        WaitFor(() => player.IsPlaying && player.Length > 0 && player.PicturesDecoded > 0, "the stream plays");

        Assert.InRange(player.Length, 45, 60);
        Assert.InRange((double)player.FrameCount, player.Length * 24, player.Length * 26);
        var first = player.Frame;
        WaitFor(() => player.Frame > first + 10, "the position moves on");

        var pixels = player.CopyPicture(out var width, out var height);
        Assert.Equal((640, 360), (width, height));
        Assert.True(pixels.Distinct().Count() > 16, "The picture has the drawing's colours, not one flat colour.");

        player.Pause();
        WaitFor(() => !player.IsPlaying, "the stream pauses");
        player.Play();
        WaitFor(() => player.IsPlaying, "the stream resumes");

        player.Frame = (long)(player.FrameCount * 0.95);
        WaitFor(() => player.Frame >= (long)(player.FrameCount * 0.9), "the seek lands near the end");
        WaitFor(() => player.State == VLCState.Ended && !player.IsPlaying, "the end is reached", seconds: 40);
        Assert.Null(player.Error);

        player.Play();
        WaitFor(() => player.IsPlaying && player.Frame < (long)(player.FrameCount / 2), "a finished video starts over");
    }

    [Fact]
    public async Task A_stream_that_is_not_there_reports_an_error()
    {
        RequireLibVlc();
        player.Url = server.BaseUrl[..^"api".Length] + "media/not-published.mp4";

        player.Play();

        WaitFor(() => player.Error != null, "the failure is reported");
        Assert.False(player.IsPlaying);
    }
}

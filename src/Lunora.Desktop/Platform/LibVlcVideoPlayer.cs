using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using LibVLCSharp.Shared;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Platform;

/// <summary>
/// The video player on the desktop: LibVLC decodes the stream into a buffer in memory (32-bit BGRA, at
/// most <see cref="MAX_WIDTH"/> wide), and the view copies the latest picture into a bitmap it draws.
/// LibVLC is loaded on the first play, so a start-up never waits for it. Position is counted in the
/// stream's frames when its frame rate is known, else in milliseconds. After the end the stream keeps its
/// length and stands at its end; a seek then is kept and the next play starts there. LibVLC's messages go to
/// our log (<see cref="VlcLog"/>).
/// </summary>
public sealed class LibVlcVideoPlayer : IVideoPlayer, IDisposable
{
    public const int MAX_WIDTH = 1280;
    private const double MILLISECOND_FRAMES = 1000;

    private readonly string[] options;
    /// <summary>Held while the decoder writes the buffer or the view copies it; not tied to a thread, as LibVLC's callbacks are not.</summary>
    private readonly SemaphoreSlim pictureGate = new(1, 1);
    private LibVLC? vlc;
    private MediaPlayer? player;
    private Media? media;
    private string? loadedUrl;
    private volatile string? error;
    private IntPtr picture;
    private int pictureWidth, pictureHeight;
    private long picturesDecoded;
    private WriteableBitmap? bitmap;
    private long bitmapPicture = -1;
    private double knownFps;
    private long knownLengthMs;
    /// <summary>Where a seek after the end asked the next play to start, in milliseconds.</summary>
    private long? startAtMs;

    /// <summary><paramref name="options"/> go to LibVLC, e.g. "--aout=dummy" where no sound should play.</summary>
    public LibVlcVideoPlayer(params string[] options) => this.options = ["--no-video-title-show", .. options];

    /// <summary>Where LibVLC's messages go; one for the app's players, so a cause is logged once for all of them.</summary>
    public VlcLog Log { get; init; } = new();

    /// <summary>Raised on LibVLC's own thread each time a new picture is in the buffer.</summary>
    public event Action? PictureDecoded;

    public string Url { get; set; } = "";

    public bool IsPlaying => player?.IsPlaying ?? false;

    public bool IsEnded => player?.State == VLCState.Ended;

    public double Length => LengthMs / 1000.0;

    public ulong FrameCount => (ulong)(LengthMs / 1000.0 * FrameRate);

    public long Frame
    {
        get
        {
            if (IsEnded) return startAtMs is { } at ? ToFrames(at) : (long)FrameCount;
            return player is { Time: > 0 } p ? ToFrames(p.Time) : 0;
        }
        set
        {
            var ms = (long)(Math.Max(0, value) * 1000.0 / FrameRate);
            if (IsEnded) startAtMs = Math.Min(ms, LengthMs);
            else if (player != null && player.IsSeekable) player.Time = ms;
        }
    }

    public string? Error => error;

    /// <summary>Pictures decoded since the stream was opened.</summary>
    public long PicturesDecoded => Interlocked.Read(ref picturesDecoded);

    /// <summary>The state LibVLC reports (Playing, Paused, Ended, Error, …).</summary>
    public VLCState State => player?.State ?? VLCState.NothingSpecial;

    /// <summary>The stream's frame rate, kept once known (after the end LibVLC no longer tells it).</summary>
    private double FrameRate
    {
        get
        {
            if (player is { Fps: > 0 } p) knownFps = p.Fps;
            return knownFps > 0 ? knownFps : MILLISECOND_FRAMES;
        }
    }

    private long LengthMs
    {
        get
        {
            if (player is { Length: > 0 } p) knownLengthMs = p.Length;
            return knownLengthMs;
        }
    }

    private long ToFrames(long ms) => (long)(ms / 1000.0 * FrameRate);

    public void Play()
    {
        if (!EnsurePlayer()) return;
        if (loadedUrl != Url)
        {
            Open();
            return;
        }

        // After the end the stream starts over, or where it was sought to since; otherwise a paused one resumes.
        if (player!.State is VLCState.Ended or VLCState.Stopped or VLCState.Error)
        {
            // A fresh media each time: a start time given to the last one would hold for every later play.
            player.Stop();
            media?.Dispose();
            media = new Media(vlc!, new Uri(loadedUrl!));
            if (startAtMs is { } at) media.AddOption(":start-time=" + (at / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            startAtMs = null;
            player.Play(media);
            return;
        }

        player.Play();
    }

    public void Pause() => player?.SetPause(true);

    public void Stop()
    {
        player?.Stop();
        media?.Dispose();
        media = null;
        loadedUrl = null;
        startAtMs = null;
        knownFps = 0;
        knownLengthMs = 0;
    }

    /// <summary>The latest picture, copied into a bitmap the view may draw (on the UI thread); none before the first.</summary>
    public WriteableBitmap? LatestPicture()
    {
        pictureGate.Wait();
        try
        {
            if (picture == IntPtr.Zero || pictureWidth == 0) return bitmap;
            if (bitmapPicture == picturesDecoded && bitmap != null) return bitmap;
            if (bitmap == null || bitmap.PixelSize.Width != pictureWidth || bitmap.PixelSize.Height != pictureHeight)
            {
                bitmap?.Dispose();
                bitmap = new WriteableBitmap(new PixelSize(pictureWidth, pictureHeight), new Vector(96, 96), PixelFormat.Bgra8888, AlphaFormat.Opaque);
            }

            using (var target = bitmap.Lock())
            {
                var rowBytes = pictureWidth * 4;
                for (var row = 0; row < pictureHeight; row++)
                {
                    unsafe
                    {
                        Buffer.MemoryCopy((void*)(picture + row * rowBytes), (void*)(target.Address + row * target.RowBytes), target.RowBytes, rowBytes);
                    }
                }
            }

            bitmapPicture = picturesDecoded;
            return bitmap;
        }
        finally
        {
            pictureGate.Release();
        }
    }

    /// <summary>The latest picture's pixels (BGRA rows), for checks that look at what was decoded.</summary>
    public byte[] CopyPicture(out int width, out int height)
    {
        pictureGate.Wait();
        try
        {
            width = pictureWidth;
            height = pictureHeight;
            var bytes = new byte[width * height * 4];
            if (picture != IntPtr.Zero) Marshal.Copy(picture, bytes, 0, bytes.Length);
            return bytes;
        }
        finally
        {
            pictureGate.Release();
        }
    }

    public void Dispose()
    {
        Stop();
        player?.Dispose();
        vlc?.Dispose();
        player = null;
        vlc = null;
        pictureGate.Wait();
        if (picture != IntPtr.Zero) Marshal.FreeHGlobal(picture);
        picture = IntPtr.Zero;
        bitmap?.Dispose();
        bitmap = null;
        pictureGate.Release();
    }

    private bool EnsurePlayer()
    {
        if (player != null) return true;
        try
        {
            Core.Initialize();
            vlc = new LibVLC(options);
            Log.Follow(vlc);
            player = new MediaPlayer(vlc);
            player.SetVideoFormatCallbacks(OnVideoFormat, OnVideoCleanup);
            player.SetVideoCallbacks(OnLock, OnUnlock, OnDisplay);
            player.EncounteredError += (_, _) => error = "the stream could not be opened or decoded: " + loadedUrl;
            // A file that is no video (damaged, or text under a video's name) "plays" to its end without a picture.
            player.EndReached += (_, _) =>
            {
                if (PicturesDecoded == 0) error = "the stream holds no picture that can be shown: " + loadedUrl;
            };
            return true;
        }
        catch (Exception failure) when (failure is VLCException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            error = "LibVLC is not available: " + failure.Message;
            AppLog.Error("❌ " + error);
            return false;
        }
    }

    private void Open()
    {
        Stop();
        error = null;
        Interlocked.Exchange(ref picturesDecoded, 0);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var address))
        {
            error = "not a stream address: " + Url;
            return;
        }

        loadedUrl = Url;
        media = new Media(vlc!, address);
        player!.Play(media);
    }

    /// <summary>LibVLC tells the stream's size; we ask for BGRA at that size, scaled down to at most <see cref="MAX_WIDTH"/> wide.</summary>
    private uint OnVideoFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The size offered can be the decoder's, padded to whole macroblocks; the track tells the picture's own.
        if (VisibleSize() is ({ } w, { } h))
        {
            width = w;
            height = h;
        }

        if (width > MAX_WIDTH)
        {
            height = (uint)Math.Max(1, height * MAX_WIDTH / width);
            width = MAX_WIDTH;
        }

        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        pitches = width * 4;
        lines = height;
        pictureGate.Wait();
        if (picture != IntPtr.Zero) Marshal.FreeHGlobal(picture);
        picture = Marshal.AllocHGlobal((int)(width * height * 4));
        pictureWidth = (int)width;
        pictureHeight = (int)height;
        pictureGate.Release();

        return 1;
    }

    private (uint?, uint?) VisibleSize()
    {
        var track = media?.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        return track is { Data.Video: { Width: > 0, Height: > 0 } video } ? (video.Width, video.Height) : (null, null);
    }

    private void OnVideoCleanup(ref IntPtr opaque) { }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        pictureGate.Wait();
        Marshal.WriteIntPtr(planes, picture);
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr pictureId, IntPtr planes) => pictureGate.Release();

    private void OnDisplay(IntPtr opaque, IntPtr pictureId)
    {
        Interlocked.Increment(ref picturesDecoded);
        PictureDecoded?.Invoke();
    }
}

using Lunora.Platform.Services;

namespace Lunora.App.Tests.Support;

/// <summary>
/// A video player whose stream the test sets by hand (length, frame rate, position, a failure), so page
/// behaviour can be stepped with the test clock; the real decoder has its own test.
/// </summary>
public sealed class ScriptedVideoPlayer : IVideoPlayer
{
    public string Url { get; set; } = "";

    public bool IsPlaying { get; private set; }

    public bool IsEnded { get; private set; }

    public long Frame { get; set; }

    public ulong FrameCount { get; set; }

    public double Length { get; set; }

    public string? Error { get; set; }

    /// <summary>Every address <see cref="Play"/> started from the beginning, in order.</summary>
    public List<string> Started { get; } = [];

    public int Stops { get; private set; }

    private string? loaded;

    public void Play()
    {
        if (loaded != Url)
        {
            loaded = Url;
            Frame = 0;
            Error = null;
            Started.Add(Url);
        }

        IsPlaying = true;
        IsEnded = false;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        loaded = null;
        Stops++;
    }

    /// <summary>A ready stream of <paramref name="seconds"/> at <paramref name="fps"/> frames a second.</summary>
    public void Ready(double seconds, int fps = 25)
    {
        Length = seconds;
        FrameCount = (ulong)(seconds * fps);
    }

    /// <summary>Moves the position to <paramref name="seconds"/> into the stream.</summary>
    public void At(double seconds) => Frame = (long)(seconds / Length * FrameCount);

    /// <summary>The stream came to its end.</summary>
    public void End()
    {
        Frame = (long)FrameCount;
        IsPlaying = false;
        IsEnded = true;
    }
}

namespace Lunora.Platform.Services;

/// <summary>
/// A video player that plays a stream from an address. Position and length are counted in frames, as the
/// app's pages count them; a stream whose length is not known (yet) has a frame count of 0.
/// All members are read and called from the main thread.
/// </summary>
public interface IVideoPlayer
{
    /// <summary>The stream to play; a new address takes effect at the next <see cref="Play"/>.</summary>
    string Url { get; set; }

    bool IsPlaying { get; }

    /// <summary>True once the stream played to its end, until it plays again.</summary>
    bool IsEnded { get; }

    /// <summary>
    /// The frame shown now (at the end, the last); setting it seeks, also after the end, where the next
    /// <see cref="Play"/> starts from it.
    /// </summary>
    long Frame { get; set; }

    /// <summary>Frames in the stream; 0 while unknown.</summary>
    ulong FrameCount { get; }

    /// <summary>Length in seconds; 0 while unknown.</summary>
    double Length { get; }

    /// <summary>Why the stream could not be opened or played on; none while all is well. A new <see cref="Play"/> of a new address clears it.</summary>
    string? Error { get; }

    /// <summary>Starts the stream from <see cref="Url"/>, or resumes it where it was paused (after the end: from the start, or where it was sought to).</summary>
    void Play();

    void Pause();

    /// <summary>Stops the stream and lets go of it.</summary>
    void Stop();
}

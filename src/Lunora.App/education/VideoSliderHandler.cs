using Lunora.Platform.Runtime;
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// The seek bar: follows the playback position unless the user holds it, and seeks where it is let go.
/// A value moved without holding (arrow keys) seeks at once. At the end it stands at the end, or where the
/// user put it since, which is where playing again starts.
/// </summary>
public sealed class VideoSliderHandler : Behaviour
{
    public IVideoPlayer? videoPlayer;

    public SliderWidget timeSlider { get; } = new("timeSlider", 0, 1);

    /// <summary>True while the user holds the slider.</summary>
    public bool sliding;

    public VideoSliderHandler() => timeSlider.OnValueChanged.AddListener(OnMovedByUser);

    protected override void Update()
    {
        if (sliding || videoPlayer is not { } player || !(player.IsPlaying || player.IsEnded)) return;
        // Before the stream is ready, or for a stream of unknown length, the slider stays where it is.
        if (player.FrameCount > 0) timeSlider.SetValueWithoutNotify((float)((double)player.Frame / player.FrameCount));
    }

    public void OnPointerDown() => sliding = true;

    public void OnPointerUp()
    {
        SeekToSlider();
        sliding = false;
    }

    private void OnMovedByUser(float _)
    {
        if (!sliding) SeekToSlider();
    }

    private void SeekToSlider()
    {
        if (videoPlayer is not { FrameCount: > 0 } player) return;
        player.Frame = (long)(timeSlider.Value * player.FrameCount);
    }
}

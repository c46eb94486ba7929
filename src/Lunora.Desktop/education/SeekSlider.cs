using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Lunora.App.Education;

namespace Lunora.Desktop.Education;

/// <summary>The seek bar: tells its handler when the user takes hold of it and lets go, so a drag never fights playback.</summary>
public sealed class SeekSlider : Slider
{
    public static readonly StyledProperty<VideoSliderHandler?> HandlerProperty =
        AvaloniaProperty.Register<SeekSlider, VideoSliderHandler?>(nameof(Handler));

    public SeekSlider()
    {
        AddHandler(PointerPressedEvent, (_, _) => Handler?.OnPointerDown(), RoutingStrategies.Tunnel, handledEventsToo: true);
        AddHandler(PointerReleasedEvent, (_, _) => Handler?.OnPointerUp(), RoutingStrategies.Tunnel, handledEventsToo: true);
        AddHandler(PointerCaptureLostEvent, (_, _) =>
        {
            if (Handler is { sliding: true } handler) handler.OnPointerUp();
        }, handledEventsToo: true);
    }

    public VideoSliderHandler? Handler
    {
        get => GetValue(HandlerProperty);
        set => SetValue(HandlerProperty, value);
    }

    protected override Type StyleKeyOverride => typeof(Slider);
}

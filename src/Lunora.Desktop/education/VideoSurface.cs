/*
 * Follows a LibVlcVideoPlayer and shows its latest picture as the Image source; other players are
 * ignored. Follow keeps at most one subscription, renewed when Player changes or the control is
 * attached and dropped on detach. Decoder events are passed to the UI thread, where the picture is
 * fetched.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Threading;
using Lunora.Desktop.Platform;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Education;

/// <summary>Draws the pictures the desktop video player decodes, at most once per display frame.</summary>
public sealed class VideoSurface : Image
{
    public static readonly StyledProperty<IVideoPlayer?> PlayerProperty =
        AvaloniaProperty.Register<VideoSurface, IVideoPlayer?>(nameof(Player));

    private LibVlcVideoPlayer? decoder;
    /// <summary>
    /// 1 while a redraw is queued. Two threads touch it, hence Interlocked.
    /// </summary>
    private int redrawPosted;

    public IVideoPlayer? Player
    {
        get => GetValue(PlayerProperty);
        set => SetValue(PlayerProperty, value);
    }

    protected override Type StyleKeyOverride => typeof(Image);

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        if (change.Property == PlayerProperty) Follow(change.NewValue as LibVlcVideoPlayer);
    }

    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        Follow(null);
        base.OnDetachedFromVisualTree(e);
    }

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        Follow(Player as LibVlcVideoPlayer);
    }

    private void Follow(LibVlcVideoPlayer? player)
    {
        if (decoder != null) decoder.PictureDecoded -= OnPictureDecoded;
        decoder = player;
        if (decoder != null) decoder.PictureDecoded += OnPictureDecoded;
    }

    /// <summary>On the decoder's thread: one redraw waits on the UI thread at a time, so a slow screen only skips pictures.</summary>
    private void OnPictureDecoded()
    {
        if (Interlocked.Exchange(ref redrawPosted, 1) == 1) return;
        Dispatcher.UIThread.Post(() =>
        {
            // Cleared before fetching, so a picture decoded meanwhile can queue its own redraw
            // instead of being missed.
            Interlocked.Exchange(ref redrawPosted, 0);
            // Reads the decoder when the redraw runs, so after a detach the source becomes null.
            Source = decoder?.LatestPicture();
            InvalidateVisual();
        }, DispatcherPriority.Render);
    }
}

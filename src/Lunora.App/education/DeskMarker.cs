using Lunora.Platform.Services;

namespace Lunora.App.Education;

/// <summary>
/// The marker of desk mode, for a machine without a camera: it lies on a drawn desk, and the user takes it
/// away and puts it back by hand, which the guide sees as the marker leaving and coming into view.
/// </summary>
public sealed class DeskMarker : IMarkerTracker
{
    /// <summary>The marker as drawn on the desk: the unit square.</summary>
    private static readonly MarkerCorners OnDesk = new(new(0, 0), new(1, 0), new(1, 1), new(0, 1));

    public bool InView { get; private set; } = true;

    public MarkerCorners? Corners => InView ? OnDesk : null;

    public CameraPicture? Picture => null;

    public event Action? MarkerIn;

    public event Action? MarkerOut;

    public void PutBack()
    {
        if (InView) return;
        InView = true;
        MarkerIn?.Invoke();
    }

    public void TakeAway()
    {
        if (!InView) return;
        InView = false;
        MarkerOut?.Invoke();
    }

    /// <summary>Nothing to collect: the user's hand raises the events at once.</summary>
    public void Poll()
    {
    }

    public void Dispose()
    {
    }
}

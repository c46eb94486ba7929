using Lunora.Platform.Services;

namespace Lunora.App.Tests.Support;

/// <summary>A camera for a machine that has none: the test says whether it opens and when the marker is seen.</summary>
public sealed class FakeCamera(bool opens = true) : IMarkerTracking
{
    public bool HasCamera => true;

    public FakeCameraTracker? Opened { get; private set; }

    public IMarkerTracker? OpenCamera() => opens ? Opened = new FakeCameraTracker() : null;
}

/// <summary>Reports what the test put in front of it at the next poll, as the real tracker does.</summary>
public sealed class FakeCameraTracker : IMarkerTracker
{
    private static readonly MarkerCorners Seen = new(new(100, 80), new(300, 90), new(290, 260), new(110, 250));
    private bool markerInFront;
    private long pictures;

    public bool InView { get; private set; }

    public MarkerCorners? Corners => InView ? Seen : null;

    public CameraPicture? Picture { get; private set; }

    public bool Disposed { get; private set; }

    public event Action? MarkerIn;

    public event Action? MarkerOut;

    public void Show(bool marker) => markerInFront = marker;

    public void Poll()
    {
        Picture = new CameraPicture(400, 300, Enumerable.Repeat((byte)0x70, 400 * 300 * 4).ToArray(), ++pictures);
        if (markerInFront == InView) return;
        InView = markerInFront;
        (InView ? MarkerIn : MarkerOut)?.Invoke();
    }

    public void Dispose() => Disposed = true;
}

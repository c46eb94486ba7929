namespace Lunora.Platform.Services;

/// <summary>
/// Finds the inhaler guide's printed marker in a camera's picture. The desktop opens a webcam when the
/// machine has one; a machine without one has no tracker and the guide uses its desk mode.
/// </summary>
public interface IMarkerTracking
{
    /// <summary>True when a video device is present (it may still fail to open).</summary>
    bool HasCamera { get; }

    /// <summary>Opens the camera and starts looking for the marker; none (and a log line) when it cannot be opened.</summary>
    IMarkerTracker? OpenCamera();
}

/// <summary>
/// A running marker tracker. Its work may run off the main thread; <see cref="Poll"/>, called once per frame
/// on the main thread, takes the latest result and raises <see cref="MarkerIn"/> and <see cref="MarkerOut"/>
/// there when the marker came into view or left it.
/// </summary>
public interface IMarkerTracker : IDisposable
{
    bool InView { get; }

    /// <summary>The marker's corners in the picture while it is in view.</summary>
    MarkerCorners? Corners { get; }

    /// <summary>The latest camera picture, if the tracker has one to show.</summary>
    CameraPicture? Picture { get; }

    event Action? MarkerIn;

    event Action? MarkerOut;

    void Poll();
}

/// <summary>A point in picture pixels.</summary>
public readonly record struct PicturePoint(double X, double Y);

/// <summary>The marker's four corners in picture pixels, clockwise from its top left as printed.</summary>
public sealed record MarkerCorners(PicturePoint TopLeft, PicturePoint TopRight, PicturePoint BottomRight, PicturePoint BottomLeft)
{
    public IReadOnlyList<PicturePoint> All => [TopLeft, TopRight, BottomRight, BottomLeft];
}

/// <summary>One camera picture as 32-bit BGRA rows; <see cref="Number"/> grows with every new picture.</summary>
public sealed record CameraPicture(int Width, int Height, byte[] Bgra, long Number);

/// <summary>The machine has no camera the app may use.</summary>
public sealed class NoCamera : IMarkerTracking
{
    public bool HasCamera => false;

    public IMarkerTracker? OpenCamera() => null;
}

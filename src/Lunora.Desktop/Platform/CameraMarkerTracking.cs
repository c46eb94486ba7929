using Lunora.Platform.Logging;
using Lunora.Platform.Services;
using OpenCvSharp;

namespace Lunora.Desktop.Platform;

/// <summary>The machine's first webcam (a /dev/video device), opened through OpenCV's V4L2 capture.</summary>
public sealed class CameraMarkerTracking : IMarkerTracking
{
    public bool HasCamera => Directory.Exists("/dev") && Directory.EnumerateFiles("/dev", "video*").Any();

    public IMarkerTracker? OpenCamera()
    {
        try
        {
            var capture = new VideoCapture(0, VideoCaptureAPIs.V4L2);
            if (capture.IsOpened()) return new CameraMarkerTracker(capture, new MarkerFinder());
            capture.Dispose();
            AppLog.Warning("⚠️ The camera did not open.");
        }
        catch (Exception ex) when (ex is TypeInitializationException or DllNotFoundException or OpenCVException)
        {
            AppLog.Error($"❌ Camera tracking is not available here: {ex.Message}");
        }

        return null;
    }
}

/// <summary>
/// Reads camera pictures and looks for the marker on a thread of its own, so the window never waits for
/// it; <see cref="Poll"/> hands the latest picture and result to the main thread. A marker missed in a few
/// pictures in a row counts as gone, so one blurred picture does not make the model flicker.
/// </summary>
public sealed class CameraMarkerTracker : IMarkerTracker
{
    private const int MISSES_BEFORE_GONE = 6;

    private readonly VideoCapture capture;
    private readonly MarkerFinder finder;
    private readonly Thread worker;
    private volatile bool stopping;
    private volatile Sighting? latest;

    public CameraMarkerTracker(VideoCapture capture, MarkerFinder finder)
    {
        this.capture = capture;
        this.finder = finder;
        worker = new Thread(Run) { IsBackground = true, Name = "Marker tracking" };
        worker.Start();
    }

    public bool InView { get; private set; }

    public MarkerCorners? Corners { get; private set; }

    public CameraPicture? Picture { get; private set; }

    public event Action? MarkerIn;

    public event Action? MarkerOut;

    public void Poll()
    {
        if (latest is not { } seen) return;
        Picture = seen.Picture;
        Corners = seen.Corners;
        var inView = seen.Corners != null;
        if (inView == InView) return;
        InView = inView;
        (inView ? MarkerIn : MarkerOut)?.Invoke();
    }

    public void Dispose()
    {
        stopping = true;
        worker.Join(TimeSpan.FromSeconds(2));
        capture.Dispose();
        finder.Dispose();
    }

    private void Run()
    {
        using var frame = new Mat();
        using var gray = new Mat();
        using var bgra = new Mat();
        MarkerCorners? kept = null;
        var misses = 0;
        long number = 0;
        try
        {
            while (!stopping)
            {
                if (!capture.Read(frame) || frame.Empty())
                {
                    Thread.Sleep(20);
                    continue;
                }

                Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                var found = finder.Find(gray);
                misses = found == null ? misses + 1 : 0;
                if (found != null || misses >= MISSES_BEFORE_GONE) kept = found;

                Cv2.CvtColor(frame, bgra, ColorConversionCodes.BGR2BGRA);
                var pixels = new byte[bgra.Width * bgra.Height * 4];
                System.Runtime.InteropServices.Marshal.Copy(bgra.Data, pixels, 0, pixels.Length);
                latest = new Sighting(new CameraPicture(bgra.Width, bgra.Height, pixels, ++number), kept);
            }
        }
        catch (Exception ex) when (ex is OpenCVException or InvalidOperationException)
        {
            AppLog.Error($"❌ Marker tracking stopped: {ex.Message}");
            // A stopped tracker sees nothing, so the guide shows the marker as gone rather than frozen in place.
            latest = latest is { } last ? last with { Corners = null } : null;
        }
    }

    private sealed record Sighting(CameraPicture Picture, MarkerCorners? Corners);
}

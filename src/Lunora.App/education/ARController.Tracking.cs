using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Services;

namespace Lunora.App.Education;

/// <summary>How the guide sees the marker: the camera when the user allows it, else the desk.</summary>
public sealed partial class ARController
{
    /// <summary>The desk's marker in desk mode.</summary>
    public DeskMarker? Desk { get; private set; }

    /// <summary>The camera popup's yes: open the camera, or fall back to the desk when it cannot be opened.</summary>
    public void UseCamera()
    {
        cameraPopup.SetActive(false);
        var camera = Services.Markers.OpenCamera();
        if (camera == null)
        {
            AppLog.Warning("⚠️ The camera could not be opened; the inhaler guide uses the desk.");
            msg?.Show(texts["cameraFailed"].Text);
            UseDesk();
            return;
        }

        Follow(camera, TrackingMode.Camera);
        cameraView.SetActive(true);
        StartRoutine(FollowCamera(camera));
    }

    /// <summary>Desk mode: the marker lies on the desk, in view, until the user takes it away.</summary>
    public void UseDesk()
    {
        cameraPopup.SetActive(false);
        Desk = new DeskMarker();
        Follow(Desk, TrackingMode.Desk);
        deskView.SetActive(true);
    }

    /// <summary>Desk mode's button: the marker off the desk, or back on it.</summary>
    public void ToggleDeskMarker()
    {
        if (Desk == null) return;
        if (Desk.InView) Desk.TakeAway();
        else Desk.PutBack();
    }

    private void Follow(IMarkerTracker source, TrackingMode mode)
    {
        CloseTracker();
        tracker = source;
        Mode = mode;
        source.MarkerIn += MarkerCameIn;
        source.MarkerOut += MarkerWentOut;
        targetCollider.SetActive(source.InView);
    }

    private void MarkerCameIn() => targetCollider.SetActive(true);

    private void MarkerWentOut() => targetCollider.SetActive(false);

    /// <summary>Each frame: the camera's latest picture and what it found in it.</summary>
    private IEnumerator FollowCamera(IMarkerTracker camera)
    {
        while (tracker == camera)
        {
            camera.Poll();
            cameraView.Picture = camera.Picture;
            cameraView.Corners = camera.Corners;
            yield return null;
        }
    }

    private void CloseTracker()
    {
        if (tracker == null) return;
        tracker.MarkerIn -= MarkerCameIn;
        tracker.MarkerOut -= MarkerWentOut;
        tracker.Dispose();
        tracker = null;
        Desk = null;
        deskView.SetActive(false);
        cameraView.SetActive(false);
        targetCollider.SetActive(false);
    }

    private void ApplyModeTexts()
    {
        modeTxt.Text = Mode switch
        {
            TrackingMode.Camera => texts["modeCamera"].Text,
            TrackingMode.Desk => texts["modeDesk"].Text,
            _ => "",
        };
        markerBtnTxt.Text = texts[Desk?.InView == false ? "putBack" : "takeAway"].Text;
        hintTxt.Text = Mode == TrackingMode.Choosing ? ""
            : !targetCollider.IsActive ? texts[Mode == TrackingMode.Camera ? "findMarker" : "markerAway"].Text
            : arState == ARState.Wait ? texts["chooseDevice"].Text
            : "";
    }
}

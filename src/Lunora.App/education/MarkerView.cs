using Lunora.Platform.Services;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>What the camera shows now and where the marker lies in it, for the view to draw the model on it.</summary>
public sealed class MarkerView(string name) : PageObject(name, active: false)
{
    private CameraPicture? picture;
    private MarkerCorners? corners;

    public CameraPicture? Picture
    {
        get => picture;
        set => SetProperty(ref picture, value);
    }

    public MarkerCorners? Corners
    {
        get => corners;
        set => SetProperty(ref corners, value);
    }
}

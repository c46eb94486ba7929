namespace Lunora.Platform.Services;

/// <summary>Portrait or landscape: the app's pages are portrait, the full-screen video player turns the screen.</summary>
public interface IScreenOrientation
{
    bool IsLandscape { get; set; }
}

/// <summary>An orientation that only remembers what it was set to (no screen to turn).</summary>
public sealed class FixedScreenOrientation : IScreenOrientation
{
    public bool IsLandscape { get; set; }
}

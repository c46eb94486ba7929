namespace Lunora.Platform.Runtime;

/// <summary>Input the app polls from its per-frame steps; the window (or a test) sets it.</summary>
public sealed class InputState
{
    /// <summary>True while the system back key (Escape on the desktop) is held.</summary>
    public bool IsBackHeld { get; set; }
}

/// <summary>The size of the app's screen in logical pixels, kept current by the window.</summary>
public sealed class ScreenInfo
{
    public double Width { get; set; } = 430;
    public double Height { get; set; } = 900;
}

namespace Lunora.Platform.Runtime;

/// <summary>Input the app polls from its per-frame steps; the window (or a test) sets it.</summary>
public sealed class InputState
{
    private bool backDown;
    private bool backPressedThisFrame;
    private bool backUsed;

    /// <summary>
    /// True while the system back key (Escape on the desktop) is held, and for the frame after a press that
    /// was let go before that frame ran, so a quick tap is never missed. False for the rest of a press that
    /// something already answered (<see cref="UseBackPress"/>).
    /// </summary>
    public bool IsBackHeld
    {
        get => !backUsed && (backDown || backPressedThisFrame);
        set
        {
            if (value && !backDown) BackPressed = backPressedThisFrame = true;
            if (!value) backUsed = false;
            backDown = value;
        }
    }

    /// <summary>True in the first frame of a press of the back key.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Marks the current press as answered (a dialog closed): it does nothing more until the key is let go.</summary>
    public void UseBackPress()
    {
        backUsed = backDown;
        backPressedThisFrame = false;
        BackPressed = false;
    }

    /// <summary>The frame has seen this frame's input.</summary>
    internal void EndFrame()
    {
        backPressedThisFrame = false;
        BackPressed = false;
    }
}

/// <summary>The size of the app's screen in logical pixels, kept current by the window.</summary>
public sealed class ScreenInfo
{
    public double Width { get; set; } = 430;
    public double Height { get; set; } = 900;
}

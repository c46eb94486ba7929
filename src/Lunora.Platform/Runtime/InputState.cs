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

    private readonly HashSet<string> held = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The window reports a key by name ("Left", "A") going down or up.</summary>
    public void SetKeyHeld(string key, bool down)
    {
        if (down) held.Add(key);
        else held.Remove(key);
    }

    public bool IsKeyHeld(string key) => held.Contains(key);

    /// <summary>Steering from the keyboard: −1 while Left or A is held, +1 for Right or D, 0 for both or neither.</summary>
    public int Horizontal =>
        (IsKeyHeld("Right") || IsKeyHeld("D") ? 1 : 0) - (IsKeyHeld("Left") || IsKeyHeld("A") ? 1 : 0);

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

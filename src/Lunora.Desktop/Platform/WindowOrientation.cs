using Lunora.Platform.Services;

namespace Lunora.Desktop.Platform;

/// <summary>The window's orientation: the main window turns its layout (and itself) when this changes.</summary>
public sealed class WindowOrientation : IScreenOrientation
{
    private bool landscape;

    public event Action<bool>? Changed;

    public bool IsLandscape
    {
        get => landscape;
        set
        {
            if (landscape == value) return;
            landscape = value;
            Changed?.Invoke(value);
        }
    }
}

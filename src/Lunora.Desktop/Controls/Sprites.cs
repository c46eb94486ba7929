using Avalonia;
using Avalonia.Media;

namespace Lunora.Desktop.Controls;

/// <summary>The app's pictures, drawn as vector resources named "sprite:&lt;key&gt;" in the picture dictionaries.</summary>
public static class Sprites
{
    public static IImage? Get(string key)
    {
        if (string.IsNullOrEmpty(key) || Application.Current is not { } app) return null;
        return app.TryGetResource("sprite:" + key, app.ActualThemeVariant, out var value) ? value as IImage : null;
    }
}

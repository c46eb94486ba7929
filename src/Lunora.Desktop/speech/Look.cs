using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Lunora.App.Speech;

namespace Lunora.Desktop.Speech;

/// <summary>
/// Applies the text size and the contrast to the main window's content. Larger text is the whole layout drawn
/// larger and laid out in a narrower width, as a browser zooms: every page reflows into it and scrolls, so no text
/// is cut. High contrast darkens the shared brushes every view draws its text and icons with.
/// </summary>
public static class Look
{
    /// <summary>The brushes high contrast changes, with their high-contrast colour.</summary>
    private static readonly (string Key, Color HighContrast)[] Contrasted =
    [
        ("InkBrush", Colors.Black),
        ("InkSoftBrush", Color.Parse("#1F2A28")),
        ("PrimaryDarkBrush", Color.Parse("#0B3D37")),
        ("PrimaryBrush", Color.Parse("#145E55")),
        ("PrimaryDeepBrush", Color.Parse("#082F2A")),
        ("CautionInkBrush", Color.Parse("#4D3600")),
        ("DangerBrush", Color.Parse("#8C1C15")),
        ("PageBrush", Colors.White),
        ("CoverBrush", Color.Parse("#B3000000")),
    ];

    private static readonly Dictionary<string, Color> Designed = [];

    /// <summary>Puts the content of <paramref name="view"/> in a scaler that follows <paramref name="display"/>.</summary>
    public static void Follow(UserControl view, DisplayController display)
    {
        var content = view.Content as Control;
        view.Content = null;
        var scaler = new LayoutTransformControl { Name = "TextScaler", Child = content };
        view.Content = scaler;
        view.Styles.Add(new Avalonia.Markup.Xaml.Styling.StyleInclude(new Uri("avares://Lunora/")) { Source = new Uri("avares://Lunora/speech/LargeText.axaml") });
        void Apply()
        {
            var scale = display.textSize / 100.0;
            scaler.LayoutTransform = new ScaleTransform(scale, scale);
            view.Classes.Set("largeText", display.textSize > 100);
            Contrast(display.highContrast);
        }

        display.Changed += Apply;
        Apply();
    }

    private static void Contrast(bool high)
    {
        if (Application.Current is not { } app) return;
        foreach (var (key, contrast) in Contrasted)
        {
            if (!app.TryGetResource(key, null, out var found) || found is not SolidColorBrush brush) continue;
            if (!Designed.ContainsKey(key)) Designed[key] = brush.Color;
            brush.Color = high ? contrast : Designed[key];
        }
    }
}

using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Media;
using Avalonia.VisualTree;
using Xunit;

namespace Lunora.Desktop.Tests.Support;

/// <summary>What a window shows as text, and whether its font can draw every character of it.</summary>
public static class ScreenText
{
    public static IReadOnlyList<string> Visible(Window window) =>
        window.GetVisualDescendants().OfType<TextBlock>()
            .Where(t => t.IsEffectivelyVisible && t.Bounds.Width > 0)
            .Select(t => UiHost.TextOf(t)!)
            .Where(s => !string.IsNullOrWhiteSpace(s))
            .ToList();

    /// <summary>The characters of <paramref name="texts"/> that the Hong Kong Chinese font has no glyph for.</summary>
    public static IReadOnlyList<char> MissingGlyphs(IEnumerable<string> texts)
    {
        if (!FontManager.Current.TryGetGlyphTypeface(new Typeface("Noto Sans CJK HK"), out var face))
        {
            throw new InvalidOperationException("The font Noto Sans CJK HK (fonts-noto-cjk) is not installed.");
        }

        return texts.SelectMany(t => t).Where(ch => !char.IsWhiteSpace(ch) && !char.IsControl(ch)).Distinct()
            .Where(ch => !face.CharacterToGlyphMap.TryGetGlyph(ch, out _)).ToList();
    }

    /// <summary>Every shown text can be drawn and is in the chosen language; saves a screenshot named after the screen and language.</summary>
    public static void AssertReadable(UiHost ui, bool english, string screen)
    {
        var texts = Visible(ui.Window);
        Assert.NotEmpty(texts);
        Assert.Empty(MissingGlyphs(texts));
        // "繁" on the language switch names the other language and is meant to stay Chinese.
        var shown = texts.Where(t => t != "繁").ToList();
        if (english) Assert.DoesNotContain(shown, HasChinese);
        else Assert.Contains(shown, HasChinese);
        ui.Screenshot($"{screen}-{(english ? "en" : "zh")}");
    }

    public static bool HasChinese(string s) => s.Any(ch => ch is >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF');
}

using Avalonia;
using Avalonia.Automation;
using Avalonia.Controls;
using Avalonia.VisualTree;

namespace Lunora.Desktop.Speech;

/// <summary>
/// The lines a page or dialog shows, in reading order: its visible texts as the layout lays them out, top to
/// bottom (the order the views declare them in, which is also the keyboard's order), what the user typed in its
/// fields, and the names given to pictures, badges and charts that say something without text.
/// </summary>
public static class ReadingOrder
{
    public static IReadOnlyList<string> Of(Visual root)
    {
        var lines = new List<string>();
        Collect(root, lines);
        return lines;
    }

    private static void Collect(Visual visual, List<string> lines)
    {
        // Hidden parts are not read, nor the buttons that read, nor a scroll bar's arrows.
        if (visual is Control { IsVisible: false } or ReadThisButton or Avalonia.Controls.Primitives.ScrollBar) return;

        // A control named for what it shows (a level badge, a chart's summary, a picture) is read by that name.
        if (visual is Control control && control.IsSet(AutomationProperties.NameProperty) && visual is not TextBlock
            && !control.GetVisualDescendants().OfType<TextBlock>().Any(t => t.IsEffectivelyVisible && !string.IsNullOrWhiteSpace(TextOf(t))))
        {
            Add(lines, AutomationProperties.GetName(control));
            return;
        }

        switch (visual)
        {
            case TextBlock text:
                Add(lines, TextOf(text));
                return;
            case TextBox box:
                Add(lines, string.IsNullOrEmpty(box.Text) ? box.PlaceholderText : box.Text);
                return;
        }

        foreach (var child in visual.GetVisualChildren()) Collect(child, lines);
    }

    private static string? TextOf(TextBlock text) => string.IsNullOrEmpty(text.Text) ? text.Inlines?.Text : text.Text;

    private static void Add(List<string> lines, string? line)
    {
        line = line?.Trim();
        // A text shown twice in a row (a label and its tooltip-like echo) is said once.
        if (!string.IsNullOrEmpty(line) && (lines.Count == 0 || lines[^1] != line)) lines.Add(line);
    }
}

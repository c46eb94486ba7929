using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Avalonia.Controls.Primitives;
using Avalonia.Media;
using Avalonia.VisualTree;

namespace Lunora.Desktop.Tests.Support;

/// <summary>
/// What a person can read on a screen: every shown text's size and its contrast against what lies
/// behind it (WCAG 2: at least 4.5:1, or 3:1 for large text of 24 px, or 18.7 px bold), in every state a
/// control's styles give it: under the pointer, pressed, selected or not, focused.
/// </summary>
public static class Legibility
{
    public const double MIN_BODY_PX = 15;

    public sealed record Finding(string Text, double Size, double Contrast, string Where, bool BrokenWord = false, bool Cut = false)
    {
        public override string ToString() =>
            $"\"{Text}\" {Size:0.#}px contrast {Contrast:0.00}{(BrokenWord ? ", a word broken across lines," : "")}{(Cut ? ", cut at the side," : "")} in {Where}";
    }

    /// <summary>The shown texts that are too small, too faint, or too narrow to hold one of their words.</summary>
    public static IReadOnlyList<Finding> Problems(Window window)
    {
        var found = new List<Finding>();
        foreach (var block in Shown(window))
        {
            var broken = BreaksAWord(block);
            if (Check(block, "", broken) is { } finding) found.Add(finding);
        }

        foreach (var control in window.GetVisualDescendants().OfType<TemplatedControl>().Where(c => c.IsEffectivelyVisible && c.Bounds.Width > 0).ToList())
        {
            foreach (var state in StatesOf(control))
            {
                var classes = (IPseudoClasses)control.Classes;
                var before = state.ToDictionary(name => name, name => control.Classes.Contains(name));
                foreach (var name in state) classes.Set(name, !before[name]);
                var label = " (" + string.Join(", ", state.Select(name => (before[name] ? "not " : "") + name.TrimStart(':'))) + ")";
                found.AddRange(Shown(control).Select(block => Check(block, label, false)).OfType<Finding>());
                foreach (var name in state) classes.Set(name, before[name]);
            }
        }

        return found.DistinctBy(f => f.ToString()).ToList();
    }

    private static IEnumerable<TextBlock> Shown(Visual root) =>
        root.GetVisualDescendants().OfType<TextBlock>().Where(t => t.IsEffectivelyVisible && t.Bounds.Width > 0 && !string.IsNullOrWhiteSpace(UiHost.TextOf(t)));

    private static Finding? Check(TextBlock block, string state, bool broken)
    {
        var behind = Behind(block);
        var contrast = Contrast(Drawn(block, behind), behind);
        var large = block.FontSize >= 24 || (block.FontSize >= 18.66 && block.FontWeight >= FontWeight.Bold);
        var tooSmall = block.FontSize < MIN_BODY_PX;
        var tooFaint = contrast < (large ? 3.0 : 4.5);
        var cut = state.Length == 0 && IsCut(block);
        return tooSmall || tooFaint || broken || cut ? new Finding(UiHost.TextOf(block)!, block.FontSize, contrast, Path(block) + state, broken, cut) : null;
    }

    /// <summary>Part of the text lies outside its box at the side: a line is wider than the room it was given.</summary>
    private static bool IsCut(TextBlock block) =>
        block.TextTrimming == TextTrimming.None && block.TextLayout.Width > block.Bounds.Width + 1;

    /// <summary>
    /// The states a person can put the control in, each a set of pseudo-classes flipped from what it shows now:
    /// a toggle is seen both on and off, each also under the pointer and pressed; a disabled control has none.
    /// </summary>
    private static IEnumerable<string[]> StatesOf(TemplatedControl control)
    {
        if (!control.IsEffectivelyEnabled) yield break;
        string[] touch = control switch
        {
            Button or ListBoxItem or ComboBox => [":pointerover", ":pressed"],
            TextBox => [":pointerover", ":focus"],
            _ => [],
        };
        string[] selected = control switch
        {
            ToggleButton => [":checked"],
            ListBoxItem => [":selected"],
            _ => [],
        };
        foreach (var s in selected) yield return [s];
        foreach (var t in touch)
        {
            yield return [t];
            foreach (var s in selected) yield return [s, t];
        }
    }

    /// <summary>A line of the block ends inside a Latin word ("Respirator" / "y"): the box is narrower than the word.</summary>
    private static bool BreaksAWord(TextBlock block)
    {
        var text = block.Text;
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var line in block.TextLayout.TextLines.SkipLast(1))
        {
            var end = line.FirstTextSourceIndex + line.Length;
            if (end <= 0 || end >= text.Length) continue;
            if (IsLatinLetter(text[end - 1]) && IsLatinLetter(text[end])) return true;
        }

        return false;
    }

    private static bool IsLatinLetter(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    /// <summary>The colour the text is drawn on: the nearest opaque background behind it, blended over white.</summary>
    private static Color Behind(Visual v)
    {
        var layers = new List<Color>();
        for (var at = v.GetVisualParent(); at != null; at = at.GetVisualParent())
        {
            var brush = at switch
            {
                Border b => b.Background,
                Panel p => p.Background,
                TemplatedControl t => t.Background,
                ContentPresenter cp => cp.Background,
                _ => null,
            };
            if (Colour(brush) is not { } c || c.A == 0) continue;
            layers.Add(Color.FromArgb((byte)(c.A * (brush!.Opacity)), c.R, c.G, c.B));
            if (layers[^1].A == 255) break;
        }

        var result = Colors.White;
        for (var i = layers.Count - 1; i >= 0; i--) result = Over(layers[i], result);
        return result;
    }

    private static Color? Colour(IBrush? brush) => brush is ISolidColorBrush solid ? solid.Color : null;

    /// <summary>
    /// The colour the text comes out in: its brush's own alpha and the opacity of the block and everything
    /// around it fade it into what lies behind (a placeholder drawn at half opacity reads fainter than its brush).
    /// </summary>
    private static Color Drawn(TextBlock block, Color behind)
    {
        var ink = Colour(block.Foreground) ?? Colors.Black;
        var opacity = (block.Foreground?.Opacity ?? 1) * ink.A / 255.0;
        for (Visual? at = block; at != null; at = at.GetVisualParent()) opacity *= at.Opacity;
        return Over(Color.FromArgb((byte)Math.Round(255 * opacity), ink.R, ink.G, ink.B), behind);
    }

    private static Color Over(Color top, Color under)
    {
        var a = top.A / 255.0;
        byte Mix(byte t, byte u) => (byte)Math.Round(t * a + u * (1 - a));
        return Color.FromRgb(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    public static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static string Path(Visual v) =>
        string.Join("/", v.GetVisualAncestors().OfType<Control>().Where(c => c is UserControl || !string.IsNullOrEmpty(c.Name))
            .Take(3).Select(c => string.IsNullOrEmpty(c.Name) ? c.GetType().Name : c.Name));
}

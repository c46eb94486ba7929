using Avalonia;
using Avalonia.Automation;
using Avalonia.Controls;
using Avalonia.Media;
using Avalonia.VisualTree;

namespace Lunora.Desktop.Speech;

/// <summary>
/// A small speaker button a page puts beside a part it wants read alone, an ACT question with its options or a
/// zone of the action plan: a press reads <see cref="Target"/> aloud. Its name is the speech table's text
/// <see cref="Label"/>; it shows only where the machine can speak.
/// </summary>
public sealed class ReadThisButton : Button
{
    public static readonly StyledProperty<Control?> TargetProperty = AvaloniaProperty.Register<ReadThisButton, Control?>(nameof(Target));

    public static readonly StyledProperty<Control?> AlsoProperty = AvaloniaProperty.Register<ReadThisButton, Control?>(nameof(Also));

    protected override Type StyleKeyOverride => typeof(Button);

    public ReadThisButton()
    {
        Classes.Add("flat");
        Width = Height = 44;
        CornerRadius = new CornerRadius(22);
        Content = new Avalonia.Controls.Shapes.Path
        {
            Width = 20, Height = 20, Stretch = Stretch.Uniform, StrokeThickness = 2, Classes = { "icon" },
            Data = Geometry.Parse("M 4,9 L 8,9 L 13,5 L 13,19 L 8,15 L 4,15 Z M 16,9 C 17.5,10.5 17.5,13.5 16,15 M 18.5,6.5 C 21.5,9.5 21.5,14.5 18.5,17.5"),
        };
        IsVisible = false;
    }

    /// <summary>The part of the page this button reads.</summary>
    public Control? Target
    {
        get => GetValue(TargetProperty);
        set => SetValue(TargetProperty, value);
    }

    /// <summary>A second part read after <see cref="Target"/> (a question's options, laid out apart from it).</summary>
    public Control? Also
    {
        get => GetValue(AlsoProperty);
        set => SetValue(AlsoProperty, value);
    }

    /// <summary>The key of its name in the speech table ("readQuestion", "readZone").</summary>
    public string Label { get; set; } = "readQuestion";

    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        if (SpeechHost.FeatureOf(this) is not { } feature) return;
        Controls.Bind.SetVisible(this, feature.ReadAloud.speakerBtn);
        AccessibleName.SetText(this, feature.SpeechTexts[Label]);
    }

    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        if (change.Property == AutomationProperties.NameProperty) ToolTip.SetTip(this, change.NewValue);
    }

    protected override void OnClick()
    {
        base.OnClick();
        if (SpeechHost.FeatureOf(this) is not { } feature || Target == null || SpeechHost.ShownBy(this) is not { } shown) return;
        // The part's first text names it (the question's number, the zone's title): when it changes, the part
        // shown is another and the reading stops.
        var heading = Target.GetVisualDescendants().OfType<TextBlock>().Select(Controls.Bind.GetText).FirstOrDefault(t => t != null);
        feature.ReadAloud.Read(shown, [.. ReadingOrder.Of(Target), .. Also == null ? [] : ReadingOrder.Of(Also)], heading);
    }
}

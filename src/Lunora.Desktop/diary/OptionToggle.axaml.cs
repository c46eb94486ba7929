/*
 * Passes widgets set as styled properties on to the controls in the option's XAML. Class handlers,
 * added once in the static constructor, bind the toggle and label and look up the picture whenever
 * a property changes. The "Other" name is instead followed by hand through PropertyChanged,
 * because its text is filtered before it is shown.
 */
using System.ComponentModel;
using Avalonia;
using Avalonia.Controls;
using Lunora.App.Diary;
using Lunora.Desktop.Controls;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Diary;

/// <summary>A wizard option: its toggle, localised label and picture; for "Other", the typed name under the label.</summary>
public sealed partial class OptionToggle : UserControl
{
    public static readonly StyledProperty<ToggleWidget?> ToggleProperty = AvaloniaProperty.Register<OptionToggle, ToggleWidget?>(nameof(Toggle));
    public static readonly StyledProperty<TextWidget?> LabelProperty = AvaloniaProperty.Register<OptionToggle, TextWidget?>(nameof(Label));
    public static readonly StyledProperty<string> SpriteProperty = AvaloniaProperty.Register<OptionToggle, string>(nameof(Sprite), "");
    public static readonly StyledProperty<TextWidget?> OtherNameProperty = AvaloniaProperty.Register<OptionToggle, TextWidget?>(nameof(OtherName));

    static OptionToggle()
    {
        ToggleProperty.Changed.AddClassHandler<OptionToggle>((o, e) => Controls.Bind.SetToggle(o.Box, e.NewValue as ToggleWidget));
        LabelProperty.Changed.AddClassHandler<OptionToggle>((o, e) => Controls.Bind.SetText(o.Caption, e.NewValue as TextWidget));
        SpriteProperty.Changed.AddClassHandler<OptionToggle>((o, e) => o.Picture.Source = Sprites.Get(e.NewValue as string ?? ""));
        // The old widget is needed too, so that its subscription can be dropped.
        OtherNameProperty.Changed.AddClassHandler<OptionToggle>((o, e) => o.FollowOtherName(e.OldValue as TextWidget, e.NewValue as TextWidget));
    }

    public OptionToggle() => InitializeComponent();

    public ToggleWidget? Toggle
    {
        get => GetValue(ToggleProperty);
        set => SetValue(ToggleProperty, value);
    }

    public TextWidget? Label
    {
        get => GetValue(LabelProperty);
        set => SetValue(LabelProperty, value);
    }

    public string Sprite
    {
        get => GetValue(SpriteProperty);
        set => SetValue(SpriteProperty, value);
    }

    /// <summary>The typed "Other" name; shown only once it is more than the placeholder.</summary>
    public TextWidget? OtherName
    {
        get => GetValue(OtherNameProperty);
        set => SetValue(OtherNameProperty, value);
    }

    private void FollowOtherName(TextWidget? old, TextWidget? now)
    {
        // Without this a replaced widget would go on calling this control and keep it alive.
        if (old != null) old.PropertyChanged -= ShowOtherName;
        if (now != null) now.PropertyChanged += ShowOtherName;
        // Subscribing raises no event, so the text the widget already has is shown by this call.
        ShowOtherName(null, null);
    }

    private void ShowOtherName(object? sender, PropertyChangedEventArgs? e)
    {
        // Read from the property, not the sender, so the direct call can pass nulls; a missing
        // widget counts as an empty name.
        var name = OtherName?.Text ?? "";
        // With "Dust" typed the detail line shows "Dust"; an empty text or the placeholder clears
        // and hides it.
        var typed = name.Length > 0 && name != DiaryController.OTHER_TEXT_DEFAULT;
        Detail.Text = typed ? name : "";
        Detail.IsVisible = typed;
    }
}

/*
 * Draws a two-position switch from a slider's value and a label's text, and runs a command when
 * clicked. Replacing either widget goes through Rebind, which moves the subscription and redraws;
 * a change inside a widget redraws through Refresh. A click only executes the command, so the knob
 * moves when the slider's value does.
 */
using System.ComponentModel;
using System.Windows.Input;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Interactivity;
using Avalonia.Media.Transformation;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Shell;

public sealed partial class LanguageSwitch : UserControl
{
    public static readonly StyledProperty<SliderWidget?> SliderProperty = AvaloniaProperty.Register<LanguageSwitch, SliderWidget?>(nameof(Slider));
    public static readonly StyledProperty<ICommand?> CommandProperty = AvaloniaProperty.Register<LanguageSwitch, ICommand?>(nameof(Command));
    public static readonly StyledProperty<TextWidget?> LabelProperty = AvaloniaProperty.Register<LanguageSwitch, TextWidget?>(nameof(Label));

    /// <summary>
    /// Class handlers are registered once for the type; s is the instance whose property changed.
    /// </summary>
    static LanguageSwitch()
    {
        SliderProperty.Changed.AddClassHandler<LanguageSwitch>((s, e) => s.Rebind(e.OldValue as INotifyPropertyChanged, e.NewValue as INotifyPropertyChanged));
        LabelProperty.Changed.AddClassHandler<LanguageSwitch>((s, e) => s.Rebind(e.OldValue as INotifyPropertyChanged, e.NewValue as INotifyPropertyChanged));
    }

    public LanguageSwitch() => InitializeComponent();

    public SliderWidget? Slider
    {
        get => GetValue(SliderProperty);
        set => SetValue(SliderProperty, value);
    }

    /// <summary>What a tap does: switch the language.</summary>
    public ICommand? Command
    {
        get => GetValue(CommandProperty);
        set => SetValue(CommandProperty, value);
    }

    public TextWidget? Label
    {
        get => GetValue(LabelProperty);
        set => SetValue(LabelProperty, value);
    }

    private void Rebind(INotifyPropertyChanged? old, INotifyPropertyChanged? now)
    {
        // Without this a replaced widget would go on redrawing the control and keep it referenced.
        if (old != null) old.PropertyChanged -= Refresh;
        if (now != null) now.PropertyChanged += Refresh;
        // The new widget has raised no event yet, so its present state is drawn here.
        Refresh(null, null);
    }

    private void Refresh(object? sender, PropertyChangedEventArgs? e)
    {
        // With no slider the value counts as 1, so the knob sits at 42px; 0.5 also gives 42px, 0.4
        // gives 0px.
        var chinese = (Slider?.Value ?? 1f) >= 0.5f;
        Knob.RenderTransform = TransformOperations.Parse(chinese ? "translateX(42px)" : "translateX(0px)");
        KnobText.Text = Label?.Text ?? "";
    }

    private void OnClick(object? sender, RoutedEventArgs e) => Command?.Execute(null);
}

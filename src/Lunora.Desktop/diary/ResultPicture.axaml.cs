/*
 * Forwards three styled properties to the view through class handlers added once in the static
 * constructor: Shown governs visibility, Label the caption and Sprite the picture. The handlers
 * run only when a value changes, so a property left at its default does nothing.
 */
using Avalonia;
using Avalonia.Controls;
using Lunora.Desktop.Controls;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Diary;

/// <summary>A result picture of the record view, shown while its answer was given.</summary>
public sealed partial class ResultPicture : UserControl
{
    public static readonly StyledProperty<PageObject?> ShownProperty = AvaloniaProperty.Register<ResultPicture, PageObject?>(nameof(Shown));
    public static readonly StyledProperty<TextWidget?> LabelProperty = AvaloniaProperty.Register<ResultPicture, TextWidget?>(nameof(Label));
    public static readonly StyledProperty<string> SpriteProperty = AvaloniaProperty.Register<ResultPicture, string>(nameof(Sprite), "");

    static ResultPicture()
    {
        // Bound to the whole control, so the caption and picture hide together.
        ShownProperty.Changed.AddClassHandler<ResultPicture>((o, e) => Controls.Bind.SetVisible(o, e.NewValue as PageObject));
        LabelProperty.Changed.AddClassHandler<ResultPicture>((o, e) => Controls.Bind.SetText(o.Caption, e.NewValue as TextWidget));
        // A null name is looked up as the empty string, the same value the property starts with.
        SpriteProperty.Changed.AddClassHandler<ResultPicture>((o, e) => o.Picture.Source = Sprites.Get(e.NewValue as string ?? ""));
    }

    public ResultPicture() => InitializeComponent();

    public PageObject? Shown
    {
        get => GetValue(ShownProperty);
        set => SetValue(ShownProperty, value);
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
}

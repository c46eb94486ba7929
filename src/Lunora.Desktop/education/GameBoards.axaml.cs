/*
 * Gives the boards' markup three bindable inputs, held as Avalonia styled properties instead of
 * fields. Whoever places the control sets them; the accessors only forward to GetValue and
 * SetValue, so logic added there would be skipped by bindings and styles, which write the property
 * directly. Each input is null until set.
 */
using Avalonia;
using Avalonia.Controls;
using Lunora.App.Education;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Education;

/// <summary>The intro and finish board of one game: which game, its title and its intro text.</summary>
public sealed partial class GameBoards : UserControl
{
    public static readonly StyledProperty<GameHandler?> GameProperty = AvaloniaProperty.Register<GameBoards, GameHandler?>(nameof(Game));

    public static readonly StyledProperty<TextWidget?> TitleProperty = AvaloniaProperty.Register<GameBoards, TextWidget?>(nameof(Title));

    public static readonly StyledProperty<TextWidget?> IntroTextProperty = AvaloniaProperty.Register<GameBoards, TextWidget?>(nameof(IntroText));

    public GameBoards() => InitializeComponent();

    public GameHandler? Game
    {
        get => GetValue(GameProperty);
        set => SetValue(GameProperty, value);
    }

    public TextWidget? Title
    {
        get => GetValue(TitleProperty);
        set => SetValue(TitleProperty, value);
    }

    public TextWidget? IntroText
    {
        get => GetValue(IntroTextProperty);
        set => SetValue(IntroTextProperty, value);
    }
}

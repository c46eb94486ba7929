using Avalonia;
using Avalonia.Controls;
using Lunora.App.Education;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Education;

/// <summary>The intro and finish board of one game: which game, its title, its intro text and anything it adds to the board.</summary>
public sealed partial class GameBoards : UserControl
{
    public static readonly StyledProperty<GameHandler?> GameProperty = AvaloniaProperty.Register<GameBoards, GameHandler?>(nameof(Game));

    public static readonly StyledProperty<TextWidget?> TitleProperty = AvaloniaProperty.Register<GameBoards, TextWidget?>(nameof(Title));

    public static readonly StyledProperty<TextWidget?> IntroTextProperty = AvaloniaProperty.Register<GameBoards, TextWidget?>(nameof(IntroText));

    public static readonly StyledProperty<object?> FinishContentProperty = AvaloniaProperty.Register<GameBoards, object?>(nameof(FinishContent));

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

    /// <summary>What a game adds to its finish board under the comment (Medicine Match's review of its cards).</summary>
    public object? FinishContent
    {
        get => GetValue(FinishContentProperty);
        set => SetValue(FinishContentProperty, value);
    }
}

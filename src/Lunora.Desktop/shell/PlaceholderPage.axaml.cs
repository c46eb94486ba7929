using Avalonia;
using Avalonia.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class PlaceholderPage : UserControl
{
    public static readonly StyledProperty<string> TitleProperty = AvaloniaProperty.Register<PlaceholderPage, string>(nameof(Title), "");
    public static readonly StyledProperty<string> MessageProperty = AvaloniaProperty.Register<PlaceholderPage, string>(nameof(Message), "");

    public PlaceholderPage() => InitializeComponent();

    public string Title
    {
        get => GetValue(TitleProperty);
        set => SetValue(TitleProperty, value);
    }

    public string Message
    {
        get => GetValue(MessageProperty);
        set => SetValue(MessageProperty, value);
    }
}

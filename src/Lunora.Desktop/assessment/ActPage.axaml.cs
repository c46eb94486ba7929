using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class ActPage : UserControl
{
    public ActPage()
    {
        InitializeComponent();
        // A new result is read from its top.
        ActResultPage.PropertyChanged += (_, e) =>
        {
            if (e.Property == IsVisibleProperty && ActResultPage.IsVisible) ActResultPage.ScrollToHome();
        };
    }
}

using Avalonia.Controls;
using Lunora.App.Shell;
using Lunora.Desktop.Controls;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Shell;

public sealed partial class PlaceholderPage : UserControl
{
    public PlaceholderPage() => InitializeComponent();

    /// <summary>The key of the page's title among the shell's page texts.</summary>
    public string TitleKey { get; init; } = "";

    /// <summary>The page object whose shown state the placeholder follows.</summary>
    public PageObject? Page
    {
        get => Controls.Bind.GetVisible(this);
        init => Controls.Bind.SetVisible(this, value);
    }

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        Controls.Bind.SetText(TitleText, (DataContext as ShellFeature)?.PageTexts[TitleKey]);
    }
}

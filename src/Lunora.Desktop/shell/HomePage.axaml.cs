using Avalonia;
using Avalonia.Controls;
using Lunora.App.Shell;
using Lunora.Desktop.Controls;

namespace Lunora.Desktop.Shell;

public sealed partial class HomePage : UserControl
{
    private readonly List<(HomeColumn Column, Control View)> sections = [];

    static HomePage() => WideLayout.IsWideProperty.Changed.AddClassHandler<HomePage>((p, _) => p.Lay());

    public HomePage() => InitializeComponent();

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        if (sections.Count > 0 || DataContext is not ShellFeature shell) return;
        sections.AddRange(FeatureViews.All.HomeSections(shell.Set));
        Lay();
    }

    /// <summary>
    /// At phone width every section is one column in its order; wide, the sections across the page come first
    /// and the others go to their column, each in its order.
    /// </summary>
    private void Lay()
    {
        var wide = WideLayout.GetIsWide(this);
        foreach (var panel in new[] { HomeContent, HomeLeft, HomeRight }) panel.Children.Clear();
        foreach (var (column, view) in sections)
        {
            var panel = !wide ? HomeContent : column switch
            {
                HomeColumn.Left => HomeLeft,
                HomeColumn.Right => HomeRight,
                _ => HomeContent,
            };
            panel.Children.Add(view);
        }

        HomeColumns.IsVisible = wide;
    }
}

using Avalonia.Controls;
using Avalonia.Interactivity;
using Avalonia.Media.Transformation;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

/// <summary>The side menu; it slides in while the menu animator's "isOpen" is set.</summary>
public sealed partial class SideMenu : UserControl
{
    private AnimationController? menu;

    public SideMenu()
    {
        InitializeComponent();
        Place(open: false);
        IsHitTestVisible = false;
    }

    private MainPageSet Set => (MainPageSet)DataContext!;

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        if (menu != null) menu.MenuAtor.ParameterChanged -= OnParameter;
        menu = (DataContext as MainPageSet)?.Menu;
        if (menu != null) menu.MenuAtor.ParameterChanged += OnParameter;
        Place(menu?.MenuAtor.GetBool(AnimationController.IS_OPEN) ?? false);
    }

    private void OnParameter(string name, bool value)
    {
        if (name == AnimationController.IS_OPEN) Place(value);
    }

    private void Place(bool open)
    {
        Drawer.RenderTransform = TransformOperations.Parse(open ? "translateX(0px)" : "translateX(-330px)");
        IsHitTestVisible = open;
    }

    private void OnPageClick(object? sender, RoutedEventArgs e)
    {
        if (sender is Button { Tag: string tag } && int.TryParse(tag, out var page)) Set.GoToPage((MainController.State)page);
    }

    private void OnSettingsClick(object? sender, RoutedEventArgs e)
    {
        Set.Menu.CloseMenu();
        Set.Main.OpenProfileSetting();
    }
}

using Avalonia.Controls;
using Avalonia.Input;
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

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        if (menu != null) menu.MenuAtor.ParameterChanged -= OnParameter;
        menu = (DataContext as ShellFeature)?.Menu;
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
        // Slid away the menu is still laid out: Tab must not walk its hidden entries. Open, Tab stays inside it.
        KeyboardNavigation.SetTabNavigation(this, open ? KeyboardNavigationMode.Cycle : KeyboardNavigationMode.None);
    }
}

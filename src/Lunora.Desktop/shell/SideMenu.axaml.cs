using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Media.Transformation;
using Lunora.App.Shell;
using Lunora.Desktop.Controls;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Shell;

/// <summary>
/// The side menu; it slides in while the menu animator's "isOpen" is set. In the wide layout it is a permanent
/// sidebar instead, without the dimming, that waits while a dialog is open (as the menu button under a dialog does).
/// </summary>
public sealed partial class SideMenu : UserControl
{
    private AnimationController? menu;
    private bool menuOpen;
    private IReadOnlyList<PageObject> dialogs = [];

    private bool docked;

    public SideMenu()
    {
        InitializeComponent();
        Place();
    }

    /// <summary>Set by the main view: a permanent sidebar (wide, where the menu is reachable) instead of the sliding menu.</summary>
    public bool Docked
    {
        get => docked;
        set
        {
            if (docked == value) return;
            docked = value;
            Place();
        }
    }

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        if (menu != null) menu.MenuAtor.ParameterChanged -= OnParameter;
        foreach (var dialog in dialogs) dialog.ActiveInHierarchyChanged -= OnDialog;
        var shell = DataContext as ShellFeature;
        menu = shell?.Menu;
        // The sliding menu's own dimming counts as a dialog; the sidebar has none to wait for.
        dialogs = [.. (shell?.Set.Dialogs ?? []).Where(d => d != menu?.coverForScreen)];
        if (menu != null) menu.MenuAtor.ParameterChanged += OnParameter;
        foreach (var dialog in dialogs) dialog.ActiveInHierarchyChanged += OnDialog;
        menuOpen = menu?.MenuAtor.GetBool(AnimationController.IS_OPEN) ?? false;
        Place();
    }

    private void OnParameter(string name, bool value)
    {
        if (name != AnimationController.IS_OPEN) return;
        menuOpen = value;
        Place();
    }

    private void OnDialog(bool shown) => Place();

    protected override void OnPropertyChanged(Avalonia.AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        if (change.Property == WideLayout.IsWideProperty) Place();
    }

    private void Place()
    {
        // Wide but not docked (the login page, the player), the menu is as unreachable as the menu button.
        var open = docked || (menuOpen && !WideLayout.GetIsWide(this));
        var usable = open && !(docked && dialogs.Any(d => d.ActiveInHierarchy));
        CoverLayer.IsVisible = !docked;
        Drawer.Width = docked ? WideLayout.SIDEBAR_WIDTH : 310;
        Drawer.CornerRadius = docked ? default : new CornerRadius(0, 24, 24, 0);
        Drawer.RenderTransform = TransformOperations.Parse(open ? "translateX(0px)" : "translateX(-330px)");
        IsHitTestVisible = usable;
        IsVisible = open || !WideLayout.GetIsWide(this);
        // Slid away the menu is still laid out: Tab must not walk its hidden entries. Open, Tab stays inside it;
        // as a sidebar it is one stop on the way round the window.
        KeyboardNavigation.SetTabNavigation(this, !usable ? KeyboardNavigationMode.None
            : docked ? KeyboardNavigationMode.Continue : KeyboardNavigationMode.Cycle);
    }
}

using Avalonia;
using Avalonia.Controls;
using Avalonia.LogicalTree;
using Lunora.App.Shell;
using Lunora.Desktop.Controls;

namespace Lunora.Desktop.Shell;

/// <summary>The main page set's window content: the shell's own controls, with every subsystem's pages and overlays in their layers.</summary>
public sealed partial class MainView : UserControl
{
    static MainView() => WideLayout.IsWideProperty.Changed.AddClassHandler<MainView>((v, _) => v.Lay());

    public MainView() => InitializeComponent();

    public MainView(MainPageSet set, ViewRegistry views) : this()
    {
        // Before any view binds: a dialog's control keeps the keyboard focus while it is shown.
        foreach (var popup in set.Dialogs) Controls.ModalFocus.Register(popup, () => set.Shell.Main.TopDialog()?.Popup);
        DataContext = set.Shell;
        foreach (var state in set.Shell.Main.Pages)
        {
            if (views.PageFor(state, set) is { } page) Pages.Children.Add(page);
        }

        OverPages.Children.AddRange(views.OverlaysOf(ViewLayer.OverPages, set));
        Dialogs.Children.AddRange(views.OverlaysOf(ViewLayer.Dialogs, set));
        Notices.Children.AddRange(views.OverlaysOf(ViewLayer.Notices, set));
        TellDialogLayers(set);
        menuButton = set.Shell.Main.menuBtn;
        menuButton.ActiveInHierarchyChanged += _ => Lay();
        Lay();
        Speech.Look.Follow(this, set.Part<Lunora.App.Speech.SpeechFeature>().Display);
    }

    private readonly Lunora.Platform.Widgets.ButtonWidget? menuButton;

    /// <summary>
    /// Wide, the menu is a sidebar wherever the menu button would be shown (not on the login page, in the
    /// questionnaire or the player), the pages and their overlays sit right of it and the menu button's strip
    /// goes; narrow, the strip is back.
    /// </summary>
    private void Lay()
    {
        var wide = WideLayout.GetIsWide(this);
        var docked = wide && menuButton is { ActiveInHierarchy: true };
        Classes.Set("wide", wide);
        MenuStrip.IsVisible = !wide;
        MenuStripSpace.Height = wide ? 0 : MenuStrip.Height;
        Menu.Docked = docked;
        var beside = new Thickness(docked ? WideLayout.SIDEBAR_WIDTH : 0, 0, 0, 0);
        foreach (var layer in new Control[] { PageArea, OverPages, Dialogs, Notices }) layer.Margin = beside;
    }

    /// <summary>
    /// Tells the app which dialogs the window draws over which: a control later in the window's tree is drawn over
    /// the ones before it. A popup inside a page is made with its page and stays under every layer above the pages.
    /// </summary>
    private void TellDialogLayers(MainPageSet set)
    {
        var dialogs = set.Dialogs.ToHashSet();
        var order = 0;
        foreach (var control in this.GetLogicalDescendants().OfType<Control>())
        {
            order++;
            if (Shown(control) is { } popup && dialogs.Contains(popup)) set.Shell.Main.DrawDialogIn(popup, order);
        }
    }

    private static Lunora.Platform.Widgets.PageObject? Shown(Control control) =>
        (control as Controls.LazyView)?.Shows ?? Controls.Bind.GetVisible(control);
}

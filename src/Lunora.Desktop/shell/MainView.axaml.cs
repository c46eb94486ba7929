using Avalonia.Controls;
using Avalonia.LogicalTree;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

/// <summary>The main page set's window content: the shell's own controls, with every subsystem's pages and overlays in their layers.</summary>
public sealed partial class MainView : UserControl
{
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
        (control as Controls.LazyView)?.Shows ?? Controls.Bind.GetVisible(control) ?? Controls.Bind.GetButton(control);
}

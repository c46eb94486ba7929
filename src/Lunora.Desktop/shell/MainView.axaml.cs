using Avalonia.Controls;
using Lunora.App.Shell;

namespace Lunora.Desktop.Shell;

/// <summary>The main page set's window content: the shell's own controls, with every subsystem's pages and overlays in their layers.</summary>
public sealed partial class MainView : UserControl
{
    public MainView() => InitializeComponent();

    public MainView(MainPageSet set, ViewRegistry views) : this()
    {
        // Before any view binds: a dialog's control keeps the keyboard focus while it is shown.
        foreach (var popup in set.Dialogs) Controls.ModalFocus.Register(popup);
        DataContext = set.Shell;
        foreach (var state in set.Shell.Main.Pages)
        {
            if (views.PageFor(state, set) is { } page) Pages.Children.Add(page);
        }

        OverPages.Children.AddRange(views.OverlaysOf(ViewLayer.OverPages, set));
        Dialogs.Children.AddRange(views.OverlaysOf(ViewLayer.Dialogs, set));
        Notices.Children.AddRange(views.OverlaysOf(ViewLayer.Notices, set));
        Speech.Look.Follow(this, set.Part<Lunora.App.Speech.SpeechFeature>().Display);
    }
}

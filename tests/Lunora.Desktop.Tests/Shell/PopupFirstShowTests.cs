using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Diary;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Widgets;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Shell;

/// <summary>A popup's view is made the first time it is shown, not with the window, and opens bound, with the keyboard inside it.</summary>
public sealed class PopupFirstShowTests
{
    /// <summary>
    /// The page objects whose views are made: a view not made yet is only its empty holder. A button shown with its
    /// widget (the side menu's cover) is not a popup's view.
    /// </summary>
    private static HashSet<PageObject> ShownBy(Control root) =>
        root.GetVisualDescendants().OfType<Control>().Where(c => c is not LazyView { Child: null } and not Button)
            .Select(Bind.GetVisible).OfType<PageObject>().ToHashSet();

    [AvaloniaFact]
    public void No_closed_popup_is_made_at_start_up_and_each_opens_from_its_trigger_bound_and_focused()
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(predicted: 3.2f, english: true);
        ui.Step();

        var closed = set.Dialogs.Where(d => !d.IsActive).ToList();
        Assert.True(closed.Count > 20, $"only {closed.Count} closed dialogs");
        var inWindow = ShownBy(ui.Window);
        Assert.Empty(closed.Where(inWindow.Contains).Select(d => d.Name));
        Assert.Empty(ui.Window.GetVisualDescendants().OfType<DiaryWizardPopup>());

        // The home strip's today: the entry wizard, made by that click and bound before it is drawn.
        var today = ui.Find<ItemsControl>("RecentDays").GetVisualDescendants().OfType<Button>()
            .First(b => b.DataContext is DiaryDateHandler { hasDate: true } day && day.day == Today.Day);
        string? titleAsShown = null;
        set.Diary.Wizard.addRecordPopup.PropertyChanged += (_, _) => titleAsShown ??= UiHost.TextOf(ui.Find<TextBlock>("WizardTitle"));
        ui.Click(today);
        var wizard = Assert.Single(ui.Window.GetVisualDescendants().OfType<DiaryWizardPopup>());
        Assert.True(ui.IsShown(ui.Find<TextBlock>("WizardTitle")));
        Assert.StartsWith("Record Asthma Status", titleAsShown);
        ScreenText.AssertReadable(ui, english: true, "wizard-first-open");
        var focus = ui.Window.FocusManager!;
        Assert.Contains(wizard, ((Control)focus.GetFocusedElement()!).GetVisualAncestors());

        // Its commands answer the first time; closed, the focus is back on the day it came from.
        ui.Click(ui.Find<Button>("WizardClose"));
        ui.Step();
        Assert.False(set.Diary.Wizard.addRecordPopup.IsActive);
        Assert.False(ui.IsShown(ui.Find<TextBlock>("WizardTitle")));
        Assert.Same(today, focus.GetFocusedElement());

        // Opened again it is the same view, kept with its state.
        ui.Click(today);
        Assert.Same(wizard, Assert.Single(ui.Window.GetVisualDescendants().OfType<DiaryWizardPopup>()));
        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Release(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        Assert.False(set.Diary.Wizard.addRecordPopup.IsActive);

        // A popup inside a page: the profile page's edit popup, shown with the player's own values.
        set.Main.ChangeState(State.Profile);
        ui.Step();
        Assert.DoesNotContain(set.Profile.profileEditPopup, ShownBy(ui.Window));
        ui.Click(ui.Find<Button>("ProfileEditButton"));
        var nickname = ui.Find<TextBox>("NicknameInput");
        Assert.True(ui.IsShown(nickname));
        Assert.Equal("Guest", nickname.Text);
        Assert.Same(nickname, focus.GetFocusedElement());
        ui.Click(ui.Find<Button>("ProfileEditSave"));
        ui.Step();
        Assert.False(set.Profile.profileEditPopup.IsActive);
    }
}

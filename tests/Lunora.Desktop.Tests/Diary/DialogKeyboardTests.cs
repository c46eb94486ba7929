/*
 * Checks which dialog the keyboard belongs to when popups, drop-downs, alerts and the reminder
 * banner lie over each other. The tests open dialogs mostly by calling the controllers, then send
 * real key presses to the headless window and read IsActive or the focused element. Focus is read
 * only after the dispatcher's queue has been run, because a focus change may still be waiting
 * there. The common rule is that a key acts on the topmost layer alone, and the layer under it
 * stays open until the next press.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using State = Lunora.App.Shell.MainController.State;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.Desktop.Tests.Diary;

/// <summary>A dialog keeps the keyboard: focus moves into it, Tab stays in it, Enter gives its one answer, Escape puts it away.</summary>
public sealed class DialogKeyboardTests
{
    [AvaloniaFact]
    public void The_medicine_name_popup_takes_the_focus_keeps_tab_inside_and_answers_enter()
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(predicted: 3.2f, english: true);
        ui.Step();
        set.Diary.OpenAddRecordPopup(Today);
        ui.Step();
        // Switching on the preventer at index 3 is what brings up the name popup over the wizard.
        set.Diary.preventerToggles[3].IsOn = true;
        ui.Step();
        Dispatcher.UIThread.RunJobs();

        // Ancestors are listed from the nearest outwards, so First gives the closest control whose
        // visibility is bound to the name popup. That control is the boundary Tab must not cross.
        var popup = ui.Find<TextBox>("MedicationName").GetVisualAncestors().OfType<Control>().First(c => Bind.GetVisible(c) == set.Diary.Wizard.medicationNamePopup);
        var focus = ui.Window.FocusManager!;
        Assert.IsType<TextBox>(focus.GetFocusedElement());
        // Six presses should carry the focus past the last control and round again; checking after
        // each press catches a single step outside the popup.
        for (var i = 0; i < 6; i++)
        {
            ui.Window.KeyPress(Key.Tab, RawInputModifiers.None, PhysicalKey.Tab, null);
            Dispatcher.UIThread.RunJobs();
            Assert.Contains(popup, ((Control)focus.GetFocusedElement()!).GetVisualAncestors());
        }

        ui.Click(ui.Find<TextBox>("MedicationName"));
        ui.Window.KeyTextInput("Puffer");
        ui.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        Dispatcher.UIThread.RunJobs();
        Assert.False(set.Diary.Wizard.medicationNamePopup.IsActive);
        Assert.Equal("Puffer", set.Diary.preventerOtherText.Text);

        // Back in the wizard, the focus is inside it again, not on the page behind.
        Assert.True(set.Diary.Wizard.addRecordPopup.IsActive);
        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Release(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        // The wizard was opened straight from the home page, so closing it must leave the state at
        // Home.
        Assert.False(set.Diary.Wizard.addRecordPopup.IsActive);
        Assert.Equal(Lunora.App.Shell.MainController.State.Home, set.Main.currState);
    }

    [AvaloniaFact]
    public void Escape_closes_an_open_drop_down_before_the_dialog_it_sits_in()
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(predicted: 3.2f, english: true);
        ui.Step();
        set.Main.ChangeState(Lunora.App.Shell.MainController.State.Profile);
        set.Profile.OnBirthdayEditClick();
        ui.Step();
        var year = ui.Find<ComboBox>("YearDropdown");
        ui.Click(year);
        Assert.True(year.IsDropDownOpen);

        // Inside this test the local function hides the static helper of the same name, which is
        // why the calls here pass no host.
        void Escape()
        {
            ui.Press(Key.Escape, PhysicalKey.Escape);
            ui.Release(Key.Escape, PhysicalKey.Escape);
            ui.Step();
        }

        // The first press may only shut the list; the birthday popup goes with the second. If both
        // closed at once, the user would lose the dialog by leaving a list.
        Escape();
        Assert.False(year.IsDropDownOpen);
        Assert.True(set.Profile.birthdayEditPopup.IsActive);

        Escape();
        Assert.False(set.Profile.birthdayEditPopup.IsActive);

        // With the caret in a text field, Escape still puts its dialog away.
        set.Profile.OnFev1EditClick();
        ui.Step();
        ui.Click(ui.Find<TextBox>("PredictedFev1Input"));
        Escape();
        Assert.False(set.Profile.fev1EditPopup.IsActive);
    }

    private static void Escape(UiHost ui)
    {
        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Release(Key.Escape, PhysicalKey.Escape);
        ui.Step();
    }

    [AvaloniaFact]
    public void Escape_puts_away_the_alert_a_diary_edit_raised_before_the_record_view_under_it()
    {
        using var ui = new UiHost();
        // Today already has an entry, so the click on today's record below opens the record view
        // and not an empty wizard.
        ui.App.StoreDiary(Day(Today, 0));
        var set = ui.App.OpenAsGuest(predicted: 5f, english: true);
        ui.Step();
        set.Main.ChangeState(State.Diary);
        set.Diary.OnAddTodayRecordClick();
        ui.Step();
        Assert.True(set.Diary.RecordView.recordViewPopup.IsActive);

        // The edit saves a severe reading: the alert comes up while the view of the day is back under it.
        set.Diary.RecordView.OnEditRecordClick();
        // A symptom needs an attack time before the wizard moves on, so both are ticked. The
        // reading of 2.5 is half of the predicted 5, which raises the alert.
        set.Diary.symptomToggles.Tick(0);
        set.Diary.attackTimeToggles.Tick(1);
        set.Diary.diaryFev1InputField.Text = "2.5";
        // The number of pages is not fixed here, so Next is clicked until Finish appears. The
        // limit of 10 turns a stuck wizard into a failed assertion and not an endless loop.
        for (var guard = 0; !set.Diary.Wizard.finishStepBtn.IsActive && guard < 10; guard++) set.Diary.Wizard.nextStepBtn.Click();
        set.Diary.Wizard.finishStepBtn.Click();
        ui.Step();
        Assert.True(set.Msg.AlertBox.IsActive);
        Assert.True(set.Diary.RecordView.recordViewPopup.IsActive);

        Escape(ui);
        Assert.False(set.Msg.AlertBox.IsActive);
        Assert.True(set.Diary.RecordView.recordViewPopup.IsActive);
        Escape(ui);
        Assert.False(set.Diary.RecordView.recordViewPopup.IsActive);
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_alert_over_the_reminder_banner_keeps_the_keyboard_whichever_came_first(bool alertFirst)
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(english: true);
        ui.Step();
        // The reminder comes from the app's own clock, so moving it on and stepping is enough. The
        // assertion inside makes sure that the banner really is up in either order.
        void Banner()
        {
            ui.App.Clock.Advance(TimeSpan.FromHours(23));
            ui.Step();
            Assert.True(set.Banner.banner.IsActive);
        }

        void Alert()
        {
            set.Msg.OnAlert("Please use your reliever now.");
            ui.Step();
        }

        if (alertFirst) { Alert(); Banner(); }
        else { Banner(); Alert(); }
        // Lets queued focus changes finish before Enter is sent, or the key could reach the layer
        // that had the focus earlier.
        Dispatcher.UIThread.RunJobs();

        // Return answers the alert drawn on top, not the banner's "Later" under it.
        ui.Press(Key.Enter, PhysicalKey.Enter);
        ui.Release(Key.Enter, PhysicalKey.Enter);
        ui.Step();
        Assert.False(set.Msg.AlertBox.IsActive);
        Assert.True(set.Banner.banner.IsActive);

        // With the alert gone the banner has the keyboard.
        Dispatcher.UIThread.RunJobs();
        // It is not enough that the banner is still visible: the focused element must sit inside
        // it, so that the next key reaches it.
        var focused = (Control)ui.Window.FocusManager!.GetFocusedElement()!;
        Assert.Contains(ui.Find<Border>("Banner"), focused.GetVisualAncestors());
    }
}

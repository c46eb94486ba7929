/*
 * Walks the reminders section of the profile page with key events and typed text, without the
 * pointer. One test runs in both languages and each step starts from the focus the last one left:
 * Tab to the first kind, Space to turn it off, Tab to its time, a bad time, then a good one.
 * Results are checked both on screen and in the notification choices behind it.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Xunit;

namespace Lunora.Desktop.Tests.Insights;

/// <summary>The reminders section of the profile page, used with the keyboard alone in both languages.</summary>
public sealed class ReminderSettingsScreensTests
{
    /// <summary>
    /// Presses and releases one key, then runs the dispatcher's waiting jobs so that focus and
    /// handlers have settled before the next line. Because this method shares the enum's name,
    /// calls in this class spell out `Avalonia.Input.Key`.
    /// </summary>
    private static void Key(UiHost ui, Key key, PhysicalKey physical)
    {
        ui.Window.KeyPress(key, RawInputModifiers.None, physical, null);
        ui.Window.KeyRelease(key, RawInputModifiers.None, physical, null);
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>
    /// Null when nothing has focus or when the focused element is not a `Control`.
    /// </summary>
    private static Control? Focused(UiHost ui) => ui.Window.FocusManager!.GetFocusedElement() as Control;

    [AvaloniaTheory]
    [InlineData(false, "FEV1 量度提醒", "請輸入 00:00 至 23:59 之間的時間，例如 09:00。")]
    [InlineData(true, "FEV1 reading reminder", "Enter a time from 00:00 to 23:59, for example 09:00.")]
    public void Tab_reaches_each_kind_space_turns_it_off_and_a_bad_time_is_named_until_mended(bool english, string fev1, string badTime)
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(english: english);
        set.Main.ChangeState(MainController.State.Profile);
        ui.Step();
        var section = ui.Find<Border>("ReminderSection");
        section.BringIntoView();
        ui.Step();
        var boxes = section.GetVisualDescendants().OfType<CheckBox>().ToList();
        Assert.Equal(4, boxes.Count);
        Assert.Equal(fev1, UiHost.TextOf(boxes[0].GetVisualDescendants().OfType<TextBlock>().First()));
        ScreenText.AssertReadable(ui, english, "profile-reminders");
        Assert.Empty(Legibility.Problems(ui.Window));

        // From the top of the page, Tab alone comes to the first kind.
        ui.Find<ScrollViewer>("ProfileScroll").Focus();
        // Stops at the first checkbox or after 80 presses, so an unreachable box fails the
        // assertion below instead of looping for ever.
        for (var i = 0; i < 80 && Focused(ui) != boxes[0]; i++) Key(ui, Avalonia.Input.Key.Tab, PhysicalKey.Tab);
        Assert.Same(boxes[0], Focused(ui));

        Key(ui, Avalonia.Input.Key.Space, PhysicalKey.Space);
        ui.Step();
        Assert.False(set.Notifications.Choices.Fev1.IsOn);
        // Turning the kind off must also take its already scheduled notices away. The titles start
        // with "FEV1" in both languages, so one test serves both.
        Assert.DoesNotContain(ui.App.Services.Notifications.Scheduled, n => n.Title.StartsWith("FEV1", StringComparison.Ordinal));

        Key(ui, Avalonia.Input.Key.Tab, PhysicalKey.Tab);
        // The time box still takes focus although its reminder has just been turned off.
        var time = Assert.IsType<TextBox>(Focused(ui));
        // With the old text selected, typing replaces it rather than adding to it.
        time.SelectAll();
        ui.Window.KeyTextInput("25:00");
        Key(ui, Avalonia.Input.Key.Enter, PhysicalKey.Enter);
        ui.Step();
        // The first such block belongs to the first kind. It is kept so that the same control can
        // be seen to hide later.
        var problem = section.GetVisualDescendants().OfType<TextBlock>().First(t => t.Classes.Contains("reminderProblem"));
        Assert.True(ui.IsShown(problem));
        Assert.Equal(badTime, UiHost.TextOf(problem));
        Assert.Empty(Legibility.Problems(ui.Window));

        time.SelectAll();
        ui.Window.KeyTextInput("7:45");
        // Enter submitted the bad time; here leaving the box by Tab does it. "7:45" is accepted,
        // rewritten as "07:45" and stored as 7 and 45.
        Key(ui, Avalonia.Input.Key.Tab, PhysicalKey.Tab);
        ui.Step();
        Assert.False(ui.IsShown(problem));
        Assert.Equal("07:45", time.Text);
        Assert.Same(boxes[1], Focused(ui));
        Assert.Equal((7, 45), (set.Notifications.Choices.Fev1.Hour, set.Notifications.Choices.Fev1.Minute));
    }
}

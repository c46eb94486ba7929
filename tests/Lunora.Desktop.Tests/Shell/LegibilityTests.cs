/*
 * Walks a guest through pages, menu, wizard and popups and gathers what Legibility reports on each
 * screen, in both languages and at two text sizes. The findings are collected in one list and
 * asserted once at the end, so a single run shows them all. Each popup is closed before the next
 * is opened, because whatever is still open would be judged again with the next screen. A second
 * test sizes the window and checks when the phone layout scales and when it scrolls.
 */
using Avalonia.Headless.XUnit;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.App.Insights;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Shell;

/// <summary>Every text the pages draw is at least body size and stands out from what lies behind it, in both languages.</summary>
public sealed class LegibilityTests
{
    [AvaloniaTheory]
    [InlineData(false, 100)]
    [InlineData(true, 100)]
    [InlineData(false, 150)]
    [InlineData(true, 150)]
    public void Every_page_and_popup_reads_at_body_size_with_enough_contrast_and_no_text_cut(bool english, int textSize)
    {
        using var ui = new UiHost();
        // Stored before the app opens, so the pages are built with this text size from the start.
        ui.App.Prefs.SetInt(Lunora.App.Speech.DisplayController.TEXT_SIZE_KEY, textSize);
        ui.App.StoreDiary(Day(Today.AddDays(-2), 0), Day(Today.AddDays(-1), 1));
        ui.App.StoreReadings(Reading(3.0f, Today.AddDays(-2).AddHours(9)));
        var set = ui.App.OpenAsGuest(predicted: 3.2f, english: english);
        ui.Step();
        var problems = new List<string>();
        // Steps first, so that the state just set is laid out before it is judged. Screenshots are
        // taken only at the enlarged size, under names such as text150-en-wizard-step-0.
        void Check(string screen)
        {
            ui.Step();
            problems.AddRange(Legibility.Problems(ui.Window).Select(p => screen + ": " + p));
            if (textSize != 100) ui.Screenshot($"text{textSize}-{(english ? "en" : "zh")}-{screen.Replace(' ', '-')}");
        }

        foreach (var page in new[] { State.Home, State.Diary, State.FEV1, State.Profile, State.ACT, State.Video, State.Game, State.DortoQNA, State.Observatory, State.Login })
        {
            set.Main.ChangeState(page);
            Check(page.ToString());
        }

        set.Main.ChangeState(State.Home);
        set.Menu.OpenMenu();
        Check("menu");
        set.Menu.CloseMenu();
        set.Main.OpenProfileSetting();
        Check("settings");
        set.Main.OpenAboutUs();
        Check("about");
        set.Main.CloseAboutUs();
        set.Main.CloseProfileSetting();
        // Every page of the wizard, with symptoms so none is skipped: its options chosen and not, under the pointer.
        set.Diary.OpenAddRecordPopup(Today);
        set.Diary.symptomToggles.Tick(0);
        set.Diary.attackTimeToggles.Tick(0);
        // Stops when the finish button becomes active, and after 8 steps at the latest, so a
        // wizard that never gets there cannot hang the test. The last page is not checked inside
        // the loop, hence the call after it.
        for (var step = 0; step < 8 && !set.Diary.Wizard.finishStepBtn.IsActive; step++)
        {
            Check("wizard step " + step);
            set.Diary.Wizard.nextStepBtn.Click();
        }

        Check("wizard last step");
        set.Diary.CloseAddRecordPopup();
        set.Diary.OnAddTodayRecordClick();
        Check("record view");
        set.Diary.CloseRecordView();

        set.Main.ChangeState(State.ACT);
        set.Act.OnStartACTClick();
        Check("act question");
        set.Act.OnBackToStartClick();

        set.Main.ChangeState(State.FEV1);
        set.Fev1.OnAddRecordClick();
        Check("reading input");
        set.Fev1.OnRecordCancelClick();
        set.Main.ChangeState(State.Profile);
        // Each pair opens one popup and closes it again over the profile page. The logout question
        // and the two alerts belong to other controllers but are checked in the same way; the
        // alerts need a lambda because they take a text.
        foreach (var (open, close) in new (Action, Action)[]
                 {
                     (set.Profile.OnProfileEditClick, set.Profile.OnProfileEditClose),
                     (set.Profile.OnFev1EditClick, set.Profile.OnFev1EditClose),
                     (set.Profile.OnBirthdayEditClick, set.Profile.OnBirthdayEditClose),
                     (set.Profile.OnCharacterEditClick, set.Profile.OnCharacterPopupClose),
                     (set.Profile.OnFev1RequiredPopupOpenClick, set.Profile.OnFev1RequiredPopupCloseClick),
                     (set.Profile.OnBirthdayRequiredPopupOpenClick, set.Profile.OnBirthdayRequiredPopupCloseClick),
                     (set.Login.OnLogoutClick, set.Login.OnLogoutCancelClick),
                     (() => set.Msg.OnLightAlert(english ? "Please check your reading." : "請檢查讀數。"), set.Msg.CloseLightAlert),
                     (() => set.Msg.OnAlert(english ? "Please use your reliever now." : "請立即使用舒緩藥。"), set.Msg.CloseAlert),
                 })
        {
            open();
            Check("profile popups");
            close();
        }

        // A text behind an open menu or panel was checked on its own page already.
        var distinct = problems.Select(p => p[(p.IndexOf(": ", StringComparison.Ordinal) + 2)..]).Distinct().ToList();
        // Findings are compared without their screen name, so the same one reported as "Home: x"
        // and "menu: x" is listed once as "x". To learn which screen it came from, look in the
        // problems list.
        Assert.True(distinct.Count == 0, string.Join("\n", distinct));
    }

    /// <summary>
    /// The width sets the scale, 860 / 430 = 2, and the layout is never lower than 640 in these
    /// cases. At 560 px the 640 px layout must scroll; at 760 px it fits; at 1800 px the layout is
    /// 900 high and fills the window exactly at scale 2.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(430, 560, 1.0, 640)]
    [InlineData(430, 760, 1.0, 760)]
    [InlineData(860, 1800, 2.0, 900)]
    public void A_small_window_scrolls_the_phone_layout_instead_of_shrinking_it(double width, double height, double scale, double layoutHeight)
    {
        using var ui = new UiHost();
        ui.App.OpenAsGuest(english: true);
        ui.Window.Width = width;
        ui.Window.Height = height;
        ui.Step();
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();

        var host = ui.Find<Avalonia.Controls.ContentControl>("PageSetHost");
        var scaler = ui.Find<Avalonia.Controls.LayoutTransformControl>("Scaler");
        Assert.Equal(scale, ((Avalonia.Media.ScaleTransform)scaler.LayoutTransform!).ScaleX);
        Assert.Equal(layoutHeight, host.Bounds.Height);
        var frame = ui.Find<Avalonia.Controls.ScrollViewer>("Frame");
        // The expected side follows from the numbers: 640 * 1 > 560 scrolls, 900 * 2 > 1800 is
        // false and does not. The half pixel absorbs rounding in the measured extent.
        Assert.Equal(layoutHeight * scale > height, frame.Extent.Height > frame.Viewport.Height + 0.5);
    }
}

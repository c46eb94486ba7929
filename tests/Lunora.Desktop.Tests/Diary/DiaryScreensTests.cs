/*
 * Walks a guest's diary on screen and checks counts, colours, texts and legibility in Chinese and
 * English. Stored days and readings go in before OpenAsGuest, after which the tests click through
 * the calendar, the wizard, the FEV1 page and the profile popups. DiaryScenario supplies Today,
 * which is 14 March 2025 in the expected texts, and the Day and Reading builders, whose levels 0,
 * 1 and 2 are counted as good, warning and serious. CalendarDay and ClickOption find controls that
 * have no name of their own, and AssertReadable judges a whole screen. Page changes need a Step
 * before the new controls are read.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.Desktop.Tests.Diary;

/// <summary>A guest's diary day on screen, from the calendar through the wizard and the FEV1 page to the record view.</summary>
public sealed class DiaryScreensTests
{
    /// <summary>
    /// Missing glyphs and wrong language fail first; the screenshot is taken before the legibility
    /// check, so a legibility failure still leaves a picture to look at.
    /// </summary>
    private static void AssertReadable(UiHost ui, bool english, string screen)
    {
        var texts = ScreenText.Visible(ui.Window);
        Assert.Empty(ScreenText.MissingGlyphs(texts));
        // The text "繁" can appear on either language's screen. Left in, it would fail an English
        // screen, and it could pass a Chinese one that has no other Chinese on it.
        var shown = texts.Where(t => t != "繁").ToList();
        if (english) Assert.DoesNotContain(shown, ScreenText.HasChinese);
        else Assert.Contains(shown, ScreenText.HasChinese);
        ui.Screenshot($"{screen}-{(english ? "en" : "zh")}");
        var problems = Legibility.Problems(ui.Window);
        Assert.True(problems.Count == 0, screen + ":\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Cells without a date are passed over, so their day number cannot match by accident. First
    /// throws if the shown month has no such day.
    /// </summary>
    private static Control CalendarDay(UiHost ui, int day) =>
        ui.Find<ItemsControl>("Calendar").GetVisualDescendants().OfType<Button>()
            .First(b => b.DataContext is DiaryDateHandler { hasDate: true } c && c.day == day);

    /// <summary>
    /// The position counts from zero over the toggle buttons of the named page, in visual order, so
    /// adding an option to a page in front of others shifts the numbers the tests use.
    /// </summary>
    private static void ClickOption(UiHost ui, string page, int position)
    {
        ui.Click(ui.Find<ScrollViewer>(page).GetVisualDescendants().OfType<ToggleButton>().ElementAt(position));
        ui.Step();
    }

    /// <summary>
    /// March holds today at level 0 and yesterday at level 2, giving 1, 0, 1; February holds one
    /// day at level 1, giving 0, 1, 0. The counts must therefore change together with the title
    /// when the month is turned back.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(true, "Days in March 2025", "Days in February 2025")]
    [InlineData(false, "2025 年 3 月的日數", "2025 年 2 月的日數")]
    public void The_months_counts_name_the_month_the_calendar_shows(bool english, string thisMonth, string lastMonth)
    {
        using var ui = new UiHost();
        ui.App.StoreDiary(Day(Today, 0), Day(Today.AddDays(-1), 2), Day(new DateTime(2025, 2, 10), 1));
        var set = ui.App.OpenAsGuest(english: english);
        set.Main.ChangeState(MainController.State.Diary);
        ui.Step();
        string Shown(string name) => UiHost.TextOf(ui.Find<TextBlock>(name))!;
        Assert.Equal((thisMonth, "1", "0", "1"), (Shown("MonthTotalsTitle"), Shown("GoodCount"), Shown("WarningCount"), Shown("SeriousCount")));

        ui.Click(ui.Find<Button>("PrevMonthButton"));
        ui.Step();
        Assert.Equal((lastMonth, "0", "1", "0"), (Shown("MonthTotalsTitle"), Shown("GoodCount"), Shown("WarningCount"), Shown("SeriousCount")));
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_toast_over_the_wizard_leaves_its_question_readable(bool english)
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(predicted: 3.2f, english: english);
        ui.Step();
        set.Diary.OpenAddRecordPopup(Today);
        ui.Step();
        // Ticking a symptom is what leads to Step1 with its attack-time question; without one that
        // page is skipped.
        ClickOption(ui, "Step0", 0);
        ui.Click(ui.Find<Button>("WizardNext"));
        ui.Step();
        // No attack time chosen: the step stays, with a toast saying why.
        ui.Click(ui.Find<Button>("WizardNext"));
        ui.Step();
        Assert.True(set.Msg.msgBox.IsActive);
        ui.Screenshot($"wizard-toast-{(english ? "en" : "zh")}");

        var toast = ui.Find<Border>("Toast");
        // Bounds are relative to a control's parent, so the corner is translated into window
        // coordinates before two controls are compared. A control outside the window's tree would
        // throw here.
        Rect On(Control c) => new(c.TranslatePoint(default, ui.Window)!.Value, c.Bounds.Size);
        // The type pattern binds before the &&, so visibility is required of text blocks and
        // toggle buttons alike.
        var question = ui.Find<ScrollViewer>("Step1").GetVisualDescendants().OfType<Control>().Where(t => t is TextBlock or ToggleButton && t.IsEffectivelyVisible);
        foreach (var covered in question.Concat([ui.Find<TextBlock>("WizardTitle"), ui.Find<Button>("WizardNext"), ui.Find<Button>("WizardPrev")]))
            Assert.False(On(toast).Intersects(On(covered)), $"The toast {On(toast)} covers {covered.GetType().Name} \"{UiHost.TextOf(covered)}\" {On(covered)}");
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_day_is_recorded_linked_to_a_severe_reading_and_shown_red(bool english)
    {
        using var ui = new UiHost();
        var app = ui.App;
        // All eight days fall between 2 and 13 March: five at level 0, two at level 1 and one at
        // level 2, which gives the counts 5, 2 and 1 checked below. Today is left without an entry
        // for the wizard to fill.
        app.StoreDiary(Day(Today.AddDays(-12), 0), Day(Today.AddDays(-11), 0), Day(Today.AddDays(-9), 1), Day(Today.AddDays(-8), 2),
            Day(Today.AddDays(-5), 0), Day(Today.AddDays(-4), 1), Day(Today.AddDays(-2), 0), Day(Today.AddDays(-1), 0));
        app.StoreReadings(Reading(3.0f, Today.AddDays(-2).AddHours(9)));
        var set = app.OpenAsGuest(predicted: 3.2f, english: english);
        set.Main.ChangeState(MainController.State.Diary);
        ui.Step();
        Assert.Equal(english ? "March 2025" : "2025 年 3 月", ui.Find<TextBlock>("MonthHeader").Text);
        // Today's card names its month in the language's own order too.
        Assert.Equal(english ? "March 2025" : "2025 年 3 月", UiHost.TextOf(ui.Find<TextBlock>("TodayMonthYear")));
        // After the numbers, the dots beside them are compared in order with the shared level
        // colours, so the legend cannot drift from the calendar.
        Assert.Equal(("5", "2", "1"), (ui.Find<TextBlock>("GoodCount").Text, ui.Find<TextBlock>("WarningCount").Text, ui.Find<TextBlock>("SeriousCount").Text));
        Assert.Equal(SignalLevelLook.Colors().Select(c => c.ToColor()),
            ((Grid)ui.Find<TextBlock>("GoodCount").Parent!).Children.OfType<Avalonia.Controls.Shapes.Ellipse>().Select(e => ((Avalonia.Media.ISolidColorBrush)e.Fill!).Color));
        AssertReadable(ui, english, "diary-calendar");

        ui.Click(ui.Find<Button>("AddTodayButton"));
        ui.Step();
        ClickOption(ui, "Step0", 1);
        Assert.True(set.Diary.symptomToggles[1].IsOn);
        AssertReadable(ui, english, "diary-wizard");
        ui.Click(ui.Find<Button>("WizardNext"));
        ui.Step();
        ClickOption(ui, "Step1", 1);
        // The loop starts on Step1, and each pass clicks Next first, so page names the step just
        // reached. It ends on 6, where Finish must be showing.
        for (var page = 2; page <= 6; page++)
        {
            ui.Click(ui.Find<Button>("WizardNext"));
            ui.Step();
            if (page == 3)
            {
                // Option 3 opens the medicine name popup over the wizard. It has to be answered
                // before the next pass can click Next.
                ClickOption(ui, "Step3", 3);
                ui.Find<TextBox>("MedicationName").Text = "My Puffer";
                ui.Click(ui.Find<Button>("MedicationNameOk"));
                ui.Step();
            }

            if (page == 5)
            {
                ClickOption(ui, "Step5", 0);
                ClickOption(ui, "Step5", 8);
                AssertReadable(ui, english, "diary-wizard-triggers");
            }
        }

        Assert.True(ui.IsShown(ui.Find<Button>("WizardFinish")));
        ui.Click(ui.Find<Button>("WizardFinish"));
        ui.Step();
        // No reading was typed in the wizard, so finishing leads to the prompt that offers the
        // FEV1 page.
        Assert.True(ui.IsShown(ui.Find<Button>("PromptGo")));
        AssertReadable(ui, english, "diary-fev1-prompt");

        ui.Click(ui.Find<Button>("PromptGo"));
        ui.Step();
        // 2.4 is 75 percent of the predicted 3.2, which the page rates as serious.
        ui.Find<TextBox>("Fev1Input").Text = "2.4";
        ui.Click(ui.Find<Button>("Fev1Save"));
        ui.Step();
        Assert.Equal(english ? "Serious" : "嚴重", UiHost.TextOf(ui.Find<TextBlock>("LevelText")));
        // Either alert would lie over the page, so both are closed before the page itself is
        // judged.
        set.Msg.CloseAlert();
        set.Msg.CloseLightAlert();
        ui.StepSeconds(2.5);
        AssertReadable(ui, english, "fev1-page");

        set.Main.ChangeState(MainController.State.Diary);
        ui.Step();
        // The symptoms were saved before the reading; a red dot on the 14th shows that the later
        // reading was linked to that day. Single also proves that only one cell carries the date.
        Assert.Equal(set.Diary.signalRedColor, set.Diary.dateParent.Items.Single(c => c.hasDate && c.day == 14).colorDotImg.Color);
        ui.Click(CalendarDay(ui, 14));
        ui.Step();
        Assert.Equal("2025/03/14", ui.Find<TextBlock>("ViewDate").Text);
        Assert.True(ui.IsShown(ui.FindByText("My Puffer")));
        AssertReadable(ui, english, "diary-record");

        ui.Click(ui.Find<Button>("ViewClose"));
        set.Main.ChangeState(MainController.State.Home);
        ui.Step();
        AssertReadable(ui, english, "home-strip");
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reading_typed_before_a_predicted_value_waits_in_the_profile_popups_and_the_estimate_is_one_tap_away(bool english)
    {
        using var ui = new UiHost();
        var set = ui.App.OpenAsGuest(predicted: 0f, english: english);
        // Height and sex are set on the live player, so the profile popup has what it needs for an
        // estimate while the predicted value is still missing.
        var player = set.Data.GetPlayer()!;
        (player.height, player.sex) = (138f, Player.SEX_MALE);
        // The home page's own reminder is not the one this is about.
        set.Profile.CloseReminderPopups();
        set.Main.ChangeState(MainController.State.Diary);
        ui.Step();

        ui.Click(ui.Find<Button>("AddTodayButton"));
        ui.Step();
        // No symptom: the attack-time and impact pages are skipped on the way to the reading.
        for (var guard = 0; !ui.IsShown(ui.Find<Button>("WizardFinish")) && guard < 6; guard++)
        {
            ui.Click(ui.Find<Button>("WizardNext"));
            ui.Step();
        }

        // A comma is accepted as the decimal sign, and the waiting reading is shown with a point,
        // as "2.7".
        ui.Find<TextBox>("WizardFev1Input").Text = "2,7";
        ui.Click(ui.Find<Button>("WizardFinish"));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<TextBlock>("Fev1RequiredWaiting")));
        Assert.Contains("2.7", ui.Find<TextBlock>("Fev1RequiredWaiting").Text);
        AssertReadable(ui, english, "diary-reading-waits");

        ui.Click(ui.Find<Button>("Fev1RequiredGo"));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<TextBlock>("Fev1EditWaiting")));
        Assert.True(ui.Find<Button>("UseSuggestion").IsEffectivelyEnabled);
        AssertReadable(ui, english, "profile-fev1-for-reading");
        ui.Click(ui.Find<Button>("UseSuggestion"));
        ui.Click(ui.Find<Button>("PredictedFev1Save"));
        ui.Step();

        // Saving the predicted value completes the interrupted entry: the user is back in the
        // diary and the reading is stored. Single fails if it was dropped or stored twice.
        Assert.Equal(MainController.State.Diary, set.Main.currState);
        Assert.Equal(2.7f, ui.App.StoredReadings().records.Single().fev1_record);
        Assert.False(ui.IsShown<TextBlock>("Fev1EditWaiting"));
    }
}

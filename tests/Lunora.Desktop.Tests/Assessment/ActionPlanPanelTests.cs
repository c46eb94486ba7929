/*
 * Opens the action plan page from the home screen as a registered patient with no network, so what
 * appears can only come from the plan stored in the preferences. OpenPatient prepares that state
 * and starts the app, and WaitForPlan lets the plan controller finish before anything is judged.
 * The test then goes through the sections, the red zone's explanation and the way back with
 * Escape. CachedPlan supplies names in both languages, so one plan serves both runs.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Assessment;

/// <summary>The action plan page as a patient opens and reads it, in both languages.</summary>
public sealed class ActionPlanPanelTests
{
    /// <summary>A plan with every section filled and no zone texts of its own, so the app's explanations show.</summary>
    private const string CachedPlan = """
        {"ok":true,"has_plan":true,"data":{"id":3,"edit_date":"2025-03-01 10:00:00",
        "controller_medications":[{"opt_id":1,"category":"controller","name_zh":"輔舒酮","name_en":"Flixotide","dosage":125,"unit":"mcg","daily_times":2,"notes":"Rinse the mouth afterwards"},
                                  {"opt_id":3,"category":"controller","name_zh":"孟魯司特","name_en":"Montelukast","dosage":5,"unit":"mg","daily_times":1}],
        "reliever_medications":[{"opt_id":2,"category":"reliever","name_zh":"喘樂寧","name_en":"Ventolin","dosage":2,"unit":"puff","interval_hours":4,"max_times_per_day":4}],
        "green_medications":[{"opt_id":1,"category":"controller","name_zh":"輔舒酮","name_en":"Flixotide","dosage":125,"unit":"mcg","daily_times":2}],
        "yellow_medications":[{"opt_id":2,"category":"reliever","name_zh":"喘樂寧","name_en":"Ventolin","dosage":4,"unit":"puff","interval_hours":4}],
        "red_medications":[{"opt_id":2,"category":"reliever","name_zh":"喘樂寧","name_en":"Ventolin","dosage":6,"unit":"puff","interval_hours":1},
                           {"opt_id":4,"category":"controller","name_zh":"強的松龍","name_en":"Prednisolone","dosage":20,"unit":"mg","daily_times":1}]}}
        """;

    /// <summary>A registered patient with a cached plan and no server within reach: the cached plan is what shows.</summary>
    private static UiHost OpenPatient(bool english)
    {
        var host = new TestHost();
        // Must be set before the app starts, so that its startup check already finds no server.
        host.Network.IsReachable = false;
        var player = new Player { id = 7, token = "tok-7", userName = "kit", nickname = "Kit", birthday = "2014/05/20", height = 132f, fev1_predicted = 1.8f };
        host.Prefs.SetString("player", JsonMapper.ToJson(player));
        // The plan is stored beside the player and before OpenMain, ready for the first load. The
        // language key is set only for English; without it the screens are Chinese.
        host.Prefs.SetString(AsthmaActionPlanController.ASTHMA_PLAN_CACHE_KEY, CachedPlan);
        if (english) host.Prefs.SetInt("isEng", 1);
        var ui = new UiHost(host);
        host.OpenMain();
        ui.Step();
        return ui;
    }

    /// <summary>
    /// Waits for both flags: the startup check may still be scheduled while nothing is
    /// initializing, so watching one flag could end the wait too early. The last Step lets the
    /// window draw the outcome.
    /// </summary>
    private static void WaitForPlan(UiHost ui)
    {
        var plan = ui.App.Main.Plan;
        ui.App.StepUntil(() => !plan.isInitializing && !plan.startupCheckScheduled);
        ui.Step();
    }

    /// <summary>
    /// A full keystroke, released before returning, so that a second call counts as a new press.
    /// </summary>
    private static void PressEscape(UiHost ui)
    {
        ui.Press(Key.Escape, PhysicalKey.Escape);
        ui.Step();
        ui.Release(Key.Escape, PhysicalKey.Escape);
        ui.Step();
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_plan_opens_from_home_with_every_section_and_the_red_zone_is_explained_and_put_away_with_escape(bool english)
    {
        using var ui = OpenPatient(english);
        var plan = ui.App.Main.Plan;
        WaitForPlan(ui);

        ui.Click(ui.Find<Button>("OpenActionPlan"));
        // Opening the page can set the controller working again, so the wait is repeated before
        // the sections are checked.
        WaitForPlan(ui);

        Assert.True(ui.IsShown(ui.Find<Border>("PlanPage")));
        foreach (var section in new[] { "DailySection", "GreenSection", "YellowSection", "RedSection" })
            Assert.True(ui.IsShown(ui.Find<Border>(section)), section);
        Assert.True(ui.IsShown(ui.FindByText(english ? "Ventolin" : "喘樂寧")));
        Assert.True(ui.IsShown(ui.FindByText(english ? "2 times a day" : "每日2次")));
        var relieverPictures = ui.Find<ItemsControl>("RelieverCards").GetVisualDescendants().OfType<Image>().Where(ui.IsShown);
        // Compares the very image object, not its looks, so it relies on Sprites.Get returning the
        // same instance for a name each time.
        Assert.Contains(relieverPictures, i => ReferenceEquals(i.Source, Sprites.Get("plan.inhaler")));
        // The red zone lists Ventolin in puffs and Prednisolone in mg. Contains needs just one
        // visible tablet picture, so an inhaler beside it does no harm.
        var tabletPictures = ui.Find<ItemsControl>("RedCards").GetVisualDescendants().OfType<Image>().Where(ui.IsShown);
        Assert.Contains(tabletPictures, i => ReferenceEquals(i.Source, Sprites.Get("plan.tablet")));
        // The green list holds only a controller and the yellow one only a reliever, so each lacks
        // a kind and must say so instead of leaving a gap.
        Assert.True(ui.IsShown(ui.FindByText(english ? "No medicine of this kind in this zone." : "此區沒有此類藥物。")));
        ScreenText.AssertReadable(ui, english, "action-plan");

        // The red section comes last and may lie below the visible part, so it is scrolled into
        // view before the picture is taken and its button clicked.
        ui.Find<Border>("RedSection").BringIntoView();
        ui.Step();
        ui.Screenshot($"action-plan-red-zone-{(english ? "en" : "zh")}");
        ui.Click(ui.Find<Button>("RedZoneInfo"));
        ui.Step();

        Assert.True(ui.IsShown(ui.Find<Border>("LevelInfo")));
        // The cached plan has no zone texts, so this opening must come from the app's own
        // explanation.
        Assert.StartsWith(english ? "Emergency:" : "緊急情況：", ui.Find<TextBlock>("LevelInfoText").Text);
        Assert.Same(Sprites.Get("plan.zone.red"), ui.Find<Image>("LevelInfoCharacter").Source);
        ScreenText.AssertReadable(ui, english, "action-plan-red-popup");

        // Escape closes one layer at a time: the first press removes the explanation and leaves
        // the plan open, and the second closes the plan and ends at home.
        PressEscape(ui);
        Assert.False(plan.levelInfoPopup.IsActive);
        Assert.True(ui.IsShown(ui.Find<Border>("PlanPage")));
        PressEscape(ui);
        Assert.False(ui.IsShown(ui.Find<Border>("PlanPage")));
        Assert.Equal(State.Home, ui.App.Main.Main.currState);
    }
}

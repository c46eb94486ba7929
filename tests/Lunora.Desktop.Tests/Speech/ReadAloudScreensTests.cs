/*
 * Drives the app's window with mouse and keys on the headless platform and checks what a recording
 * speech service was asked to say. Open writes the player, plan and language to the preferences,
 * then starts the app; a test then clicks, steps, and compares the recorded lines with the page's
 * own texts passed through SpeechText.Prepare. Step must follow an action before its result is
 * checked, because the engine only moves by hand. The record grows through a test, so its counts
 * and last entry depend on the presses made so far.
 */
using Avalonia.Automation;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Speech;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Speech;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Services;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Speech;

/// <summary>The speaker button and the "read this" buttons on the drawn pages, with a speech service that records.</summary>
public sealed class ReadAloudScreensTests
{
    /// <summary>
    /// The cached plan for a signed-in player. Ventolin is 2 puffs as the reliever but 4 in the
    /// yellow zone, so hearing 4 puffs shows that the yellow list was the one read.
    /// </summary>
    private const string Plan = """
        {"ok":true,"has_plan":true,"data":{"id":3,"edit_date":"2025-03-01 10:00:00",
        "controller_medications":[{"opt_id":1,"category":"controller","name_zh":"輔舒酮","name_en":"Flixotide","dosage":125,"unit":"mcg","daily_times":2}],
        "reliever_medications":[{"opt_id":2,"category":"reliever","name_zh":"喘樂寧","name_en":"Ventolin","dosage":2,"unit":"puff","interval_hours":4,"max_times_per_day":4}],
        "green_medications":[{"opt_id":1,"category":"controller","name_zh":"輔舒酮","name_en":"Flixotide","dosage":125,"unit":"mcg","daily_times":2}],
        "yellow_medications":[{"opt_id":2,"category":"reliever","name_zh":"喘樂寧","name_en":"Ventolin","dosage":4,"unit":"puff","interval_hours":4}],
        "red_medications":[{"opt_id":4,"category":"controller","name_zh":"強的松龍","name_en":"Prednisolone","dosage":20,"unit":"mg","daily_times":1}]}}
        """;

    /// <summary>
    /// Id 0 gives a guest with no token; any other id gives a signed-in player whose plan is
    /// already cached. The caller disposes the result, which closes the window and the engine.
    /// </summary>
    private static UiHost Open(bool english, int id = 0, bool canSpeak = true)
    {
        var host = new TestHost(canSpeak: canSpeak);
        // Set before the app starts: with no network, the plan can come only from the cache
        // written below.
        host.Network.IsReachable = false;
        var player = new Player { id = id, userName = id == 0 ? "Guest" : "kit", nickname = "Kit", token = id == 0 ? "" : "tok", birthday = ActScenario.ChildBirthday, height = 132f, fev1_predicted = 1.8f };
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(player));
        if (id != 0) host.Prefs.SetString(AsthmaActionPlanController.ASTHMA_PLAN_CACHE_KEY, Plan);
        if (english) host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        var ui = new UiHost(host);
        // Comes after the preferences are written, so the app starts with this player and
        // language.
        host.OpenMain();
        ui.Step();
        return ui;
    }

    private static SpeechFeature Speech(UiHost ui) => ui.App.Main.Part<SpeechFeature>();

    /// <summary>
    /// The lines of the latest request only; throws if nothing has been spoken yet.
    /// </summary>
    private static IReadOnlyList<string> Said(UiHost ui) => ui.App.Speech.Spoken[^1].Lines;

    /// <summary>Each of <paramref name="texts"/> is said, in this order (other lines may come between them).</summary>
    private static void AssertSaidInOrder(IReadOnlyList<string> said, params string[] texts)
    {
        // Starts before the first line, so a miss (-1) fails the check below even for the first
        // text.
        var at = -1;
        foreach (var text in texts)
        {
            var from = at + 1;
            var next = said.Skip(from).ToList().FindIndex(line => line.Contains(text));
            next = next < 0 ? -1 : next + from;
            Assert.True(next > at, $"\"{text}\" is not said after line {at} in: {string.Join(" | ", said)}");
            at = next;
        }
    }

    /// <summary>
    /// The same button starts and stops a reading, so what a press does depends on whether the
    /// voice is running.
    /// </summary>
    private static void PressSpeaker(UiHost ui)
    {
        ui.Click(ui.Find<Button>("Speaker"));
        ui.Step();
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_home_page_is_read_top_to_bottom_in_the_interface_language(bool english)
    {
        using var ui = Open(english);
        var texts = ui.App.Main.Shell.HomeTexts;
        PressSpeaker(ui);

        // Single also proves that one press makes one request, not one for each line.
        var (lines, voice) = ui.App.Speech.Spoken.Single();
        Assert.Equal(english ? SpeechVoice.English : SpeechVoice.Cantonese, voice);
        // The greeting with the name, the health centre's values, the week, then the inhaler guide's card at the foot.
        var insights = ui.App.Main.Part<Lunora.App.Insights.InsightsFeature>();
        // Both sides go through Prepare, so the shown wording is compared in its spoken form.
        // "Kit" is the nickname Open stored.
        AssertSaidInOrder(SpeechText.Prepare(lines, voice), SpeechText.Prepare(texts["greeting"].Text, voice), "Kit",
            SpeechText.Prepare(insights.HealthTexts["level"].Text, voice), SpeechText.Prepare(ui.App.Main.Education.GuideTexts["title"].Text, voice));
        // Rejects a line that is nothing but "--", and the invisible joiner U+2060 anywhere in a
        // line.
        Assert.DoesNotContain(lines, line => line == "--" || line.Contains('\u2060'));
        // Only the page: not the menu behind its button, nor the speaker's own name.
        Assert.DoesNotContain(ui.App.Main.MenuTexts["diary"].Text, lines);
        Assert.DoesNotContain(Speech(ui).SpeechTexts["readPage"].Text, lines);
        Assert.Equal(Speech(ui).SpeechTexts["stopReading"].Text, AutomationProperties.GetName(ui.Find<Button>("Speaker")));

        // Pressed again it stops; going to another page stops a reading too.
        PressSpeaker(ui);
        Assert.False(ui.App.Speech.IsSpeaking);
        Assert.Equal(Speech(ui).SpeechTexts["readPage"].Text, AutomationProperties.GetName(ui.Find<Button>("Speaker")));
        PressSpeaker(ui);
        Assert.True(ui.App.Speech.IsSpeaking);
        ui.App.Main.GoToPage(State.Diary);
        ui.Step();
        Assert.False(ui.App.Speech.IsSpeaking);
        // One stop from the second press and one from leaving the page; the two presses that
        // started a reading add none.
        Assert.Equal(2, ui.App.Speech.Stops);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ACT_question_is_read_with_its_options_one_at_a_time_and_the_next_question_stops_it(bool english)
    {
        using var ui = Open(english);
        ui.App.Main.GoToPage(State.ACT);
        ui.Step();
        ui.Click(ui.Find<Button>("ActStart"));
        ui.Step();

        // The child's form of the test appears because Open gives the player a child's birthday.
        // Single fails if the header holds more than one read button.
        var read = ui.Find<Grid>("ActChildQuestionHeader").GetVisualDescendants().OfType<ReadThisButton>().Single();
        Assert.True(read.IsEffectivelyVisible);
        Assert.Equal(Speech(ui).SpeechTexts["readQuestion"].Text, AutomationProperties.GetName(read));
        ui.Click(read);
        ui.Step();

        var act = ui.App.Main.Part<AssessmentFeature>().Act;
        var options = ui.Find<ItemsControl>("ActChildAnswers").GetVisualDescendants().OfType<ToggleButton>()
            .Select(t => t.GetVisualDescendants().OfType<TextBlock>().Single().Text!).ToList();
        Assert.Equal(4, options.Count);
        // Compares the whole list, so an extra, missing or misplaced line fails: number, question,
        // then the options in drawn order.
        Assert.Equal(SpeechText.Prepare([act.questionNoText.Text, act.questionText.Text, .. options], Speech(ui).ReadAloud.Voice), Said(ui));
        Assert.Equal(6, Said(ui).Count);

        // The next question is another part of the page: the voice stops with the one it was reading.
        ui.Click(ui.Find<ItemsControl>("ActChildAnswers").GetVisualDescendants().OfType<ToggleButton>().First());
        ui.Step();
        // Choosing an answer leaves the voice running, so the stop checked below can only come
        // from moving on.
        Assert.True(ui.App.Speech.IsSpeaking);
        ui.Click(ui.Find<Button>("ActChildNext"));
        ui.Step();
        Assert.False(ui.App.Speech.IsSpeaking);
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_action_plan_is_read_zone_by_zone_with_its_doses_in_words(bool english)
    {
        using var ui = Open(english, id: 7);
        var plan = ui.App.Main.Plan;
        // Waits until the plan's start-up work is over before its button is clicked.
        ui.App.StepUntil(() => !plan.isInitializing && !plan.startupCheckScheduled);
        ui.Step();
        ui.Click(ui.Find<Button>("OpenActionPlan"));
        ui.Step();
        var texts = ui.App.Main.Part<AssessmentFeature>().PlanTexts;

        // The speaker reads the dialog on top, not the home page beneath it.
        PressSpeaker(ui);
        var said = Said(ui);
        var voice = Speech(ui).ReadAloud.Voice;
        AssertSaidInOrder(said, [.. SpeechText.Prepare(new[] { "greenTitle", "yellowTitle", "redTitle" }.Select(k => texts[k].Text), voice)]);
        Assert.DoesNotContain(ui.App.Main.Shell.HomeTexts["greeting"].Text, said);
        // The cached dose is 125 with unit "mcg"; the unit has to be spoken as a word in either
        // language.
        Assert.Contains(said, line => line.Contains(english ? "125 micrograms" : "125微克"));
        Assert.DoesNotContain(said, line => line.Contains("mcg"));

        // One zone alone from its own button.
        ui.Click(ui.Find<Border>("YellowSection").GetVisualDescendants().OfType<ReadThisButton>().Single());
        ui.Step();
        // Fetched again, because the variable still holds the lines of the speaker's reading.
        said = Said(ui);
        Assert.Equal(SpeechText.Prepare(texts["yellowTitle"].Text, voice), said[0]);
        // Matches a whole line, unlike the substring check on the micrograms above.
        Assert.Contains(english ? "4 puffs" : "4噴", said);
        Assert.DoesNotContain(SpeechText.Prepare(texts["greenTitle"].Text, voice), said);
        Assert.DoesNotContain(SpeechText.Prepare(texts["redTitle"].Text, voice), said);
        // One request from the speaker and one from the zone's button.
        Assert.Equal(2, ui.App.Speech.Spoken.Count);

        // Closing the plan stops its reading.
        ui.App.Main.Plan.actionPlanPagePanel.SetActive(false);
        ui.Step();
        Assert.False(ui.App.Speech.IsSpeaking);
    }

    [AvaloniaFact]
    public void Without_a_speech_engine_no_speaker_button_shows_anywhere()
    {
        using var ui = Open(english: true, canSpeak: false);
        // Holds whether the button is missing or only hidden.
        Assert.DoesNotContain(ui.Window.GetVisualDescendants().OfType<Button>(), b => b.Name == "Speaker" && b.IsEffectivelyVisible);
        ui.App.Main.GoToPage(State.ACT);
        ui.Step();
        ui.Click(ui.Find<Button>("ActStart"));
        ui.Step();
        Assert.DoesNotContain(ui.Window.GetVisualDescendants().OfType<ReadThisButton>(), b => b.IsEffectivelyVisible);
    }

    [AvaloniaFact]
    public void The_reading_popup_from_the_menu_sets_larger_text_and_high_contrast_and_escape_closes_it()
    {
        using var ui = Open(english: true);
        var display = Speech(ui).Display;
        // Runs the menu entry's action directly, without sliding the side menu open.
        ui.App.Main.MenuItems.Single(m => m.Label == Speech(ui).SpeechTexts["title"]).Open!();
        ui.Step();
        Assert.True(ui.IsShown<Border>("SpeechSettingsPopupCard"));

        ui.Click(ui.Find<ToggleButton>("TextSize150"));
        ui.Step();
        Assert.Equal(150, display.textSize);
        // A text size of 150 percent becomes a scale of 1.5 on the control that wraps the content.
        Assert.Equal(1.5, ((Avalonia.Media.ScaleTransform)ui.Find<LayoutTransformControl>("TextScaler").LayoutTransform!).ScaleX);

        var ink = (Avalonia.Media.SolidColorBrush)Avalonia.Application.Current!.FindResource("InkBrush")!;
        // Color is a value, so this keeps the designed colour while the brush itself is recoloured
        // in place. The same brush object is read after each click, so swapping in a new brush
        // would not satisfy the checks.
        var designed = ink.Color;
        ui.Click(ui.Find<CheckBox>("HighContrast"));
        ui.Step();
        Assert.Equal(Avalonia.Media.Colors.Black, ink.Color);
        ui.Click(ui.Find<CheckBox>("HighContrast"));
        ui.Step();
        Assert.Equal(designed, ink.Color);

        // Key down and key up each get their own step, so the engine sees them in separate frames.
        ui.Press(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Step();
        ui.Release(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Step();
        Assert.False(display.settingsPopup.IsActive);
    }
}

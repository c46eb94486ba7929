/*
 * Takes the Asthma Control Test and edits the profile's medicines through a headless window, using
 * the same buttons a user would. Open stores a player and a language in the preferences, starts
 * the main screen and hands back a UiHost, which the test disposes. From there tests find controls
 * by name, click them and call Step so that the app and its layout catch up before the next look.
 * The child and adult tests differ only by the stored birthday, and most flows run in both
 * languages with a readability check at each screen.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Assessment;

/// <summary>The Asthma Control Test as a user takes it, and the profile's medication list, drawn headless.</summary>
public sealed class ActPageTests
{
    /// <summary>
    /// Id 0 makes a guest with an empty token, and any other id a registered user with one. The
    /// birthday decides between the child's and the adult's test. The caller must dispose the
    /// result.
    /// </summary>
    private static UiHost Open(string birthday, bool english, int id = 0, Action<Player>? change = null)
    {
        var ui = new UiHost();
        var player = new Player { id = id, userName = id == 0 ? "Guest" : "kit", nickname = "Kit", token = id == 0 ? "" : "tok", birthday = birthday, fev1_predicted = 1.8f };
        // Runs before the player is turned into JSON; a change made later would not reach the
        // preferences.
        change?.Invoke(player);
        // Player and language must be stored before OpenMain, so that the app starts up with them.
        // With no language key set, the screens are in Chinese.
        ui.App.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(player));
        if (english) ui.App.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        ui.App.OpenMain();
        ui.Step();
        return ui;
    }

    /// <summary>
    /// Searches the visual tree anew on each call, because buttons kept from one question may not
    /// be those of the next. The index is the position on screen from 0, not the score.
    /// </summary>
    private static List<ToggleButton> Answers(UiHost ui, string list) =>
        [.. ui.Find<ItemsControl>(list).GetVisualDescendants().OfType<ToggleButton>()];

    /// <summary>Taps the answer at each position in turn, then the next button.</summary>
    private static void Answer(UiHost ui, string list, string next, params int[] positions)
    {
        // One position per question. After the last one the next button has been pressed too, so
        // the page has already moved on to whatever follows the questions.
        foreach (var p in positions)
        {
            ui.Click(Answers(ui, list)[p]);
            ui.Step();
            ui.Click(ui.Find<Button>(next));
            ui.Step();
        }
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_answers_with_faces_hands_over_to_the_carer_and_sees_the_result(bool english)
    {
        using var ui = Open(ActScenario.ChildBirthday, english);
        ui.App.Main.GoToPage(State.ACT);
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Border>("ChildIntro")));
        Assert.False(ui.IsShown(ui.Find<Border>("AdultIntro")));
        ScreenText.AssertReadable(ui, english, "act-start-child");

        ui.Click(ui.Find<Button>("ActStart"));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Grid>("ActChildQuestions")));
        Assert.Equal(4, Answers(ui, "ActChildAnswers").Count);
        // The faces are pictures, and one that failed to load would leave an empty button that the
        // count alone would not notice.
        Assert.All(ui.Find<ItemsControl>("ActChildAnswers").GetVisualDescendants().OfType<Image>(), i => Assert.NotNull(i.Source));
        ui.Click(Answers(ui, "ActChildAnswers")[2]);
        ui.Step();
        ScreenText.AssertReadable(ui, english, "act-child-question");

        // Goes on and back again to show that the first answer, the third face, is kept and is
        // still the only one chosen.
        ui.Click(ui.Find<Button>("ActChildNext"));
        ui.Step();
        ui.Click(ui.Find<Button>("ActChildPrev"));
        ui.Step();
        Assert.Equal([false, false, true, false], Answers(ui, "ActChildAnswers").Select(t => t.IsChecked == true));
        ui.Click(ui.Find<Button>("ActChildNext"));
        ui.Step();
        // The first question is already answered with position 2, so only three of the child's
        // four remain. These positions count as they stand: 2 + 2 + 1 + 2 = 7.
        Answer(ui, "ActChildAnswers", "ActChildNext", 2, 1, 2);

        Assert.True(ui.IsShown(ui.Find<Border>("ActCarerNotice")));
        Assert.False(ui.IsShown(ui.Find<Grid>("ActChildQuestions")));
        ScreenText.AssertReadable(ui, english, "act-carer-notice");

        ui.Click(ui.Find<Button>("ActContinueCarer"));
        ui.Step();
        Assert.Equal(6, Answers(ui, "ActAdultAnswers").Count);
        // The carer's three questions have six answers each, scored 0 to 5 by position: 3 + 2 + 4
        // = 9. With the child's 7 this gives 16, out of 4 × 3 + 3 × 5 = 27.
        Answer(ui, "ActAdultAnswers", "ActAdultNext", 3, 2, 4);

        Assert.True(ui.IsShown(ui.Find<ScrollViewer>("ActResultPage")));
        Assert.Equal("16/27", ui.Find<TextBlock>("ActTotal").Text);
        Assert.True(ui.IsShown(ui.Find<StackPanel>("ActChildBar")));
        Assert.True(ui.IsShown(ui.Find<Border>("ActRecommendBelow")));
        // This low result also raises an alert over the page. It is closed first so that the
        // readability check sees the result itself.
        Assert.True(ui.App.Main.Msg.lightAlertBox.IsActive);
        ui.App.Main.Msg.CloseLightAlert();
        ui.Step();
        ScreenText.AssertReadable(ui, english, "act-child-result");
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_adult_answers_five_questions_with_scores_and_the_result_lists_under_past_results(bool english)
    {
        using var ui = Open(ActScenario.AdultBirthday, english);
        ui.App.Main.GoToPage(State.ACT);
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Border>("AdultIntro")));
        ui.Click(ui.Find<Button>("ActStart"));
        ui.Step();
        // The menu is hidden while questions are being answered.
        Assert.False(ui.IsShown(ui.Find<Button>("MenuButton")));
        ui.Click(Answers(ui, "ActAdultAnswers")[4]);
        ui.Step();
        ScreenText.AssertReadable(ui, english, "act-adult-question");
        ui.Click(ui.Find<Button>("ActAdultNext"));
        ui.Step();
        // Here the first position scores 1, not 0 as in the child's test. With the 4 tapped above,
        // the scores are 5 + 5 + 4 + 5 + 4 = 23 out of 25.
        Answer(ui, "ActAdultAnswers", "ActAdultNext", 4, 3, 4, 3);

        Assert.Equal("23/25", ui.Find<TextBlock>("ActTotal").Text);
        Assert.False(ui.IsShown(ui.Find<StackPanel>("ActChildBar")));
        Assert.True(ui.IsShown(ui.Find<Border>("ActRecommendGood")));
        // A good result raises no alert, unlike the child's 16/27.
        Assert.False(ui.App.Main.Msg.lightAlertBox.IsActive);
        ScreenText.AssertReadable(ui, english, "act-adult-result");

        // Done leads back to the start page, where the result just reached is listed under the
        // past ones.
        ui.Click(ui.Find<Button>("ActDone"));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Border>("ActHistory")));
        Assert.True(ui.IsShown(ui.FindByText("23/25")));
        // Clearing takes two taps: the first only asks, and the history goes once the second
        // confirms it.
        ui.Click(ui.Find<Button>("ActClear"));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Border>("ActClearConfirm")));
        ScreenText.AssertReadable(ui, english, "act-clear-confirm");
        ui.Click(ui.Find<Button>("ActClearConfirmButton"));
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<Border>("ActHistory")));
    }

    [AvaloniaTheory]
    [InlineData(ActScenario.ChildBirthday, "ActChildQuestion", "#F7C873")]
    [InlineData(ActScenario.AdultBirthday, "ActAdultQuestion", "#9CCFC6")]
    public void The_question_panels_dots_stay_clear_of_the_question(string birthday, string question, string dotColour)
    {
        using var ui = Open(birthday, english: true);
        ui.App.Main.GoToPage(State.ACT);
        ui.Step();
        ui.Click(ui.Find<Button>("ActStart"));
        ui.Step();
        // Long questions fill the panel, and the panel grows with them.
        for (var page = 0; page < 3; page++)
        {
            var text = ui.Find<TextBlock>(question);
            ui.Screenshot($"act-question-{question}-{page}");
            // Looks for the dots' exact colour among the colours drawn over the question's area,
            // so a dot reaching under the text is caught. If the dots change colour, the value in
            // the test data must change too, or the check passes without testing anything.
            Assert.DoesNotContain(Avalonia.Media.Color.Parse(dotColour), Drawn.Over(ui, text).All);
            // Each test has its own answer list and next button, so both are chosen by the name of
            // the question.
            var answers = ui.Find<ItemsControl>(question == "ActChildQuestion" ? "ActChildAnswers" : "ActAdultAnswers").GetVisualDescendants().OfType<ToggleButton>().ToList();
            ui.Click(answers[0]);
            ui.Click(ui.Find<Button>(question == "ActChildQuestion" ? "ActChildNext" : "ActAdultNext"));
            ui.Step();
        }
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_results_beyond_the_latest_five_are_one_tap_away(bool english)
    {
        // Open would start the app at once, while the six results must be stored before OpenMain;
        // the player and language are therefore written here by hand.
        using var ui = new UiHost();
        var day = new DateTime(2025, 3, 1, 9, 0, 0);
        // Totals 18 to 23 on six days in a row, so the lowest total is also the oldest and its
        // text shows whether the sixth result is listed.
        Lunora.App.Tests.Support.InsightsScenario.StoreActs(ui.App, [.. Enumerable.Range(0, 6).Select(i => Lunora.App.Tests.Support.InsightsScenario.Act(18 + i, day.AddDays(i)))]);
        var player = new Player { id = 0, userName = "Guest", birthday = ActScenario.AdultBirthday, fev1_predicted = 1.8f };
        ui.App.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(player));
        if (english) ui.App.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        ui.App.OpenMain();
        ui.Step();
        ui.App.Main.GoToPage(State.ACT);
        ui.Step();
        // Counts the items given to the list, whether or not they are scrolled into view; the
        // check on visible text covers what is drawn.
        int Rows() => ui.Find<ItemsControl>("ActHistoryList").ItemCount;
        // The oldest, 18/25, is not among the latest five until the list is opened out.
        Assert.Equal(5, Rows());
        Assert.DoesNotContain("18/25", ScreenText.Visible(ui.Window));
        Assert.False(ui.IsShown(ui.Find<Button>("ActHistoryFewer")));

        ui.Click(ui.Find<Button>("ActHistoryAll"));
        ui.Step();
        Assert.Equal(6, Rows());
        Assert.Contains("18/25", ScreenText.Visible(ui.Window));
        // The two buttons take turns: once all results are listed only the one for fewer makes
        // sense, and the other returns when the list is folded again.
        Assert.False(ui.IsShown(ui.Find<Button>("ActHistoryAll")));
        ScreenText.AssertReadable(ui, english, "act-history-all");

        ui.Click(ui.Find<Button>("ActHistoryFewer"));
        ui.Step();
        Assert.Equal(5, Rows());
        Assert.True(ui.IsShown(ui.Find<Button>("ActHistoryAll")));
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_registered_user_sees_both_medicine_sections_and_adds_one_in_the_editor(bool english)
    {
        // A registered user, with one medicine in each category to start from, so that both
        // sections have a card.
        using var ui = Open("2010/01/01", english, id: 7, change: p => p.data.medications =
        [
            new Medication { category = 1, name = "Flixotide", dosage = "125mcg", frequency = 2, note = "Rinse mouth after" },
            new Medication { category = 2, name = "Ventolin", dosage = "2puff", frequency = 8, note = "" },
        ]);
        ui.App.Main.GoToPage(State.Profile);
        ui.Step();
        // Category 1 is counted as a preventer and category 2 as a reliever.
        Assert.Equal(("1", "1"), (ui.Find<TextBlock>("PreventerCount").Text, ui.Find<TextBlock>("RelieverCount").Text));
        Assert.True(ui.IsShown(ui.FindByText("Flixotide")));
        Assert.False(ui.IsShown(ui.Find<Border>("MedicationGuestNote")));
        Assert.True(ui.IsShown(ui.FindByText(english ? "when necessary" : "需要時")));
        // The medicines lie further down the profile, so it is scrolled before the readability
        // check looks at them.
        ui.Find<ScrollViewer>("ProfileScroll").ScrollToEnd();
        ui.Step();
        ScreenText.AssertReadable(ui, english, "profile-medicines");

        ui.Click(ui.Find<Button>("AddMedication"));
        ui.Step();
        // The reliever chip decides where the new medicine goes: its count must rise from 1 to 2
        // after saving.
        ui.Click(ui.Find<ToggleButton>("MedicationReliever"));
        ui.Find<TextBox>("MedicationName").Text = "Bricanyl";
        // The amount and the unit are entered separately, the number here and mcg by a chip. The
        // saved card joins them as "500 mcg".
        ui.Find<TextBox>("MedicationAmount").Text = "500";
        ui.Click(ui.Find<ToggleButton>("MedicationMcg"));
        ui.Click(ui.Find<ToggleButton>("MedicationAsNeeded"));
        ui.Step();
        ScreenText.AssertReadable(ui, english, "profile-medicine-editor");
        // The chosen chips, and every chip under the pointer, read as well as the rest of the editor.
        Assert.Empty(Legibility.Problems(ui.Window));
        ui.Click(ui.Find<Button>("MedicationSave"));
        ui.Step();

        // A save that was accepted closes the editor; if a field were refused it would be the
        // first check to fail.
        Assert.False(ui.IsShown(ui.Find<Border>("MedicationEditor")));
        Assert.Equal("2", ui.Find<TextBlock>("RelieverCount").Text);
        Assert.True(ui.IsShown(ui.FindByText("500 mcg")));
    }
}

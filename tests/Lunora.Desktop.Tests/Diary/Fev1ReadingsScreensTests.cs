/*
 * Tests the list of readings on the FEV1 page and the question asked when the predicted value
 * changes, in both languages. Readings are stored before the guest opens the app; the tests then
 * work the row buttons, popups and keys, and check the screen as well as StoredReadings.
 * RowButtons finds a row's buttons, Key sends a full press and steps, and AssertReadable checks
 * texts and legibility. Escape must leave the stored data untouched wherever a question is open.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.Desktop.Tests.Diary;

/// <summary>The FEV1 page's list of readings on screen: paged, corrected in the input popup, deleted after a question, by mouse and keyboard.</summary>
public sealed class Fev1ReadingsScreensTests
{
    /// <summary>
    /// A row has two buttons, correct at index 0 and delete at index 1, so row 1 takes the third
    /// and fourth. The buttons are looked up again on each call because the list changes after a
    /// deletion or a page turn.
    /// </summary>
    private static List<Button> RowButtons(UiHost ui, int row) =>
        [.. ui.Find<ItemsControl>("Readings").GetVisualDescendants().OfType<Button>().Where(b => b.DataContext is Fev1ReadingHandler).Skip(row * 2).Take(2)];

    /// <summary>
    /// In an expression this method's name hides the Key enum, so callers write Avalonia.Input.Key
    /// in full.
    /// </summary>
    private static void Key(UiHost ui, Key key, PhysicalKey physical)
    {
        ui.Press(key, physical);
        ui.Release(key, physical);
        ui.Step();
    }

    private static void AssertReadable(UiHost ui, bool english, string screen)
    {
        ScreenText.AssertReadable(ui, english, screen);
        var problems = Legibility.Problems(ui.Window);
        Assert.True(problems.Count == 0, screen + ":\n" + string.Join("\n", problems));
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Readings_are_listed_a_page_at_a_time_corrected_and_deleted(bool english)
    {
        using var ui = new UiHost();
        // Twelve daily readings at nine o'clock, newest first, fall from 4.6 today to 3.5 eleven
        // days ago. From d = 6, where 4.0 is 80 percent of the predicted 5, they carry level 1.
        ui.App.StoreReadings([.. Enumerable.Range(0, 12).Select(d => Reading(4.6f - (d * 0.1f), Today.AddDays(-d).AddHours(9), level: d > 5 ? 1 : 0, predicted: 5f))]);
        var set = ui.App.OpenAsGuest(predicted: 5f, english: english);
        set.Main.ChangeState(MainController.State.FEV1);
        ui.Step();

        var list = ui.Find<ItemsControl>("Readings");
        // Two buttons belong to each reading, so half their number is the number of rows on the
        // page.
        Assert.Equal(FEV1Controller.READINGS_PER_PAGE, list.GetVisualDescendants().OfType<Button>().Count() / 2);
        ui.Click(RowButtons(ui, 0)[0]);
        ui.Step();
        Assert.Equal(english ? "Correct this FEV1 reading" : "更正這個 FEV1 讀數", UiHost.TextOf(ui.Find<TextBlock>("Fev1InputTitle")));
        Assert.Equal("4.6", ui.Find<TextBox>("Fev1Input").Text);
        AssertReadable(ui, english, "fev1-correct");

        // Typed over and saved with Enter, as a new reading is (still safe: no alert).
        ui.Find<TextBox>("Fev1Input").Text = "4.55";
        Key(ui, Avalonia.Input.Key.Enter, PhysicalKey.Enter);
        Assert.False(set.Fev1.recordInputPopup.IsActive);
        // Index 0 is today's reading; its value changes in place, and the count of twelve checked
        // further down shows that none was added.
        Assert.Equal(4.55f, ui.App.StoredReadings().records[0].fev1_record);
        ui.StepSeconds(2.5);
        Assert.Contains(list.GetVisualDescendants().OfType<TextBlock>(), t => t.Text == "4.550 L");

        // Delete asks first; Escape puts the question away and keeps the reading.
        ui.Click(RowButtons(ui, 1)[1]);
        ui.Step();
        Assert.True(ui.IsShown<Button>("DeleteReadingConfirm"));
        // The keyboard is in the question, on the answer that keeps the reading.
        Assert.Same(ui.Find<Button>("DeleteReadingCancel"), ui.Window.FocusManager!.GetFocusedElement());
        AssertReadable(ui, english, "fev1-delete-reading");
        Key(ui, Avalonia.Input.Key.Escape, PhysicalKey.Escape);
        Assert.False(set.Fev1.deleteReadingConfirmPopup.IsActive);
        Assert.Equal(12, ui.App.StoredReadings().records.Count);

        ui.Click(RowButtons(ui, 1)[1]);
        ui.Step();
        ui.Click(ui.Find<Button>("DeleteReadingConfirm"));
        ui.Step();
        Assert.Equal(11, ui.App.StoredReadings().records.Count);
        // The count alone would not show which reading went; the date proves it was yesterday's,
        // the one in row 1.
        Assert.DoesNotContain(ui.App.StoredReadings().records, r => r.createDate == LocalTime.Format(Today.AddDays(-1).AddHours(9)));

        // The older readings are on the next page, where nothing can be changed any more.
        ui.Click(ui.Find<Button>("ReadingsNext"));
        ui.Step();
        Assert.Equal(english ? "Page 2 of 2" : "第 2 頁，共 2 頁", ui.Find<TextBlock>("ReadingsPage").Text);
        Assert.All(RowButtons(ui, 0), b => Assert.False(b.IsEffectivelyEnabled));
        // Scrolls the row into view so that the readability check and its picture cover the list.
        RowButtons(ui, 0)[0].BringIntoView();
        ui.Step();
        AssertReadable(ui, english, "fev1-readings");
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_predicted_value_asks_about_the_older_readings_and_escape_keeps_them(bool english)
    {
        using var ui = new UiHost();
        // 2.0 is about 71 percent of 2.83 and is stored at level 2. Against the new 1.8 it would
        // be about 111 percent, so judging it again would matter.
        ui.App.StoreReadings(Reading(2.0f, Today.AddHours(9), level: 2, predicted: 2.83f));
        var set = ui.App.OpenAsGuest(predicted: 2.83f, english: english);
        set.Main.ChangeState(MainController.State.Profile);
        set.Profile.OnFev1EditClick();
        ui.Step();
        ui.Find<TextBox>("PredictedFev1Input").Text = "1.8";
        ui.Step();
        ui.Click(ui.Find<Button>("PredictedFev1Save"));
        ui.Step();

        Assert.True(ui.IsShown<Button>("RejudgeYes"));
        AssertReadable(ui, english, "fev1-rejudge");
        Key(ui, Avalonia.Input.Key.Escape, PhysicalKey.Escape);
        Assert.False(set.Fev1.rejudgePopup.IsActive);
        // Both the old predicted value and the old level must survive, since Escape counts as
        // leaving the readings as they were.
        Assert.Equal((2.83f, 2), (ui.App.StoredReadings().records[0].fev1_predicted, ui.App.StoredReadings().records[0].levelofSignal));
    }
}

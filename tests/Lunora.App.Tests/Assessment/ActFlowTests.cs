/*
 * Drives the ACT page as a user would: a birthday is stored, the page is opened, start is clicked
 * and options are chosen, after which the tests read the page's objects and texts. Age selects
 * either a child section followed by a caregiver section, or one single section. Answers are given
 * as option positions, counted from 0. The age cases rely on the host's date being 2025-03-14.
 */
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;

namespace Lunora.App.Tests.Assessment;

/// <summary>Which test a user gets by age, and moving through its questions.</summary>
public sealed class ActFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case starts with its
    /// own host and Dispose ends it before the next one needs the process-wide controller slots.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Worked against 2025-03-14: born 2013/03/15, the years differ by 12 but the birthday is still
    /// a day off, so the age is 11 and the dual flow applies; one day earlier gives 12. Unreadable,
    /// empty and future birthdays all land in the 12-or-above flow.
    /// </summary>
    [Theory]
    [InlineData("2013/03/15", ACTFlowType.Under12Dual)] // 12 tomorrow: still 11
    [InlineData("2013/03/14", ACTFlowType.Age12OrAbove)] // 12 today
    [InlineData("2013-3-15", ACTFlowType.Under12Dual)]
    [InlineData("2015.03.07", ACTFlowType.Under12Dual)]
    [InlineData("2015-3-7", ACTFlowType.Under12Dual)]
    [InlineData(" 2013-03-14 ", ACTFlowType.Age12OrAbove)]
    [InlineData("1995/03/14", ACTFlowType.Age12OrAbove)]
    [InlineData("abc", ACTFlowType.Age12OrAbove)]
    [InlineData("", ACTFlowType.Age12OrAbove)]
    [InlineData("2030/01/01", ACTFlowType.Age12OrAbove)] // in the future: a negative age
    public void The_flow_follows_the_age_on_todays_date(string birthday, ACTFlowType flow)
    {
        var act = host.OpenOnActPage(birthday).Act;

        Assert.Equal(flow, act.currentFlow);
        Assert.Equal(flow == ACTFlowType.Under12Dual, act.under12IntroObj.IsActive);
        Assert.Equal(flow == ACTFlowType.Age12OrAbove, act.age12PlusIntroObj.IsActive);
        Assert.True(act.startPageObj.IsActive);
    }

    [Theory]
    [InlineData("03/04/2015", 2015, 3, 4)]
    [InlineData("2015/3/4", 2015, 3, 4)]
    [InlineData("2015.12.01", 2015, 12, 1)]
    public void Birthdays_read_the_same_on_any_machine_locale(string birthday, int year, int month, int day)
    {
        // The culture belongs to the running thread, so without the restore in finally a failed
        // assertion would leave en-GB behind for whatever runs next.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // en-GB puts the day first, so a parser that followed the machine would read
            // 03/04/2015 as 3 April. The expected date is 4 March: month first in this form.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("en-GB");
            Assert.True(ProfileController.TryParseBirthday(birthday, out var date));
            Assert.Equal(new DateTime(year, month, day), date);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Without_a_readable_birthday_start_asks_for_one_and_does_not_start()
    {
        // An unreadable birthday still selects a flow when the page opens, so the refusal has to
        // come from the start click itself.
        var set = host.OpenOnActPage("abc");
        set.Act.OnStartACTClick();

        Assert.True(set.Profile.birthdayRequiredPopup.IsActive);
        Assert.False(set.Act.isInQuestionnaire);
        Assert.True(set.Act.startPageObj.IsActive);
    }

    [Fact]
    public void A_birthday_in_the_future_counts_as_valid_and_gives_the_single_test()
    {
        // The date can be read, so the birthday popup does not hold the start back, and a negative
        // age is not treated as under 12. The five answers are the options of the single section's
        // first question.
        var act = host.OpenOnActPage("2030/01/01").Act;
        act.OnStartACTClick();
        Assert.True(act.isInQuestionnaire);
        Assert.Equal(ACTSectionType.Single, act.currentSection);
        Assert.Equal(5, act.spawnedAnswerItems.Count);
    }

    [Fact]
    public void A_birthday_changed_between_two_tests_switches_the_flow_at_the_next_start()
    {
        var set = host.OpenOnActPage(ActScenario.AdultBirthday);
        // The player is changed in place after the page has opened with the adult flow, so start
        // must work out the flow again and not reuse the one chosen on entry.
        set.Data.GetPlayer()!.birthday = ActScenario.ChildBirthday;
        set.Act.OnStartACTClick();
        Assert.Equal((ACTFlowType.Under12Dual, ACTSectionType.Child), (set.Act.currentFlow, set.Act.currentSection));
    }

    [Theory]
    [InlineData(false, "你今天覺得自己的哮喘怎樣？", "第1題 / 共4題", "0/4 已完成", "兒童", "非常差")]
    [InlineData(true, "How does your asthma feel today?", "Question 1 of 4", "0/4 done", "Child", "Really bad")]
    public void The_child_page_shows_faces_by_score_and_its_counters(bool english, string question, string number, string counter, string section, string firstOption)
    {
        var act = host.OpenOnActPage(ActScenario.ChildBirthday, english: english).Act;
        act.OnStartACTClick();

        Assert.True(act.childQuestionPageObj.IsActive);
        Assert.False(act.adultQuestionPageObj.IsActive);
        Assert.Equal(("act.panel.child", "act.next.child"), (act.QuestionPanelImg.Sprite, act.nextBtnImg.Sprite));
        Assert.Equal((question, "1", number, counter, section), (act.questionText.Text, act.questionNoText.Text,
            act.questionNoFlowStateText.Text, act.questionCounterText.Text, act.sectionTitleText.Text));
        // The child options score 0 to 3 and the sprite's suffix follows the score. The face
        // replaces the score text here, while the adult page does the opposite.
        Assert.Equal(["act.face.0", "act.face.1", "act.face.2", "act.face.3"], act.spawnedAnswerItems.Select(i => i.answerImg.Sprite));
        Assert.All(act.spawnedAnswerItems, i => Assert.False(i.answerScoreText.IsActive));
        Assert.Equal(firstOption, act.spawnedAnswerItems[0].answerText.Text);
        // The ID is the option's position. It equals the score on this page only because the child
        // scores start at 0; in the single section position 0 scores 1.
        Assert.Equal([0, 1, 2, 3], act.spawnedAnswerItems.Select(i => i.answerID));
        Assert.Same(act.childAnswerGroupParent, act.spawnedAnswerItems[0].Parent);
    }

    [Fact]
    public void The_adult_page_shows_the_scores_and_a_choice_is_kept_going_back_and_forward()
    {
        var act = host.OpenOnActPage(ActScenario.AdultBirthday).Act;
        act.OnStartACTClick();
        Assert.Equal(["1", "2", "3", "4", "5"], act.spawnedAnswerItems.Select(i => i.answerScoreText.Text));
        Assert.All(act.spawnedAnswerItems, i => Assert.False(i.answerImg.IsActive));
        Assert.Equal("個人", act.sectionTitleText.Text);

        // Picks position 3 for the first question and moves on, so the two toggles below belong to
        // the second question.
        act.Answer(3);
        act.spawnedAnswerItems[1].toggle.IsOn = true;
        act.spawnedAnswerItems[2].toggle.IsOn = true;
        Assert.Equal([false, false, true, false, false], act.spawnedAnswerItems.Select(i => i.toggle.IsOn));
        act.OnPrevQuestionClick();
        Assert.Equal(0, act.currentQuestionIndex);
        Assert.True(act.spawnedAnswerItems[3].toggle.IsOn);
        // The counter and the bar count answered questions, not the current position: back on the
        // first question with two answered gives 2/5 and 0.4.
        Assert.Equal("2/5 已完成", act.questionCounterText.Text);
        Assert.Equal(0.4f, act.progressFillImage.FillAmount, 3);

        // Next was never clicked on the second question while it was being answered, so its choice
        // comes back only if it was stored when the toggle changed.
        act.OnNextQuestionClick();
        Assert.Equal(1, act.currentQuestionIndex);
        Assert.Equal([false, false, true, false, false], act.spawnedAnswerItems.Select(i => i.toggle.IsOn));
        Assert.Equal("第2題 / 共5題", act.questionNoFlowStateText.Text);
    }

    [Theory]
    [InlineData(false, "請選擇答案")]
    [InlineData(true, "Please select an answer.")]
    public void Next_without_an_answer_keeps_the_question(bool english, string toast)
    {
        var set = host.OpenOnActPage(ActScenario.AdultBirthday, english: english);
        set.Act.OnStartACTClick();
        set.Act.OnNextQuestionClick();

        Assert.Equal(toast, set.Toast());
        Assert.Equal(0, set.Act.currentQuestionIndex);
        // Previous on the first question must stay at 0 and not step to -1.
        set.Act.OnPrevQuestionClick();
        Assert.Equal(0, set.Act.currentQuestionIndex);
    }

    [Fact]
    public void Without_a_toggle_group_the_controller_keeps_one_choice_itself()
    {
        var act = host.OpenOnActPage(ActScenario.AdultBirthday).Act;
        // The group is removed before start, because the answer items are created by it. With no
        // group to switch item 0 off when item 4 goes on, the controller must do so and record
        // position 4 for question 0.
        act.adultAnswerToggleGroup = null;
        act.OnStartACTClick();
        act.spawnedAnswerItems[0].toggle.IsOn = true;
        act.spawnedAnswerItems[4].toggle.IsOn = true;

        Assert.Equal([false, false, false, false, true], act.spawnedAnswerItems.Select(i => i.toggle.IsOn));
        Assert.Equal(4, act.activeSelectedAnswers[0]);
    }

    [Fact]
    public void The_child_section_hands_over_to_the_caregiver_and_then_shows_the_result()
    {
        var set = host.OpenOnActPage(ActScenario.ChildBirthday);
        var act = set.Act;
        act.OnStartACTClick();
        act.Answer(3, 2, 3, 3);

        // The notice stands between the sections with no question or result page behind it.
        // Nothing is stored yet, since a record needs both sections.
        Assert.True(act.adultReadyNoticeObj.IsActive);
        Assert.False(act.childQuestionPageObj.IsActive || act.adultQuestionPageObj.IsActive || act.resultPageObj.IsActive);
        Assert.Equal([3, 2, 3, 3], act.childAnswerIndices);
        Assert.Empty(host.StoredResults());

        act.OnContinueCaregiverClick();
        Assert.False(act.adultReadyNoticeObj.IsActive);
        Assert.True(act.adultQuestionPageObj.IsActive);
        Assert.Equal(("家長", "act.panel.adult", 6), (act.sectionTitleText.Text, act.QuestionPanelImg.Sprite, act.spawnedAnswerItems.Count));
        // The caregiver section keeps its own answers, so the child's choices must not show up as
        // preselected.
        Assert.All(act.spawnedAnswerItems, i => Assert.False(i.toggle.IsOn));
        // In the child and caregiver sections position equals score: 3+2+3+3 = 11 and 5+4+5 = 14,
        // together 25 of 12+15 = 27.
        act.Answer(5, 4, 5);

        Assert.True(act.resultPageObj.IsActive);
        Assert.Equal("25/27", act.totalScoreText.Text);
    }

    [Fact]
    public void The_menu_button_is_hidden_only_while_a_section_is_answered()
    {
        var set = host.OpenOnActPage(ActScenario.ChildBirthday);
        // Every check of the button comes after a Step, so its visibility may lag a click by one
        // step but no more.
        host.Step();
        Assert.True(set.Main.menuBtn.IsActive);

        set.Act.OnStartACTClick();
        host.Step();
        Assert.False(set.Main.menuBtn.IsActive);

        // Four answers finish the child section. The notice that follows does not count as
        // answering, so the menu returns until the caregiver goes on.
        set.Act.Answer(0, 0, 0, 0);
        host.Step();
        Assert.True(set.Main.menuBtn.IsActive);

        set.Act.OnContinueCaregiverClick();
        host.Step();
        Assert.False(set.Main.menuBtn.IsActive);
        // Leaving in the caregiver section also throws away the finished child answers and stores
        // nothing.
        set.Act.OnBackToStartClick();
        host.Step();
        Assert.True(set.Main.menuBtn.IsActive);
        Assert.True(set.Act.startPageObj.IsActive);
        Assert.Empty(set.Act.childAnswerIndices);
        Assert.Empty(host.StoredResults());
    }

    [Fact]
    public void Entering_the_page_again_discards_a_half_answered_test()
    {
        var set = host.OpenOnActPage(ActScenario.AdultBirthday);
        set.Act.OnStartACTClick();
        set.Act.Answer(1, 1);
        // The page is already in this state, so changing to it again must act as a fresh entry.
        // With no section active, the counter falls back to 0/0.
        set.Main.ChangeState(MainController.State.ACT);

        Assert.True(set.Act.startPageObj.IsActive);
        Assert.False(set.Act.isInQuestionnaire);
        Assert.Empty(set.Act.spawnedAnswerItems);
        Assert.Equal(("0", "0/0 已完成"), (set.Act.questionNoText.Text, set.Act.questionCounterText.Text));
    }
}

/*
 * Checks what a finished ACT test leaves behind: the score and level, the result page, the alert,
 * the history rows and the stored record. The pure scoring methods are called directly on
 * ACTController, while the other tests open the ACT page on a TestHost, answer through TakeTest
 * and then read the widgets and the saved records. Answers are option positions, not scores, so
 * expected totals depend on the question bank in use. The player's birthday selects the flow: a
 * child's test has a child and a caregiver section, an adult's has a single one.
 */
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Storage;
using Xunit;

namespace Lunora.App.Tests.Assessment;

/// <summary>Scores, levels, the result page, the alert and the stored result.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class ActResultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no stored
    /// result leaks from one case into the next.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The rows sit on both sides of each cut-off: 20 and up is level 0, 16 to 19 is level 1, 15
    /// and below is level 2. The method takes the total alone, so a child's 27-point test and an
    /// adult's 25-point test share these limits.
    /// </summary>
    [Theory]
    [InlineData(27, 0)]
    [InlineData(20, 0)]
    [InlineData(19, 1)]
    [InlineData(16, 1)]
    [InlineData(15, 2)]
    [InlineData(0, 2)]
    public void Totals_give_the_level_with_the_same_cut_offs_in_both_flows(int total, int level) =>
        Assert.Equal(level, ACTController.ScoreToSignalLevel(total));

    [Fact]
    public void Section_scores_count_only_choices_that_exist_and_maxima_start_at_zero()
    {
        // The three questions cover an ordinary one, one without options and one whose scores are
        // all negative.
        var bank = new List<ACTQuestion>
        {
            new() { options = [new() { score = 1 }, new() { score = 5 }] },
            new() { options = [] },
            new() { options = [new() { score = -3 }, new() { score = -1 }] },
        };

        // Position 1 of the first question gives 5. The second has no position 0, -1 picks nothing
        // in the third, and the fourth answer has no question, so the sum stays 5.
        Assert.Equal(5, ACTController.CalculateSectionScore(bank, [1, 0, -1, 1]));
        // A chosen negative score does count: the third question's position 1 gives -1, and the
        // sum is not raised to zero.
        Assert.Equal(-1, ACTController.CalculateSectionScore(bank, [-1, 0, 1]));
        // Position 7 is past the first question's options, and the two questions left without an
        // answer add nothing.
        Assert.Equal(0, ACTController.CalculateSectionScore(bank, [7]));
        Assert.Equal(0, ACTController.CalculateSectionScore(null, [1]));
        Assert.Equal(0, ACTController.CalculateSectionScore(bank, null));
        // The maxima are 5, 0 and 0. The last question's best score is -1, but its maximum starts
        // at zero; without that start the result would be 4.
        Assert.Equal(5, ACTController.CalculateSectionMaxScore(bank));
        Assert.Equal(0, ACTController.CalculateSectionMaxScore([]));
        // The joined positions carry no spaces, and an empty list gives empty text; this is the
        // form the stored answers take.
        Assert.Equal("", ACTController.JoinAnswerIndices([]));
        Assert.Equal("1,0,12", ACTController.JoinAnswerIndices([1, 0, 12]));
    }

    [Fact]
    public void With_the_built_in_banks_a_child_test_scores_7_of_21_and_stores_the_positions()
    {
        // This test uses its own host, whose resources supply no question bank, so the controller
        // has to fall back on its built-in questions.
        using var standBy = new TestHost(resources: ActQuestionBankTests.WithBank(null));
        var act = standBy.OpenOnActPage(ActScenario.ChildBirthday).Act;
        act.TakeTest([1, 1, 0], caregiver: [2, 2, 1]);

        // The positions add up to 1+1+0 for the child and 2+2+1 for the caregiver, which is 7.
        // That is below 16, hence level 2 in the record.
        Assert.Equal(("7/21", "7", "控制欠佳"), (act.totalScoreText.Text, act.scoreText.Text, act.resultLevelText.Text));
        var stored = Assert.Single(standBy.StoredResults());
        Assert.Equal((0, 7, 2, "1,1,0", "2,2,1", ""), (stored.flowType, stored.totalScore, stored.levelOfSignal, stored.childAnswers, stored.caregiverAnswers, stored.singleAnswers));
    }

    [Theory]
    [InlineData(false, "控制良好", "目前控制良好，需要維持。", "個人")]
    [InlineData(true, "Well Controlled", "Minimal symptoms.", "Personal")]
    public void A_good_adult_result_shows_its_level_pictures_and_one_section_bar(bool english, string level, string detail, string section)
    {
        // The positions add up to 19 and the score is 24, because in this bank each of the five
        // questions scores one more than the position chosen.
        var set = host.OpenOnActPage(ActScenario.AdultBirthday, english: english);
        var act = set.Act;
        act.TakeTest([4, 4, 4, 4, 3]);

        Assert.True(act.resultPageObj.IsActive);
        Assert.False(act.startPageObj.IsActive || act.assessmentPageObj.IsActive);
        Assert.Equal(("24/25", "24", level, "ACT ≥ 20", detail), (act.totalScoreText.Text, act.scoreText.Text, act.resultLevelText.Text, act.resultDetailTitleText.Text, act.resultDetailText.Text));
        Assert.Equal(SignalLevelLook.Green, act.resultLevelText.Color);
        // The sprite names end in the level, so a wrong level shows up here as a wrong picture.
        Assert.Equal(("signal.bg.0", "act.detail.0", "act.character.0", "signal.icon.0"),
            (act.resultBackgroundImg.Sprite, act.resultDetailBackgroundImg.Sprite, act.resultCharacterImg.Sprite, act.resultLevelIconImg.Sprite));
        Assert.Equal(SignalLevelLook.Green, act.resultLevelIconImg.Color);
        // An adult test has no child section. Its one bar uses the item that shows the caregiver
        // in a child test, relabelled as personal.
        Assert.False(act.childScoreItemObj.IsActive);
        Assert.True(act.caregiverOrPersonalScoreItemObj.IsActive);
        Assert.Equal((section, "24/25"), (act.caregiverOrPersonalSectionText.Text, act.caregiverOrPersonalScoreValueText.Text));
        // The bar is filled to score over maximum, 24/25 = 0.96, compared to three decimals
        // because it is a float.
        Assert.Equal(0.96f, act.caregiverOrPersonalScoreBarImg.FillAmount, 3);
        Assert.True(act.recommendation20OrAboveObj.IsActive);
        Assert.False(act.recommendationBelow20Obj.IsActive);
        Assert.False(set.Msg.lightAlertBox.IsActive);
    }

    /// <summary>
    /// With one point more than the position per question, the rows total 20, 19, 16 and 15, the
    /// last value on each side of both cut-offs.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 3, 3, 3 }, 0, false, "")]
    [InlineData(new[] { 3, 3, 3, 3, 2 }, 1, true, "你的哮喘為中度控制，請留意病情並按需要諮詢醫生。")]
    [InlineData(new[] { 2, 2, 2, 2, 3 }, 1, true, "你的哮喘為中度控制，請留意病情並按需要諮詢醫生。")]
    [InlineData(new[] { 2, 2, 2, 2, 2 }, 2, true, "你的哮喘未完全受控，建議約見醫生討論評估結果，並考慮調整治療計劃。")]
    public void Below_20_the_user_is_alerted_in_their_own_words_and_sees_the_other_recommendation(int[] answers, int level, bool below20, string alert)
    {
        var set = host.OpenOnActPage(ActScenario.AdultBirthday);
        set.Act.TakeTest(answers);

        Assert.Equal(level, Assert.Single(host.StoredResults()).levelOfSignal);
        Assert.Equal(below20, set.Act.recommendationBelow20Obj.IsActive);
        Assert.Equal(!below20, set.Act.recommendation20OrAboveObj.IsActive);
        Assert.Equal(below20, set.Msg.lightAlertBox.IsActive);
        // At level 0 the alert box stays closed, so its text is left unchecked.
        if (below20) Assert.Equal(alert, set.Msg.lightAlertText.Text);
    }

    [Fact]
    public void A_poor_child_result_shows_both_section_bars_and_speaks_of_the_child()
    {
        var set = host.OpenOnActPage(ActScenario.ChildBirthday, english: true);
        var act = set.Act;
        // Here position and score are equal: the child's four answers give 6 of 12 and the
        // caregiver's three give 6 of 15, together 12 of 27.
        act.TakeTest([1, 1, 2, 2], caregiver: [2, 3, 1]);

        Assert.Equal(("12/27", "Poor Control", "ACT ≤ 15"), (act.totalScoreText.Text, act.resultLevelText.Text, act.resultDetailTitleText.Text));
        Assert.Equal(SignalLevelLook.Red, act.resultLevelText.Color);
        Assert.Equal(("Child", "6/12", 0.5f), (act.childScoreSectionText.Text, act.childScoreValueText.Text, act.childScoreBarImg.FillAmount));
        Assert.Equal(("Caregiver", "6/15"), (act.caregiverOrPersonalSectionText.Text, act.caregiverOrPersonalScoreValueText.Text));
        // The alert must match both the controller's message and the literal wording, so an edit
        // to the message text fails here.
        Assert.Equal(ACTController.GetActAlertMessage(2, true), set.Msg.lightAlertText.Text);
        Assert.Equal("Your child's asthma may not be well controlled.\nBook a doctor's appointment to review their test results and treatment.", set.Msg.lightAlertText.Text);

        // The result page is still open, and the switch has to relabel it without another test
        // being taken.
        set.Language.OnSwitchLangauage();
        Assert.Equal(("控制欠佳", "兒童", "家長"), (act.resultLevelText.Text, act.childScoreSectionText.Text, act.caregiverOrPersonalSectionText.Text));
    }

    [Fact]
    public void The_result_is_stored_exactly_in_the_record_format_and_closing_goes_back_to_a_clean_start()
    {
        var act = host.OpenOnActPage(ActScenario.AdultBirthday).Act;
        act.TakeTest([3, 3, 3, 3, 3]);

        // The comparison is of the whole text, so renaming, reordering or adding a record member
        // fails here. The answers are kept as positions: five times 3, although each scored 4 to
        // make 20.
        Assert.Equal(
            "{\"records\":[{\"flowType\":1,\"totalScore\":20,\"levelOfSignal\":0,\"childAnswers\":\"\",\"caregiverAnswers\":\"\",\"singleAnswers\":\"3,3,3,3,3\",\"createDate\":\"2025-03-14 10:00:00\",\"uploadedToServer\":false,\"alertUploadedToServer\":false}]}",
            host.Prefs.GetString(ACTRecordCollection.ACT_RECORDS_KEY));

        act.OnCloseResultClick();
        Assert.True(act.startPageObj.IsActive);
        Assert.False(act.resultPageObj.IsActive);
        // The answers must be emptied on closing, or the next test would start with old choices.
        Assert.Empty(act.singleAnswerIndices);
        var past = Assert.Single(act.historyItems.Items);
        Assert.Equal(("2025/03/14 10:00", "20/25", "控制良好"), (past.dateText.Text, past.scoreText.Text, past.levelText.Text));
        // The stored record has uploadedToServer false, yet the row shows no pending mark.
        Assert.False(past.pendingText.IsActive);
    }

    [Fact]
    public void A_finished_test_and_clearing_the_results_refresh_the_health_centre_at_once()
    {
        var set = host.OpenOnActPage(ActScenario.AdultBirthday);
        // The text shown before there is a result is kept, because clearing must bring back
        // exactly this text.
        var before = set.HealthCenter.actScoreText.Text;
        set.Act.TakeTest([2, 2, 2, 2, 2]);
        Assert.NotEqual(before, set.HealthCenter.actScoreText.Text);
        Assert.Contains("15", set.HealthCenter.actScoreText.Text);

        // Clearing takes two steps: the first click opens the question, the second confirms it.
        set.Act.OnRedoClick();
        set.Act.OnRedoConfirmClick();
        Assert.Equal(before, set.HealthCenter.actScoreText.Text);
    }

    [Fact]
    public void Both_flows_results_survive_a_restart_and_each_test_adds_one_record()
    {
        // Both hosts share this store. The first is disposed before the second opens, so what the
        // second shows can only have come from the saved preferences.
        var prefs = new MemoryPreferenceStore();
        using (var first = new TestHost(prefs))
        {
            var act = first.OpenOnActPage(ActScenario.ChildBirthday).Act;
            act.TakeTest([3, 3, 3, 3], caregiver: [5, 5, 5]);
            act.OnCloseResultClick();
            // Changing the loaded player's birthday moves the following tests to the single flow,
            // which is stored as flowType 1.
            first.Main.Data.GetPlayer()!.birthday = ActScenario.AdultBirthday;
            act.TakeTest([0, 0, 0, 0, 0]);
            act.TakeTest([0, 0, 0, 0, 1]);
        }

        using var again = new TestHost(prefs);
        var set = again.OpenOnActPage(ActScenario.AdultBirthday);
        Assert.Equal([(0, 27), (1, 5), (1, 6)], set.Act.allActRecords.Select(r => (r.flowType, r.totalScore)));
        // Records are stored oldest first, while the history lists the newest first.
        Assert.Equal(["6/25", "5/25", "27/27"], set.Act.historyItems.Items.Select(i => i.scoreText.Text));
    }

    [Fact]
    public void A_guest_gets_the_result_the_stored_record_and_the_alert_and_nothing_is_sent()
    {
        // The peer would accept anything sent to it, so an empty request list means that no upload
        // was tried, not that one failed.
        using var peer = new ScriptedPeer(_ => (200, "{\"ok\":true}"));
        using var online = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        online.StorePlayer(ActScenario.AdultBirthday);
        peer.StartQuietly(online);
        var set = online.Main;
        set.Main.ChangeState(MainController.State.ACT);
        set.Act.TakeTest([0, 0, 0, 0, 0]);
        // The extra steps give a wrongly started upload the time to reach the peer before the
        // checks.
        online.Step(5);

        Assert.True(set.Act.resultPageObj.IsActive && set.Msg.lightAlertBox.IsActive);
        Assert.False(Assert.Single(online.StoredResults()).uploadedToServer);
        Assert.Empty(peer.Requests);
        Assert.False(set.Act.isSyncingRecords);
        Assert.False(Assert.Single(set.Act.historyItems.Items).pendingText.IsActive);
    }
}

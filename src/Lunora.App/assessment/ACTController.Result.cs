/*
 * Turns the answers of a finished questionnaire into a score, a signal level, a result page and a
 * stored record. FinishAndSubmitRecord is the way in once the last section's answers are saved: it
 * adds up the points, has ShowResult fill the page, then appends and saves the record, refreshes
 * the history and health centre, and tries to sync. The static helpers work from their arguments
 * alone, while the totals read the answer lists and question banks that the navigation code fills.
 * Those lists must stay filled while a result is on screen, because a language switch computes the
 * scores again from them.
 */
using System.Globalization;
using Lunora.App.Insights;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// A finished flow: the scores, the level of the total (20 or more good, 16 to 19 caution, below 16
/// severe), the result page with its section bars and recommendation, the stored record, and the light
/// alert below 20.
/// </summary>
public sealed partial class ACTController
{
    /// <summary>
    /// Both limits are inclusive lower bounds: 20 is good, 19 and 16 are caution, 15 is severe.
    /// LevelDetailTitle writes the same bounds as fixed text, so a change here needs a matching
    /// change there.
    /// </summary>
    public const int GOOD_CONTROL_MIN = 20;
    public const int MODERATE_CONTROL_MIN = 16;

    public TextWidget totalScoreText { get; } = new("totalScoreText", "0/0");

    public TextWidget scoreText { get; } = new("scoreText", "0");

    public TextWidget resultLevelText { get; } = new("resultLevelText");

    public TextWidget resultDetailTitleText { get; } = new("resultDetailTitleText");

    public TextWidget resultDetailText { get; } = new("resultDetailText");

    public ScrollViewWidget resultScrollRect { get; } = new("resultScrollRect");

    public ImageWidget resultBackgroundImg { get; } = new("resultBackgroundImg");

    public ImageWidget resultDetailBackgroundImg { get; } = new("resultDetailBackgroundImg");

    public ImageWidget resultCharacterImg { get; } = new("resultCharacterImg");

    public ImageWidget resultLevelIconImg { get; } = new("resultLevelIconImg");

    /// <summary>Pictures and colours by signal level.</summary>
    public string[] resultBackgroundSprites = SignalLevelLook.Sprites("bg");

    /// <summary>
    /// The position in this array is the signal level: 0 good, 1 caution, 2 severe. GetSignalSprite
    /// gives an empty name for a level the array doesn't reach.
    /// </summary>
    public string[] resultDetailBackgroundSprites = ["act.detail.0", "act.detail.1", "act.detail.2"];

    public string[] resultCharacterSprites = ["act.character.0", "act.character.1", "act.character.2"];

    public string[] resultLevelIconSprites = SignalLevelLook.Sprites("icon");

    public Rgba[] signalLevelColors = SignalLevelLook.Colors();

    public PageObject childScoreItemObj { get; } = new("childScoreItemObj", active: false);

    public ImageWidget childScoreBarImg { get; } = new("childScoreBarImg") { FillAmount = 0 };

    public TextWidget childScoreSectionText { get; } = new("childScoreSectionText");

    public TextWidget childScoreValueText { get; } = new("childScoreValueText", "0/0");

    /// <summary>
    /// One row serves two purposes: the caregiver's score in the two-section flow and the personal
    /// score in the single one. UpdateScoreSummaryUI picks which.
    /// </summary>
    public PageObject caregiverOrPersonalScoreItemObj { get; } = new("caregiverOrPersonalScoreItemObj", active: false);

    public ImageWidget caregiverOrPersonalScoreBarImg { get; } = new("caregiverOrPersonalScoreBarImg") { FillAmount = 0 };

    public TextWidget caregiverOrPersonalSectionText { get; } = new("caregiverOrPersonalSectionText");

    public TextWidget caregiverOrPersonalScoreValueText { get; } = new("caregiverOrPersonalScoreValueText", "0/0");

    public PageObject recommendation20OrAboveObj { get; } = new("recommendation20OrAboveObj", active: false);

    public PageObject recommendationBelow20Obj { get; } = new("recommendationBelow20Obj", active: false);

    /// <summary>The level of the result on screen; -1 while none is shown.</summary>
    public int shownResultLevel { get; private set; } = -1;

    /// <summary>
    /// The constructor calls this once to hang the result widgets under the result page. A new
    /// top-level result widget has to join this list to get its parent.
    /// </summary>
    private void ConnectResultParts()
    {
        foreach (var part in new PageObject[]
                 {
                     totalScoreText, scoreText, resultLevelText, resultDetailTitleText, resultDetailText, resultScrollRect,
                     resultBackgroundImg, resultDetailBackgroundImg, resultCharacterImg, resultLevelIconImg,
                     childScoreItemObj, caregiverOrPersonalScoreItemObj, recommendation20OrAboveObj, recommendationBelow20Obj,
                 })
        {
            part.Parent = resultPageObj;
        }

        // Bar, label and value belong to their row rather than directly to the page, so they are
        // left out of the list above.
        childScoreBarImg.Parent = childScoreItemObj;
        childScoreSectionText.Parent = childScoreItemObj;
        childScoreValueText.Parent = childScoreItemObj;
        caregiverOrPersonalScoreBarImg.Parent = caregiverOrPersonalScoreItemObj;
        caregiverOrPersonalSectionText.Parent = caregiverOrPersonalScoreItemObj;
        caregiverOrPersonalScoreValueText.Parent = caregiverOrPersonalScoreItemObj;
    }

    /// <summary>The points of the chosen options; choices outside a question's options count nothing.</summary>
    public static int CalculateSectionScore(IReadOnlyList<ACTQuestion>? bank, IReadOnlyList<int>? selected)
    {
        if (bank == null || selected == null) return 0;
        var score = 0;
        // The shorter list sets the end, so a section with no saved answers scores 0 even though
        // its bank is full.
        for (var p = 0; p < Math.Min(bank.Count, selected.Count); p++)
        {
            var options = bank[p]?.options;
            // An unanswered question is -1 and is skipped. For options scoring 1, 3 and 5,
            // position 2 adds 5 and position 3 adds nothing.
            if (selected[p] >= 0 && options != null && selected[p] < options.Count) score += options[selected[p]].score;
        }

        return score;
    }

    /// <summary>The best option of each question, counted from 0.</summary>
    public static int CalculateSectionMaxScore(IReadOnlyList<ACTQuestion>? bank) =>
        bank?.Where(q => q?.options is { Count: > 0 }).Sum(q => Math.Max(0, q.options.Max(o => o.score))) ?? 0;

    /// <summary>
    /// Adding all three sections works for both flows because ResetSessionAnswers empties the lists
    /// before a test starts. With 10 from the child, 12 from the caregiver and an empty single
    /// list, the total is 22; leftovers from another flow would inflate it.
    /// </summary>
    public int CalculateTotalScore() =>
        CalculateSectionScore(childQuestionBank, childAnswerIndices)
        + CalculateSectionScore(caregiverQuestionBank, caregiverAnswerIndices)
        + CalculateSectionScore(singleQuestionBank, singleAnswerIndices);

    public int CalculateMaxScore() => MaxScoreOf(currentFlow);

    /// <summary>
    /// The maximum depends on the flow, not on the answers: the three banks can be filled at once,
    /// so adding them all would count questions this flow never asks.
    /// </summary>
    public int MaxScoreOf(ACTFlowType flow) => flow == ACTFlowType.Age12OrAbove
        ? CalculateSectionMaxScore(singleQuestionBank)
        : CalculateSectionMaxScore(childQuestionBank) + CalculateSectionMaxScore(caregiverQuestionBank);

    /// <summary>The form a stored result was taken in; a value outside the two forms counts as the first.</summary>
    public static ACTFlowType FlowOf(ACTRecord record) => (ACTFlowType)Math.Clamp(record.flowType, 0, 1);

    /// <summary>
    /// The good limit is tested first, then the severe one, and what remains is caution: 20 gives
    /// 0, 15 gives 2, 16 gives 1.
    /// </summary>
    public static int ScoreToSignalLevel(int totalScore) =>
        totalScore >= GOOD_CONTROL_MIN ? 0 : totalScore < MODERATE_CONTROL_MIN ? 2 : 1;

    /// <summary>
    /// A missing palette or a level outside it, such as the -1 of no result, falls back to white
    /// instead of throwing.
    /// </summary>
    public static Rgba GetSignalColor(IReadOnlyList<Rgba>? colors, int level) =>
        colors != null && level >= 0 && level < colors.Count ? colors[level] : Rgba.White;

    public static string GetSignalSprite(IReadOnlyList<string>? sprites, int level) =>
        sprites != null && level >= 0 && level < sprites.Count ? sprites[level] : "";

    /// <summary>
    /// Positions are joined in question order, so 2, 0 and 3 become "2,0,3". These are option
    /// positions, not points; null and an empty list both give empty text.
    /// </summary>
    public static string JoinAnswerIndices(IEnumerable<int>? answers) =>
        answers == null ? "" : string.Join(",", answers.Select(a => a.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The words the result page, the history and the report give a result's level.</summary>
    public static readonly LevelWords ResultWords = SignalLevelLook.HealthCentreWords;

    /// <summary>The level's words as the result page shows them.</summary>
    public string LevelText(int level) => ResultWords.For(level, language.isEng);

    /// <summary>
    /// Anything other than 0 or 1 is worded as severe, here and in LevelDetail.
    /// </summary>
    public string LevelDetailTitle(int level) => level switch
    {
        0 => "ACT ≥ 20",
        1 => "ACT 16–19",
        _ => "ACT ≤ 15",
    };

    public string LevelDetail(int level) => level switch
    {
        0 => language.Text(TextKeys.ACT.minimalSymptoms),
        1 => language.Text(TextKeys.ACT.mildSymptoms),
        _ => language.Text(TextKeys.ACT.frequentSymptomsOrFlare),
    };

    /// <summary>
    /// The light alert's words for a caution or severe result: to the caregiver about the child in the
    /// child-and-caregiver test, to the user about themselves in the single test.
    /// </summary>
    public static string GetActAlertMessage(int signalLevel, bool isEng, ACTFlowType flow = ACTFlowType.Under12Dual)
    {
        var child = flow == ACTFlowType.Under12Dual;
        // Any level other than 2 gets the caution wording, including 0, so the caller must first
        // check that an alert is due.
        var message = signalLevel == 2 ? child ? TextKeys.ACT.alertPoorChild : TextKeys.ACT.alertPoorSelf : child ? TextKeys.ACT.alertModerateChild : TextKeys.ACT.alertModerateSelf;
        return message.In(isEng);
    }

    /// <summary>
    /// The answers of the last section must already be in their list, since the total is read from
    /// there. Each call appends another record.
    /// </summary>
    public void FinishAndSubmitRecord()
    {
        var total = CalculateTotalScore();
        var max = CalculateMaxScore();
        startPageObj.SetActive(false);
        assessmentPageObj.SetActive(false);
        ShowQuestionPages(false, false);
        adultReadyNoticeObj.SetActive(false);
        resultPageObj.SetActive(true);
        // The same scroll view shows successive results, so its position is set back rather than
        // kept from the last reading.
        resultScrollRect.VerticalNormalizedPosition = 1;

        var level = ScoreToSignalLevel(total);
        ShowResult(total, max, level);

        // The store check comes before the add, so the new record joins the list as it stands
        // after any reload, and that list is what gets saved.
        ReloadRecordsIfStoreChanged();
        // The level is stored beside the score, and the flow as its number, which FlowOf later
        // clamps to 0 or 1. Sections the flow did not use are stored as empty text.
        var record = new ACTRecord
        {
            flowType = (int)currentFlow,
            totalScore = total,
            levelOfSignal = level,
            childAnswers = JoinAnswerIndices(childAnswerIndices),
            caregiverAnswers = JoinAnswerIndices(caregiverAnswerIndices),
            singleAnswers = JoinAnswerIndices(singleAnswerIndices),
            createDate = LocalTime.Format(Clock.Now),
        };
        // Add and save come before the refreshes, so the history and the health centre are told
        // only once the record is in the list.
        allActRecords.Add(record);
        SaveAllActRecords();
        RefreshHistory();
        healthCenter?.Refresh();

        // Below 20 the level is 1 or 2, the two cases GetActAlertMessage has words for. A total of
        // 20 or more raises no alert.
        if (total < GOOD_CONTROL_MIN) msg?.OnLightAlert(GetActAlertMessage(level, language.isEng, currentFlow));
        TrySyncPendingRecords();
    }

    /// <summary>
    /// Only draws: it stores nothing and alerts nobody, which lets OnLanguageChanged call it again
    /// for the same result without a second record.
    /// </summary>
    private void ShowResult(int total, int max, int level)
    {
        shownResultLevel = level;
        totalScoreText.Text = total.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        scoreText.Text = total.ToString(CultureInfo.InvariantCulture);
        var color = GetSignalColor(signalLevelColors, level);
        resultLevelText.Text = LevelText(level);
        resultLevelText.Color = color;
        resultDetailTitleText.Text = LevelDetailTitle(level);
        resultDetailText.Text = LevelDetail(level);
        resultBackgroundImg.Sprite = GetSignalSprite(resultBackgroundSprites, level);
        resultDetailBackgroundImg.Sprite = GetSignalSprite(resultDetailBackgroundSprites, level);
        resultCharacterImg.Sprite = GetSignalSprite(resultCharacterSprites, level);
        resultLevelIconImg.Sprite = GetSignalSprite(resultLevelIconSprites, level);
        resultLevelIconImg.Color = color;
        UpdateScoreSummaryUI();
        // The two conditions are opposites, so exactly one recommendation shows; caution and
        // severe share the lower one.
        recommendation20OrAboveObj.SetActive(total >= GOOD_CONTROL_MIN);
        recommendationBelow20Obj.SetActive(total < GOOD_CONTROL_MIN);
    }

    /// <summary>
    /// Works from the current flow and the saved answer lists, so both must still belong to the
    /// result being shown.
    /// </summary>
    public void UpdateScoreSummaryUI()
    {
        var dual = currentFlow == ACTFlowType.Under12Dual;
        childScoreItemObj.SetActive(dual);
        if (dual)
        {
            ShowSection(childScoreSectionText, childScoreValueText, childScoreBarImg, SectionLabel(ACTSectionType.Child),
                CalculateSectionScore(childQuestionBank, childAnswerIndices), CalculateSectionMaxScore(childQuestionBank));
        }

        caregiverOrPersonalScoreItemObj.SetActive(true);
        // The single flow has no child row, and its one section takes the second row under the
        // personal label.
        var second = dual ? ACTSectionType.Caregiver : ACTSectionType.Single;
        ShowSection(caregiverOrPersonalSectionText, caregiverOrPersonalScoreValueText, caregiverOrPersonalScoreBarImg, SectionLabel(second),
            CalculateSectionScore(BankOf(second), dual ? caregiverAnswerIndices : singleAnswerIndices), CalculateSectionMaxScore(BankOf(second)));
    }

    private static void ShowSection(TextWidget section, TextWidget value, ImageWidget bar, string label, int score, int max)
    {
        section.Text = label;
        value.Text = score.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        // An empty bank has a maximum of 0, and the check avoids dividing by it. The cast keeps
        // the fraction: 12 of 15 fills 0.8, where whole-number division would give 0.
        bar.FillAmount = max <= 0 ? 0 : Math.Clamp(score / (float)max, 0, 1);
    }

    /// <summary>
    /// Clears the display only. The answers behind it are cleared by ResetSessionAnswers, and the
    /// entry and start paths call both.
    /// </summary>
    public void ResetResultUI()
    {
        shownResultLevel = -1;
        totalScoreText.Text = "0/0";
        scoreText.Text = "0";
        resultLevelText.Text = "";
        resultLevelText.Color = Rgba.White;
        resultDetailTitleText.Text = "";
        resultDetailText.Text = "";
        foreach (var image in new[] { resultBackgroundImg, resultDetailBackgroundImg, resultCharacterImg, resultLevelIconImg }) image.Sprite = "";
        resultLevelIconImg.Color = Rgba.White;
        // Both rows are hidden and emptied whichever flow was shown, so a single test after a
        // two-section one does not keep the child's row.
        foreach (var (item, bar, section, value) in new[]
                 {
                     (childScoreItemObj, childScoreBarImg, childScoreSectionText, childScoreValueText),
                     (caregiverOrPersonalScoreItemObj, caregiverOrPersonalScoreBarImg, caregiverOrPersonalSectionText, caregiverOrPersonalScoreValueText),
                 })
        {
            item.SetActive(false);
            bar.FillAmount = 0;
            section.Text = "";
            value.Text = "0/0";
        }

        recommendation20OrAboveObj.SetActive(false);
        recommendationBelow20Obj.SetActive(false);
    }

    /// <summary>A language switch redraws the question or the result on screen in the new language.</summary>
    private void OnLanguageChanged(bool isEng)
    {
        if (isInQuestionnaire) RenderCurrentQuestion();
        // Closing a result leaves shownResultLevel set but clears the answers, so the active check
        // is what prevents a redraw with a total of 0. The level is passed on unchanged.
        if (shownResultLevel >= 0 && resultPageObj.IsActive) ShowResult(CalculateTotalScore(), CalculateMaxScore(), shownResultLevel);
        RefreshHistory();
    }
}

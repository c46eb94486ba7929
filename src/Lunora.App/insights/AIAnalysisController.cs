/*
 * Fills the analysis panel's boxes with text from the records of the tab in currentCategory.
 * Opening the panel or choosing a tab repaints the tabs and then runs
 * RefreshAllInfoBoxesByCurrentCategory, which refreshes the boxes in turn. The overview box
 * refreshes a health centre and copies its widgets. Each of the others has a TryBuild method
 * prepare its points or counts, writes the totals and hands the data to a chart. The ACT box and
 * the overview's symptom-free days are not given the tab. Nothing is redrawn by itself, so a
 * language or record change shows only after the next refresh.
 */
using System.Globalization;
using Lunora.App.Insights.Charts;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Insights;

/// <summary>
/// The analysis panel opened from the home page: three tabs (7 days, 30 days, all) over seven boxes, an
/// overview copied from the health centre and six boxes of counts with their charts. Every opening and every
/// tab recomputes everything from the stored records.
/// </summary>
public sealed partial class AIAnalysisController : Behaviour
{
    /// <summary>The triggers' names, index = trigger.</summary>
    public static readonly TextKey[] TriggerNames =
    [
        TextKeys.Analysis.triggerInfection,
        TextKeys.Analysis.triggerPetHair,
        TextKeys.Analysis.triggerDustMites,
        TextKeys.Analysis.triggerSmoke,
        TextKeys.Analysis.triggerAirPollution,
        TextKeys.Analysis.triggerChemicals,
        TextKeys.Analysis.triggerMouldPollen,
        TextKeys.Analysis.triggerStress,
        TextKeys.Analysis.triggerTemperatureChange,
        TextKeys.Analysis.triggerExercise,
    ];

    /// <summary>
    /// Chinese names, in the order of TriggerNames. Each read builds a new array, so changing the
    /// returned one does not alter the names shown here.
    /// </summary>
    public static string[] TriggerNamesZH => [.. TriggerNames.Select(k => k.In(false))];

    public static string[] TriggerNamesEN => [.. TriggerNames.Select(k => k.In(true))];

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    /// <summary>
    /// Its number doubles as the tab's row in UpdateCategoryTabVisual: 0 for 7 days, 1 for 30 days,
    /// 2 for all. Closing the panel leaves it as it is, so the panel reopens on the tab last
    /// chosen.
    /// </summary>
    public AnalysisTimeCategory currentCategory { get; private set; } = AnalysisTimeCategory.SevenDays;

    /// <summary>The health centre the overview copies; <see cref="healthCenter"/> when not set.</summary>
    public AIHealthCenterController? homeController;

    /// <summary>
    /// CopyText writes this when the health centre or its text is missing. The predicted-value text
    /// and the images have their own fallbacks.
    /// </summary>
    public string emptyValueText = "--";

    public PageObject analysisPageObject { get; } = new("analysisPageObject", active: false);

    /// <summary>
    /// Of the three icons only this one starts active, to agree with the SevenDays start value of
    /// currentCategory.
    /// </summary>
    public PageObject sevenDaysActiveIcon { get; } = new("sevenDaysActiveIcon");
    public PageObject thirtyDaysActiveIcon { get; } = new("thirtyDaysActiveIcon", active: false);
    public PageObject allDaysActiveIcon { get; } = new("allDaysActiveIcon", active: false);
    public TextWidget sevenDaysLabelText { get; } = new("sevenDaysLabelText");
    public TextWidget thirtyDaysLabelText { get; } = new("thirtyDaysLabelText");
    public TextWidget allDaysLabelText { get; } = new("allDaysLabelText");

    public TextWidget signalLevelText { get; } = new("signalLevelText", "--");
    public ImageWidget signalCharacterImage { get; } = new("signalCharacterImage");
    public ImageWidget signalBackgroundImage { get; } = new("signalBackgroundImage");
    public TextWidget fev1LatestValueText { get; } = new("fev1LatestValueText", "--");
    public TextWidget fev1ChangePercentageText { get; } = new("fev1ChangePercentageText", "--");
    /// <summary>
    /// Starts empty instead of "--", because a missing predicted value leaves this text blank.
    /// </summary>
    public TextWidget fev1PredictedOfText { get; } = new("fev1PredictedOfText", "") { RichText = false };
    public TextWidget actScoreText { get; } = new("actScoreText", "--");
    public TextWidget symptomFreeDaysThisMonthText { get; } = new("symptomFreeDaysThisMonthText");

    /// <summary>
    /// Level counts cover recorded days only. Recorded levels 0, 0, 1 and 2 among seven points give
    /// 2, 1 and 1 here, then totals of 2 for level 0, 2 for levels 1 and 2 together, and 3 without
    /// a record.
    /// </summary>
    public TextWidget level0DaysText { get; } = new("level0DaysText", "0");
    public TextWidget level1DaysText { get; } = new("level1DaysText", "0");
    public TextWidget level2DaysText { get; } = new("level2DaysText", "0");
    public TextWidget totalLevel0DaysText { get; } = new("totalLevel0DaysText", "0");
    public TextWidget totalLevel12DaysText { get; } = new("totalLevel12DaysText", "0");
    public TextWidget totalNoRecordDaysText { get; } = new("totalNoRecordDaysText", "0");
    public ChartWidget diarySignalLineChart { get; } = new("diarySignalLineChart");

    public TextWidget totalCoughText { get; } = new("totalCoughText", "0");
    public TextWidget totalWheezeText { get; } = new("totalWheezeText", "0");
    public TextWidget totalShortnessText { get; } = new("totalShortnessText", "0");
    public TextWidget totalChestTightnessText { get; } = new("totalChestTightnessText", "0");
    public TextWidget totalDaytimeText { get; } = new("totalDaytimeText", "0");
    public TextWidget totalNighttimeText { get; } = new("totalNighttimeText", "0");
    public ChartWidget symptomAttackMixedChart { get; } = new("symptomAttackMixedChart");

    public TextWidget totalFev1Below20Text { get; } = new("totalFev1Below20Text", "0");
    public TextWidget totalFev1NormalText { get; } = new("totalFev1NormalText", "0");
    public TextWidget fev1PredictedText { get; } = new("fev1PredictedText");
    public ChartWidget fev1AnalysisLineChart { get; } = new("fev1AnalysisLineChart");

    public TextWidget totalRelieverMedicationText { get; } = new("totalRelieverMedicationText", "0");
    public TextWidget totalPreventerMedicationText { get; } = new("totalPreventerMedicationText", "0");
    public TextWidget totalMedicationUsedDaysText { get; } = new("totalMedicationUsedDaysText", "0");
    public TextWidget totalNoMedicationDaysText { get; } = new("totalNoMedicationDaysText", "0");
    public ChartWidget medicationAdherenceChart { get; } = new("medicationAdherenceChart");

    public TextWidget totalActAtOrAbove20Text { get; } = new("totalActAtOrAbove20Text", "0");
    public TextWidget totalActBelow20Text { get; } = new("totalActBelow20Text", "0");
    public ChartWidget actAnalysisLineChart { get; } = new("actAnalysisLineChart");

    /// <summary>triggerTotal0Text … triggerTotal9Text.</summary>
    public IReadOnlyList<TextWidget> triggerTotalTexts { get; } = [.. Enumerable.Range(0, TRIGGER_COUNT).Select(i => new TextWidget($"triggerTotal{i}Text", "0"))];

    /// <summary>top1… to top3…: the icon, name and total of the three most counted triggers.</summary>
    public IReadOnlyList<ImageWidget> topTriggerIcons { get; } = [.. Enumerable.Range(1, 3).Select(i => new ImageWidget($"top{i}TriggerIcon"))];
    /// <summary>
    /// Index is the place, not the trigger: entry 0 belongs to the highest count. The same holds
    /// for the icons and totals, which TopTriggers joins by index.
    /// </summary>
    public IReadOnlyList<TextWidget> topTriggerNameTexts { get; } = [.. Enumerable.Range(1, 3).Select(i => new TextWidget($"top{i}TriggerNameText"))];
    public IReadOnlyList<TextWidget> topTriggerTotalTexts { get; } = [.. Enumerable.Range(1, 3).Select(i => new TextWidget($"top{i}TriggerTotalText", "0"))];

    /// <summary>The three places together, as the page lists them.</summary>
    public IReadOnlyList<TriggerPlace> TopTriggers => field ??= [.. Enumerable.Range(0, 3).Select(i => new TriggerPlace(topTriggerIcons[i], topTriggerNameTexts[i], topTriggerTotalTexts[i]))];

    /// <summary>
    /// Index = trigger, so the order must follow TriggerNames. A shorter array or an empty entry is
    /// allowed and hides that trigger's icon when it reaches the top three.
    /// </summary>
    public string[] triggerIconSprites =
        ["trigger.infection", "trigger.pet", "trigger.dust", "trigger.smoke", "trigger.pollution", "trigger.chemical", "trigger.mould", "trigger.emotion", "trigger.temperature", "trigger.exercise"];

    public ChartWidget triggerPieChart { get; } = new("triggerPieChart");

    private bool IsEng => language.isEng;

    /// <summary>
    /// Hides the panel only; the boxes keep their starting texts until the first opening or tab
    /// choice fills them.
    /// </summary>
    protected override void Start() => analysisPageObject.SetActive(false);

    /// <summary>
    /// Shows the last chosen tab and recomputes all the boxes, so records added while the panel was
    /// closed are counted.
    /// </summary>
    public void OnOpenAnalysisPageButtonClick()
    {
        analysisPageObject.SetActive(true);
        UpdateCategoryTabVisual();
        RefreshAllInfoBoxesByCurrentCategory();
    }

    public void OnCloseAnalysisPageButtonClick() => analysisPageObject.SetActive(false);

    public void OnCategorySevenDaysButtonClick() => SetCategory(AnalysisTimeCategory.SevenDays);

    public void OnCategoryThirtyDaysButtonClick() => SetCategory(AnalysisTimeCategory.ThirtyDays);

    public void OnCategoryAllButtonClick() => SetCategory(AnalysisTimeCategory.All);

    /// <summary>
    /// Clamps before the cast, so a button wired with a wrong number still selects an existing tab:
    /// -1 gives 7 days and 5 gives all.
    /// </summary>
    public void OnCategoryButtonClick(int categoryIndex) => SetCategory((AnalysisTimeCategory)Math.Clamp(categoryIndex, 0, 2));

    /// <summary>
    /// The category is stored first because both following calls read it. Choosing the tab already
    /// selected is not skipped and recomputes everything.
    /// </summary>
    public void SetCategory(AnalysisTimeCategory category)
    {
        currentCategory = category;
        UpdateCategoryTabVisual();
        RefreshAllInfoBoxesByCurrentCategory();
    }

    public AnalysisTimeCategory GetCurrentCategory() => currentCategory;

    /// <summary>
    /// The rows must stay in the numeric order of AnalysisTimeCategory, because the selected row is
    /// found by comparing its index with the category's number. Labels are written again each time,
    /// which is how they follow a language change.
    /// </summary>
    public void UpdateCategoryTabVisual()
    {
        (PageObject Icon, TextWidget Label, TextKey Text)[] tabs =
        [
            (sevenDaysActiveIcon, sevenDaysLabelText, TextKeys.Analysis.days3),
            (thirtyDaysActiveIcon, thirtyDaysLabelText, TextKeys.Analysis.days4),
            (allDaysActiveIcon, allDaysLabelText, TextKeys.Analysis.all),
        ];
        for (var i = 0; i < tabs.Length; i++)
        {
            var selected = (int)currentCategory == i;
            tabs[i].Icon.SetActive(selected);
            tabs[i].Label.Text = language.Text(tabs[i].Text);
            tabs[i].Label.Color = selected ? categorySelectedTextColor : categoryNormalTextColor;
        }
    }

    public void RefreshAllInfoBoxesByCurrentCategory()
    {
        // The boxes read the days with their answers: read so first, the health centre's refresh then uses them
        // instead of reading the diary a second time for its dates and levels.
        Stored.TryGetDiary(out _);
        RefreshInfoBox1();
        RefreshDiarySignalInfoBox();
        RefreshSymptomAttackInfoBox();
        RefreshFev1InfoBox();
        RefreshMedicationAdherenceInfoBox();
        RefreshActInfoBox();
        RefreshTriggerAnalysisInfoBox();
    }

    /// <summary>The overview: the health centre refreshed and copied, and this month's days without symptoms.</summary>
    public void RefreshInfoBox1()
    {
        // With neither controller set, the copied texts become emptyValueText, the predicted text
        // goes blank and the pictures are cleared.
        var centre = homeController ?? healthCenter;
        // Must come before the copying: the values are taken from the health centre's widgets,
        // which would otherwise still show its previous refresh.
        centre?.Refresh();
        CopyText(centre?.signalLevelText, signalLevelText);
        CopyText(centre?.fev1LatestValueText, fev1LatestValueText);
        CopyText(centre?.fev1ChangePercentageText, fev1ChangePercentageText);
        // Bypasses CopyText on purpose of its result: blank is a valid state here and must not
        // turn into "--".
        fev1PredictedOfText.Text = centre?.fev1PredictedOfText.Text ?? "";
        CopyText(centre?.actScoreText, actScoreText);
        CopyImage(centre?.signalCharacterImage, signalCharacterImage);
        CopyImage(centre?.signalBackgroundImage, signalBackgroundImage);
        // Counts the current month, so this number does not follow the tab.
        symptomFreeDaysThisMonthText.Text = language.Text(TextKeys.Analysis.days2, Count(GetSymptomFreeDaysThisMonth()));
    }

    public void RefreshDiarySignalInfoBox()
    {
        // The returned flag is not looked at; the totals rest on the points alone, and an empty
        // list gives zeros.
        TryBuildDailySignalPoints(currentCategory, out var points);
        // Days without a record are set aside before levels are compared, so that their level
        // value cannot be counted as a real one.
        var recorded = points.Where(p => p.hasRecord).ToList();
        level0DaysText.Text = Count(recorded.Count(p => p.level == 0));
        level1DaysText.Text = Count(recorded.Count(p => p.level == 1));
        level2DaysText.Text = Count(recorded.Count(p => p.level == 2));
        totalLevel0DaysText.Text = level0DaysText.Text;
        totalLevel12DaysText.Text = Count(recorded.Count(p => p.level >= 1));
        totalNoRecordDaysText.Text = Count(points.Count - recorded.Count);
        // The chart gets the recorded days only, unlike the symptom chart, which gets every point.
        DrawDiarySignalChart(recorded);
    }

    /// <summary>
    /// Symptom totals add up each recorded day's values, while the daytime and night-time totals
    /// count days. Attack level 1 counts as daytime and 2 as night-time; a day with another level
    /// is in neither, so the two need not add up to the recorded days.
    /// </summary>
    public void RefreshSymptomAttackInfoBox()
    {
        TryBuildDailySymptomAttackPoints(currentCategory, out var points);
        var recorded = points.Where(p => p.hasRecord).ToList();
        totalCoughText.Text = Count(recorded.Sum(p => p.cough));
        totalWheezeText.Text = Count(recorded.Sum(p => p.wheeze));
        totalShortnessText.Text = Count(recorded.Sum(p => p.shortness));
        totalChestTightnessText.Text = Count(recorded.Sum(p => p.chestTightness));
        totalDaytimeText.Text = Count(recorded.Count(p => p.attackLevel == 1));
        totalNighttimeText.Text = Count(recorded.Count(p => p.attackLevel == 2));
        DrawSymptomAttackChart(points);
    }

    /// <summary>
    /// Each point with a reading is compared with its own predictedValue, while referencePredicted
    /// serves the caption and the chart.
    /// </summary>
    public void RefreshFev1InfoBox()
    {
        TryBuildDailyFev1Points(currentCategory, out var points, out var referencePredicted);
        var readings = points.Where(p => p.hasRecord).ToList();
        var below = readings.Count(p => IsFev1Below20Percent(p.fev1Value, p.predictedValue));
        totalFev1Below20Text.Text = Count(below);
        // Taken as the remainder, so the two totals add up to the number of readings: 10 readings
        // with 3 below give 7. A reading the test does not flag is counted here.
        totalFev1NormalText.Text = Count(readings.Count - below);
        SetFev1PredictedText(referencePredicted);
        DrawFev1Chart(readings, referencePredicted);
    }

    /// <summary>
    /// Shows at most three decimals and drops trailing zeros, with a point in both languages: 3.2
    /// stays "3.2" and 3.4567 becomes "3.457". Zero or less means no predicted value and shows
    /// "--".
    /// </summary>
    public void SetFev1PredictedText(float referencePredicted) =>
        fev1PredictedText.Text = language.Text(TextKeys.Analysis.fev1PredictedValue,
            referencePredicted > 0 ? referencePredicted.ToString("0.###", CultureInfo.InvariantCulture) : "--");

    /// <summary>
    /// Counts days, not doses: a day's amount only has to be above 0. A day with both kinds is in
    /// both the reliever and the preventer total, so those two can add up to more than the days
    /// with medication.
    /// </summary>
    public void RefreshMedicationAdherenceInfoBox()
    {
        TryBuildDailyMedicationPoints(currentCategory, out var points);
        totalRelieverMedicationText.Text = Count(points.Count(p => p.relieverUsed > 0));
        totalPreventerMedicationText.Text = Count(points.Count(p => p.preventerUsed > 0));
        var used = points.Count(p => p.anyMedicationUsed > 0);
        totalMedicationUsedDaysText.Text = Count(used);
        // Every point that is not a used day falls here: 30 points with 12 used give 18.
        totalNoMedicationDaysText.Text = Count(points.Count - used);
        DrawMedicationChart(points);
    }

    /// <summary>Every ACT result, whatever the tab.</summary>
    public void RefreshActInfoBox()
    {
        TryBuildAllACTPoints(out var points);
        // A score of exactly 20 belongs to the upper group. The next line tests the exact
        // opposite, so each result is counted once.
        totalActAtOrAbove20Text.Text = Count(points.Count(p => p.totalScore >= 20));
        totalActBelow20Text.Text = Count(points.Count(p => p.totalScore < 20));
        DrawActChart(points);
    }

    public void RefreshTriggerAnalysisInfoBox()
    {
        // The builder fills this array in place, index = trigger. It starts at zero, so a trigger
        // that gets no count shows "0".
        var counts = new int[TRIGGER_COUNT];
        TryBuildTriggerCounts(currentCategory, counts);
        for (var i = 0; i < TRIGGER_COUNT; i++) triggerTotalTexts[i].Text = Count(counts[i]);

        // Highest count first; equal counts keep the lower trigger first.
        var top = Enumerable.Range(0, TRIGGER_COUNT).OrderByDescending(i => counts[i]).ThenBy(i => i).Take(3).ToList();
        // Three places are always filled, even with zero counts. Counts of 0, 4, 1, 0, 4 and zeros
        // after that give triggers 1, 4 and 2; with no counts at all, triggers 0, 1 and 2 appear
        // with a total of 0.
        for (var place = 0; place < 3; place++)
        {
            var trigger = top[place];
            topTriggerNameTexts[place].Text = TriggerName(trigger);
            topTriggerTotalTexts[place].Text = Count(counts[trigger]);
            // The length is tested first because triggerIconSprites can be replaced by a shorter
            // array, and reading past its end would throw.
            var hasIcon = trigger < triggerIconSprites.Length && !string.IsNullOrEmpty(triggerIconSprites[trigger]);
            topTriggerIcons[place].Sprite = hasIcon ? triggerIconSprites[trigger] : "";
            // Set both ways on each refresh, so an icon hidden earlier returns when a trigger with
            // a picture takes the place.
            topTriggerIcons[place].SetActive(hasIcon);
        }

        RefreshTriggerPieChart(counts);
    }

    /// <summary>
    /// Needs an index within TriggerNames; anything else throws.
    /// </summary>
    public string TriggerName(int trigger) => TriggerNames[trigger].In(IsEng);

    /// <summary>
    /// A blank source text counts as missing, so the overview shows the placeholder instead of a
    /// gap.
    /// </summary>
    private void CopyText(TextWidget? source, TextWidget target) =>
        target.Text = source == null || string.IsNullOrWhiteSpace(source.Text) ? emptyValueText : source.Text;

    /// <summary>
    /// Without a source the picture is cleared but the target keeps its last colour.
    /// </summary>
    private static void CopyImage(ImageWidget? source, ImageWidget target)
    {
        target.Sprite = source?.Sprite ?? "";
        if (source != null) target.Color = source.Color;
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One of the three most counted triggers: its icon, name and total.</summary>
public sealed record TriggerPlace(ImageWidget Icon, TextWidget Name, TextWidget Total);

/*
 * Runs the test from the start page to its last answer. Starting checks for a birthday, chooses
 * the flow by age and opens a section; each choice is written to activeSelectedAnswers, and moving
 * on redraws the page from that array. A completed section is copied to its own answer list, after
 * which either the caregiver notice appears or FinishAndSubmitRecord takes over. The question
 * banks are built on waking and shared by reference with the running section, so session code must
 * not empty them through activeQuestions. Language changes are followed only between OnEnable and
 * OnDisable.
 */
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The Asthma Control Test page. The patient's age picks the flow: under 12 a child section and then a
/// caregiver section, 12 and over one single section. Questions come from the bank resource, with the
/// built-in banks as stand-by; this part runs the start page and the question-by-question navigation up to
/// a finished flow. Scoring and the result page, and the stored results with their uploads, are the other parts.
/// </summary>
public sealed partial class ACTController : Behaviour
{
    public const string QUESTION_BANK_RESOURCE = "ACT/act_question_bank";
    /// <summary>
    /// The limit itself is outside the child flow: age 11 takes the two sections, age 12 the single
    /// one.
    /// </summary>
    public const int CHILD_AGE_LIMIT = 12;

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The list of records the server refused for their dates.</summary>
    public RefusedRecordsController? refused { get; internal set; }

    /// <summary>What the clinic has seen of this app's alerts, marked on the results in the history.</summary>
    public ClinicRepliesController? replies { get; internal set; }

    /// <summary>The profile editor, which asks for what a feature needs of the profile.</summary>
    public ProfileController? profileEditor { get; internal set; }

    /// <summary>The health centre, told when the records change.</summary>
    public AIHealthCenterController? healthCenter { get; internal set; }

    /// <summary>
    /// BuildQuestionBanks refills the three banks in place. Saved answers are positions in these
    /// lists, so a bank that changes during a test would change what those positions mean.
    /// </summary>
    public List<ACTQuestion> childQuestionBank { get; } = [];

    public List<ACTQuestion> caregiverQuestionBank { get; } = [];

    public List<ACTQuestion> singleQuestionBank { get; } = [];

    /// <summary>True while the built-in stand-by banks are in use (the resource is missing or unusable).</summary>
    public bool usingBuiltInBanks { get; private set; }

    /// <summary>
    /// Keeps the stand-by warning to one log entry for this controller.
    /// </summary>
    private bool warnedBuiltInBanks;

    public ACTFlowType currentFlow = ACTFlowType.Age12OrAbove;

    public ACTSectionType currentSection = ACTSectionType.Single;

    /// <summary>
    /// During a section this is the bank list itself, not a copy. Clearing it would empty the bank,
    /// which is why a reset assigns a new list.
    /// </summary>
    public List<ACTQuestion> activeQuestions { get; private set; } = [];

    /// <summary>One entry per question of the section: the chosen option position, or -1.</summary>
    public int[] activeSelectedAnswers { get; private set; } = [];

    /// <summary>
    /// Counted from 0, while the page shows it counted from 1. It also indexes
    /// activeSelectedAnswers.
    /// </summary>
    public int currentQuestionIndex;

    /// <summary>
    /// Filled when the section completes, with one option position per question. Until then the
    /// choices exist only in activeSelectedAnswers.
    /// </summary>
    public List<int> childAnswerIndices { get; } = [];

    public List<int> caregiverAnswerIndices { get; } = [];

    public List<int> singleAnswerIndices { get; } = [];

    /// <summary>
    /// Opens the next and previous buttons and the redraw on a language switch. It is false on the
    /// start page, on the caregiver notice and on the result.
    /// </summary>
    public bool isInQuestionnaire { get; private set; }

    /// <summary>
    /// The order matches the question's options, so an item's place here is the answer position
    /// that gets saved.
    /// </summary>
    public List<ACTAnswerHandler> spawnedAnswerItems { get; } = [];

    public PageObject startPageObj { get; } = new("startPageObj");

    public PageObject assessmentPageObj { get; } = new("assessmentPageObj", active: false);

    public PageObject resultPageObj { get; } = new("resultPageObj", active: false);

    public PageObject under12IntroObj { get; } = new("under12IntroObj", active: false);

    public PageObject age12PlusIntroObj { get; } = new("age12PlusIntroObj");

    public PageObject childQuestionPageObj { get; } = new("childQuestionPageObj", active: false);

    public PageObject adultQuestionPageObj { get; } = new("adultQuestionPageObj", active: false);

    /// <summary>Between the child and the caregiver sections: the phone goes to the caregiver.</summary>
    public PageObject adultReadyNoticeObj { get; } = new("adultReadyNoticeObj", active: false);

    public TextWidget questionText { get; } = new("questionText");

    public TextWidget questionNoText { get; } = new("questionNoText", "0");

    public TextWidget questionNoFlowStateText { get; } = new("questionNoFlowStateText");

    public TextWidget questionCounterText { get; } = new("questionCounterText", TextKeys.ACT.done2.In(false, 0, 0));

    public TextWidget sectionTitleText { get; } = new("sectionTitleText");

    public ImageWidget progressFillImage { get; } = new("progressFillImage") { FillAmount = 0 };

    public ImageWidget QuestionPanelImg { get; } = new("QuestionPanelImg");

    public ImageWidget nextBtnImg { get; } = new("nextBtnImg");

    public string questionPanelSprite_Child = "act.panel.child";
    public string questionPanelSprite_Adult = "act.panel.adult";
    public string nextBtnSprite_Child = "act.next.child";
    public string nextBtnSprite_Adult = "act.next.adult";

    public ItemList<ACTAnswerHandler> childAnswerGroupParent { get; } = new(() => new ACTAnswerHandler(), "childAnswerGroupParent");

    public ItemList<ACTAnswerHandler> adultAnswerGroupParent { get; } = new(() => new ACTAnswerHandler(), "adultAnswerGroupParent");

    /// <summary>
    /// May be null: the choice then falls to answerToggleGroup, and without that too,
    /// OnAnswerToggled switches the other items off itself.
    /// </summary>
    public ToggleGroup? childAnswerToggleGroup { get; set; } = new();

    public ToggleGroup? adultAnswerToggleGroup { get; set; } = new();

    /// <summary>The shared fallback when a page has no group of its own; none means the controller keeps one choice itself.</summary>
    public ToggleGroup? answerToggleGroup { get; set; }

    /// <summary>Face pictures by option score, saddest first.</summary>
    public List<string> childScoreFaceSprites { get; } = ["act.face.0", "act.face.1", "act.face.2", "act.face.3"];

    /// <summary>
    /// The notice and both question pages sit under the assessment page, so that page has to stay
    /// active while the caregiver notice is up.
    /// </summary>
    public ACTController()
    {
        under12IntroObj.Parent = startPageObj;
        age12PlusIntroObj.Parent = startPageObj;
        childQuestionPageObj.Parent = assessmentPageObj;
        adultQuestionPageObj.Parent = assessmentPageObj;
        adultReadyNoticeObj.Parent = assessmentPageObj;
        childAnswerGroupParent.Parent = childQuestionPageObj;
        adultAnswerGroupParent.Parent = adultQuestionPageObj;
        ConnectResultParts();
    }

    /// <summary>
    /// Asked for at each use rather than kept, so a change of player is picked up. Null when there
    /// is no data controller or no player.
    /// </summary>
    private Player? LocalPlayer => data?.GetPlayer();

    /// <summary>
    /// The banks are built here because Start reads usingBuiltInBanks to decide on its warning.
    /// </summary>
    protected override void Awake()
    {
        BuildQuestionBanks();
        LoadAllActRecords();
    }

    protected override void Start()
    {
        if (usingBuiltInBanks && !warnedBuiltInBanks)
        {
            warnedBuiltInBanks = true;
            AppLog.Warning($"⚠️ ACT question bank \"{QUESTION_BANK_RESOURCE}\" is missing or unusable; the built-in stand-by banks are in use and cannot reach the good-control score.");
        }

        OnEnterActPage();
        TrySyncPendingRecords();
    }

    /// <summary>
    /// The handler stands in the result half of this class and redraws the question or result on
    /// screen.
    /// </summary>
    protected override void OnEnable() => language.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => language.OnLanguageChanged -= OnLanguageChanged;

    protected override void OnDestroy()
    {
        // Taking off a handler that OnDisable already removed does nothing, so both may run.
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    public void BuildQuestionBanks()
    {
        // Both sources append to the lists, so without clearing first a second build would double
        // the questions.
        childQuestionBank.Clear();
        caregiverQuestionBank.Clear();
        singleQuestionBank.Clear();
        usingBuiltInBanks = !TryLoadQuestionBanksFromResources();
        // The resource and the built-in questions are never mixed: one usable question in the
        // resource keeps the built-in banks out entirely.
        if (!usingBuiltInBanks) return;
        childQuestionBank.AddRange(ACTBuiltInBanks.Child());
        caregiverQuestionBank.AddRange(ACTBuiltInBanks.Caregiver());
        singleQuestionBank.AddRange(ACTBuiltInBanks.Single());
    }

    /// <summary>Fills the banks from the resource; false (banks empty) when it is missing, unreadable or holds no usable question.</summary>
    public bool TryLoadQuestionBanksFromResources()
    {
        var text = Services.Resources.LoadText(QUESTION_BANK_RESOURCE);
        // Missing or blank text returns without a log entry here; Start reports the use of the
        // stand-by banks.
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!JsonMapper.TryFromJson<ACTQuestionBankJson>(text, out var bank))
        {
            AppLog.Warning("ACT question bank JSON parse failed. Fallback to built-in bank.");
            return false;
        }

        childQuestionBank.AddRange(ConvertQuestions(bank.child));
        caregiverQuestionBank.AddRange(ConvertQuestions(bank.caregiver));
        singleQuestionBank.AddRange(ConvertQuestions(bank.single));
        // One question in any section is enough. A section may therefore still be empty, which
        // StartSection handles when it is opened.
        if (childQuestionBank.Count + caregiverQuestionBank.Count + singleQuestionBank.Count > 0) return true;
        AppLog.Warning("ACT question bank JSON is empty. Fallback to built-in bank.");
        return false;
    }

    /// <summary>The usable questions in order: absent ones and ones without an option are dropped.</summary>
    public static List<ACTQuestion> ConvertQuestions(List<ACTQuestionJson?>? array)
    {
        var questions = new List<ACTQuestion>();
        foreach (var q in array ?? [])
        {
            if (q == null) continue;
            var options = ConvertOptions(q.options);
            // A question without options could not be answered, and OnNextQuestionClick would
            // never let the user past it.
            if (options.Count == 0) continue;
            questions.Add(new ACTQuestion { zh = q.zh ?? "", en = q.en ?? "", options = options });
        }

        return questions;
    }

    /// <summary>
    /// Absent options are dropped and the rest close up, so positions count the kept options only.
    /// With the second of three absent, the third becomes position 1. Absent texts become empty.
    /// </summary>
    public static List<ACTAnswerOption> ConvertOptions(List<ACTAnswerOptionJson?>? array) =>
        [.. (array ?? []).OfType<ACTAnswerOptionJson>().Select(o => new ACTAnswerOption { zh = o.zh ?? "", en = o.en ?? "", score = o.score })];

    /// <summary>The patient's age in whole years on today's local date; false without a readable birthday or for one in the future.</summary>
    public bool TryGetPlayerAge(out int age)
    {
        age = 0;
        if (LocalPlayer is not { } player || !ProfileController.TryParseBirthday(player.birthday, out var birthday)) return false;
        var today = Clock.Today;
        age = today.Year - birthday.Year;
        // The year difference is one too high until this year's birthday. Someone born 12 years
        // back whose birthday is still to come gets 12, then 11, and so the child flow. Born on 29
        // February, they turn older on 1 March in common years.
        if (birthday.Date > today.AddYears(-age)) age--;
        // A birthday later this year gives 0 and then -1, which is refused; the out value is
        // meaningful only when the result is true.
        return age >= 0;
    }

    public void DetermineFlowByAge()
    {
        // Without a usable birthday the single flow is chosen. That serves for showing a start
        // page; OnStartACTClick asks for the birthday before a test begins.
        currentFlow = TryGetPlayerAge(out var age) && age < CHILD_AGE_LIMIT ? ACTFlowType.Under12Dual : ACTFlowType.Age12OrAbove;
    }

    /// <summary>True when the test may start; otherwise the user is asked for a birthday.</summary>
    public bool EnsureBirthdayReadyForACT()
    {
        // With a profile editor present, its own check decides and its popup asks for the
        // birthday. The test does not resume by itself, so the user has to press start again.
        if (profileEditor is { } profile)
        {
            if (profile.HasValidBirthday()) return true;
            profile.OnBirthdayRequiredPopupOpenClick();
            return false;
        }

        // Without an editor the stored birthday is parsed here, and a toast takes the place of the
        // popup.
        if (LocalPlayer is { } player && ProfileController.TryParseBirthday(player.birthday, out _)) return true;
        msg?.Show(language.Text(TextKeys.Profile.setDateBirthFirst));
        return false;
    }

    /// <summary>Each entry of the ACT page: the flow from today's age, a clean start page.</summary>
    public void OnEnterActPage()
    {
        ReloadRecordsIfStoreChanged();
        redoConfirmPopup.SetActive(false);
        // The flow has to be settled before ShowStartPage, which picks the introduction from
        // currentFlow.
        DetermineFlowByAge();
        ResetSessionAnswers();
        ResetResultUI();
        ShowStartPage();
        TrySyncPendingRecords();
    }

    /// <summary>
    /// Switches pages and ends the questionnaire but keeps the answers; callers leaving a test
    /// clear them with ResetSessionAnswers.
    /// </summary>
    public void ShowStartPage()
    {
        startPageObj.SetActive(true);
        assessmentPageObj.SetActive(false);
        resultPageObj.SetActive(false);
        ShowIntroByFlow();
        ShowQuestionPages(false, false);
        adultReadyNoticeObj.SetActive(false);
        isInQuestionnaire = false;
    }

    public void ShowIntroByFlow()
    {
        under12IntroObj.SetActive(currentFlow == ACTFlowType.Under12Dual);
        age12PlusIntroObj.SetActive(currentFlow == ACTFlowType.Age12OrAbove);
    }

    public void ShowQuestionPages(bool showChild, bool showAdult)
    {
        childQuestionPageObj.SetActive(showChild);
        adultQuestionPageObj.SetActive(showAdult);
    }

    public void OnStartACTClick()
    {
        if (!EnsureBirthdayReadyForACT()) return;
        // Worked out again rather than taken from the page entry, since a birthday entered or a
        // day passed in between can change the flow.
        DetermineFlowByAge();
        // Emptying the three lists here is what lets CalculateTotalScore add them all without
        // counting an earlier test.
        ResetSessionAnswers();
        ResetResultUI();
        startPageObj.SetActive(false);
        assessmentPageObj.SetActive(true);
        StartSection(currentFlow == ACTFlowType.Under12Dual ? ACTSectionType.Child : ACTSectionType.Single);
    }

    /// <summary>
    /// Opens a section at its first question with no choices made. Lists saved by earlier sections
    /// are left alone, so the child's answers survive the start of the caregiver section.
    /// </summary>
    public void StartSection(ACTSectionType section)
    {
        currentSection = section;
        currentQuestionIndex = 0;
        startPageObj.SetActive(false);
        resultPageObj.SetActive(false);
        assessmentPageObj.SetActive(true);
        var child = section == ACTSectionType.Child;
        // Caregiver and single sections share the adult page; only the child section has its own.
        ShowQuestionPages(child, !child);
        under12IntroObj.SetActive(false);
        age12PlusIntroObj.SetActive(false);
        QuestionPanelImg.Sprite = child ? questionPanelSprite_Child : questionPanelSprite_Adult;
        nextBtnImg.Sprite = child ? nextBtnSprite_Child : nextBtnSprite_Adult;

        activeQuestions = BankOf(section);
        // An empty bank gets one rebuild before giving up. The list is fetched again after it, and
        // if it is still empty the user gets a message and the start page.
        if (activeQuestions.Count == 0)
        {
            BuildQuestionBanks();
            activeQuestions = BankOf(section);
        }

        if (activeQuestions.Count == 0)
        {
            msg?.Show(language.Text(TextKeys.ACT.noQuestionnaireQuestionsAvailable));
            ShowStartPage();
            return;
        }

        // The mark for no answer is -1 because 0 is a real choice, the first option. The array
        // length matches the question count, so one index serves both.
        activeSelectedAnswers = [.. Enumerable.Repeat(-1, activeQuestions.Count)];
        isInQuestionnaire = true;
        RenderCurrentQuestion();
    }

    public List<ACTQuestion> BankOf(ACTSectionType section) => section switch
    {
        ACTSectionType.Child => childQuestionBank,
        ACTSectionType.Caregiver => caregiverQuestionBank,
        _ => singleQuestionBank,
    };

    public void RenderCurrentQuestion()
    {
        // After a reset the list is empty and even index 0 is out of range, so nothing is drawn.
        if (currentQuestionIndex < 0 || currentQuestionIndex >= activeQuestions.Count) return;
        var question = activeQuestions[currentQuestionIndex];
        var n = currentQuestionIndex + 1;
        var total = activeQuestions.Count;
        // Progress counts answers, not the question's number: on question 3 of 5 with two
        // answered, the bar stands at 0.4. Going back does not lower it.
        var answered = activeSelectedAnswers.Count(a => a >= 0);
        var english = language.isEng;
        questionText.Text = english ? question.en : question.zh;
        questionNoText.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        questionNoFlowStateText.Text = language.Text(TextKeys.ACT.question, n, total);
        questionCounterText.Text = CounterText(answered, total);
        progressFillImage.FillAmount = total == 0 ? 0 : Math.Clamp(answered / (float)total, 0, 1);
        sectionTitleText.Text = SectionLabel(currentSection);
        BuildAnswerOptions(question, currentSection == ACTSectionType.Child, english);
    }

    /// <summary>"Child" / "兒童", "Caregiver" / "家長", "Personal" / "個人".</summary>
    public string SectionLabel(ACTSectionType section) => section switch
    {
        ACTSectionType.Child => language.Text(TextKeys.ACT.child),
        ACTSectionType.Caregiver => language.Text(TextKeys.ACT.caregiver),
        _ => language.Text(TextKeys.ACT.personal),
    };

    /// <summary>
    /// Rebuilds the items for the question on screen. The choice comes from activeSelectedAnswers,
    /// so it survives moving back and a language switch.
    /// </summary>
    public void BuildAnswerOptions(ACTQuestion? question, bool childItems, bool english)
    {
        // Clears both parents, not only the one about to be filled, so items of the previous
        // section's page do not linger.
        ClearSpawnedAnswerItems();
        if (question?.options == null) return;
        var parent = childItems ? childAnswerGroupParent : adultAnswerGroupParent;
        var group = (childItems ? childAnswerToggleGroup : adultAnswerToggleGroup) ?? answerToggleGroup;
        var stored = currentQuestionIndex >= 0 && currentQuestionIndex < activeSelectedAnswers.Length ? activeSelectedAnswers[currentQuestionIndex] : -1;
        for (var i = 0; i < question.options.Count; i++)
        {
            var option = question.options[i];
            var item = parent.Instantiate();
            spawnedAnswerItems.Add(item);
            // The loop has a single i shared by the handlers. Without this copy, each handler
            // would report the option count instead of its own position.
            var position = i;
            item.toggle.Group = group;
            item.toggle.OnValueChanged.AddListener(on => OnAnswerToggled(on, position, group));
            item.questionID = currentQuestionIndex;
            item.answerID = i;
            item.answerText.Text = english ? option.en : option.zh;
            item.answerImg.SetActive(childItems);
            item.answerScoreText.SetActive(!childItems);
            if (childItems && childScoreFaceSprites.Count > 0)
            {
                // The score picks the face, kept within the list: with four faces a score of 5
                // shows the last one and a negative score the first.
                item.answerImg.Sprite = childScoreFaceSprites[Math.Clamp(option.score, 0, childScoreFaceSprites.Count - 1)];
            }
            else if (!childItems)
            {
                item.answerScoreText.Text = option.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            // Set silently, since drawing a stored choice is not a new answer. With -1 stored, no
            // item is switched on.
            item.toggle.SetIsOnWithoutNotify(i == stored);
        }
    }

    private void OnAnswerToggled(bool on, int position, ToggleGroup? group)
    {
        // Switching from one option to another also reports the old one going off. Ignoring that
        // keeps it from disturbing the new choice.
        if (!on || currentQuestionIndex < 0 || currentQuestionIndex >= activeSelectedAnswers.Length) return;
        if (group == null) ForceSingleSelectionWithoutGroup(position);
        // Stored at once rather than on the next button, so going back or redrawing does not lose
        // it.
        activeSelectedAnswers[currentQuestionIndex] = position;
        // The counter and the bar follow each choice, not only the next question.
        var answered = activeSelectedAnswers.Count(a => a >= 0);
        questionCounterText.Text = CounterText(answered, activeSelectedAnswers.Length);
        progressFillImage.FillAmount = Math.Clamp(answered / (float)activeSelectedAnswers.Length, 0, 1);
    }

    public void ClearSpawnedAnswerItems()
    {
        // Handlers and groups are detached while the items can still be reached through this list;
        // after the clear below they could not be.
        foreach (var item in spawnedAnswerItems)
        {
            item.toggle.Group = null;
            item.toggle.OnValueChanged.RemoveAllListeners();
        }

        spawnedAnswerItems.Clear();
        childAnswerGroupParent.Clear();
        adultAnswerGroupParent.Clear();
    }

    /// <summary>Without a toggle group: every other item that is on goes off, without its change handler.</summary>
    public void ForceSingleSelectionWithoutGroup(int selectedIndex)
    {
        for (var i = 0; i < spawnedAnswerItems.Count; i++)
        {
            // Going off silently keeps OnAnswerToggled from running again for each item.
            if (i != selectedIndex && spawnedAnswerItems[i].toggle.IsOn) spawnedAnswerItems[i].toggle.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>
    /// What is switched on in the page wins over the stored position, which is used only when no
    /// item is on. The result is -1 when neither has a choice.
    /// </summary>
    public int GetSelectedAnswerIndexFromUI()
    {
        var on = spawnedAnswerItems.FindIndex(item => item.toggle.IsOn);
        if (on >= 0) return on;
        return currentQuestionIndex >= 0 && currentQuestionIndex < activeSelectedAnswers.Length ? activeSelectedAnswers[currentQuestionIndex] : -1;
    }

    /// <summary>
    /// Needs a question on screen, since the index is used without a check when saving; the next
    /// button makes sure of it through isInQuestionnaire.
    /// </summary>
    public bool TryValidateAndSaveCurrentAnswer()
    {
        var selected = GetSelectedAnswerIndexFromUI();
        if (selected < 0)
        {
            msg?.Show(language.Text(TextKeys.ACT.selectAnswer));
            return false;
        }

        activeSelectedAnswers[currentQuestionIndex] = selected;
        return true;
    }

    public void OnNextQuestionClick()
    {
        if (!isInQuestionnaire || !TryValidateAndSaveCurrentAnswer()) return;
        // The last question is at the count less one: with five questions, index 4 completes the
        // section and index 3 moves on to 4.
        if (currentQuestionIndex >= activeQuestions.Count - 1)
        {
            OnCurrentSectionCompleted();
            return;
        }

        currentQuestionIndex++;
        RenderCurrentQuestion();
    }

    /// <summary>One question back; a choice already made stays, since choosing stores it.</summary>
    public void OnPrevQuestionClick()
    {
        // The first question has nothing before it, so the button does nothing there and does not
        // leave the test.
        if (!isInQuestionnaire || currentQuestionIndex <= 0) return;
        currentQuestionIndex--;
        RenderCurrentQuestion();
    }

    public void SaveSectionAnswers(ACTSectionType section)
    {
        var answers = section switch
        {
            ACTSectionType.Child => childAnswerIndices,
            ACTSectionType.Caregiver => caregiverAnswerIndices,
            _ => singleAnswerIndices,
        };
        // The list is refilled in place with copied values, so the next section can replace the
        // working array without touching them.
        answers.Clear();
        answers.AddRange(activeSelectedAnswers);
    }

    public void OnCurrentSectionCompleted()
    {
        // Saving comes first: FinishAndSubmitRecord scores from the saved lists, and the next
        // StartSection replaces the working array.
        SaveSectionAnswers(currentSection);
        isInQuestionnaire = false;
        // Only the child section of the two-section flow has something after it. The single
        // section and the caregiver section both end the test.
        if (currentFlow == ACTFlowType.Age12OrAbove || currentSection != ACTSectionType.Child)
        {
            FinishAndSubmitRecord();
            return;
        }

        // The child's answer items are removed before the phone changes hands. The assessment page
        // stays active, as the notice lies inside it.
        ClearSpawnedAnswerItems();
        ShowQuestionPages(false, false);
        adultReadyNoticeObj.SetActive(true);
    }

    /// <summary>
    /// The child's answers are already in their own list, so a fresh section can start without
    /// losing them.
    /// </summary>
    public void OnContinueCaregiverClick()
    {
        adultReadyNoticeObj.SetActive(false);
        StartSection(ACTSectionType.Caregiver);
    }

    /// <summary>
    /// The record was saved when the test finished, so closing discards only the working answers.
    /// </summary>
    public void OnCloseResultClick()
    {
        ShowStartPage();
        ResetSessionAnswers();
    }

    /// <summary>
    /// Leaving a test midway discards its answers, including a completed child section, and no
    /// record is made.
    /// </summary>
    public void OnBackToStartClick()
    {
        ShowStartPage();
        ResetSessionAnswers();
    }

    public void ResetSessionAnswers()
    {
        childAnswerIndices.Clear();
        caregiverAnswerIndices.Clear();
        singleAnswerIndices.Clear();
        // New objects are assigned because activeQuestions may be one of the banks; clearing it in
        // place would leave that bank without questions.
        activeQuestions = [];
        activeSelectedAnswers = [];
        currentQuestionIndex = 0;
        questionText.Text = "";
        questionNoFlowStateText.Text = "";
        sectionTitleText.Text = "";
        questionNoText.Text = "0";
        questionCounterText.Text = CounterText(0, 0);
        progressFillImage.FillAmount = 0;
        // Runs after the index and the arrays are reset, and takes the handlers off the old items
        // so that none can write into the new session.
        ClearSpawnedAnswerItems();
    }

    /// <summary>How many questions of the section have an answer, e.g. "2/5 已完成".</summary>
    public string CounterText(int answered, int total) => language.Text(TextKeys.ACT.done2, answered, total);
}

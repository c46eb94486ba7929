/*
 * Builds the diary and FEV1 controllers and ties them into the app's pages and dialogs. The
 * constructor makes both from what the shared page set holds; Connect then fills in the links to
 * other features and between the two controllers. Until Connect has run, the diary's links are
 * null and it skips work that depends on them, such as tying a reading to a saved day. The page
 * and dialog rows call back into these same two controllers.
 */
using Lunora.App.Assessment;
using Lunora.App.Education;
using Lunora.App.Insights;
using Lunora.App.Server;
using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Diary;

/// <summary>The diary and FEV1 part: the symptom diary with its calendar and home strip, and the FEV1 page.</summary>
public sealed class DiaryFeature : FeaturePart
{
    public DiaryFeature(MainPageSet set) : base(set)
    {
        Diary = Add(new DiaryController
        {
            api = set.Api,
            language = set.AppLanguage,
            msg = set.Shell.Msg,
            data = set.Shell.Data,
            main = set.Shell.Main,
            signalGreenColor = SignalLevelLook.Green,
            signalYellowColor = SignalLevelLook.Yellow,
            signalRedColor = SignalLevelLook.Red,
        });
        // Settable straight away because the diary's constructor creates RecordView. Keep the
        // green, yellow, red order the same as in the FEV1 levelColors below.
        Diary.RecordView.signalLevelColors = [SignalLevelLook.Green, SignalLevelLook.Yellow, SignalLevelLook.Red];
        Fev1 = Add(new FEV1Controller { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, levelColors = [SignalLevelLook.Green, SignalLevelLook.Yellow, SignalLevelLook.Red] });
        DiaryTexts = Texts("Diary");
        Diary.texts = DiaryTexts;
        Fev1Texts = Texts("FEV1");
    }

    /// <summary>
    /// The controllers refer to each other, so at least one link has to wait until both exist. The
    /// parts looked up here must already be in the set.
    /// </summary>
    protected internal override void Connect()
    {
        var profile = Set.Part<AssessmentFeature>().Profile;
        var healthCenter = Set.Part<InsightsFeature>().HealthCenter;
        Diary.fev1 = Fev1;
        Diary.profileEditor = profile;
        Diary.healthCenter = healthCenter;
        Diary.refused = Set.Part<ServerFeature>().Refused;
        Fev1.diary = Diary;
        Fev1.profileEditor = profile;
        Fev1.healthCenter = healthCenter;
        Fev1.authManager = Set.Part<ServerFeature>().Auth;
    }

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Home) { Enter = [new(Diary, Diary.OnLoadHomeRecentDiary)] },
        new(State.Diary)
        {
            Rule = main =>
            {
                // The menu button is hidden while a new entry or a recorded day is open.
                Diary.MonthYearTextConfig();
                main.menuBtn.SetActive(!(Diary.isCreatingRecord || Diary.isViewingRecord));
            },
            Menu = new(20, Set.Shell.MenuTexts[TextKeys.Menu.diary], "IconDiary"),
            Back = State.Video,
        },
        new(State.FEV1)
        {
            Enter = [new(Fev1, Fev1.OnEnterFev1Page)],
            Menu = new(30, Set.Shell.MenuTexts[TextKeys.Menu.fev1], "IconLungs"),
            Back = State.Video,
        },
    ];

    /// <summary>
    /// Pairs each popup with its dismiss handler. Hiding the wizard popup alone would leave
    /// isCreatingRecord set, and with it the menu button hidden; CloseAddRecordPopup clears that
    /// flag and the pending day.
    /// </summary>
    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Diary.Wizard.addRecordPopup, Diary.Wizard.CloseAddRecordPopup),
        new(Diary.RecordView.recordViewPopup, Diary.RecordView.CloseRecordView),
        new(Diary.Wizard.medicationNamePopup, Diary.Wizard.OnMedicationNameInputCancel),
        new(Diary.MissingFev1.missingFev1PromptPopup, Diary.MissingFev1.OnMissingFev1PromptCloseClick),
        new(Diary.RecordView.deleteRecordConfirmPopup, Diary.RecordView.OnDeleteRecordCancelClick),
        new(Fev1.recordInputPopup, Fev1.OnRecordCancelClick),
        new(Fev1.deleteReadingConfirmPopup, Fev1.OnDeleteReadingCancelClick),
        new(Fev1.rejudgePopup, Fev1.OnRejudgeNoClick),
    ];

    public DiaryController Diary { get; }

    public FEV1Controller Fev1 { get; }

    public UILocalizedTextArray DiaryTexts { get; }

    public UILocalizedTextArray Fev1Texts { get; }
}

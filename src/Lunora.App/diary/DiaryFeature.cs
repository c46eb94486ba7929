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
            language = set.AppLanguage,
            msg = set.Shell.Msg,
            data = set.Shell.Data,
            signalGreenColor = SignalLevelLook.Green,
            signalYellowColor = SignalLevelLook.Yellow,
            signalRedColor = SignalLevelLook.Red,
            signalLevelColors = [SignalLevelLook.Green, SignalLevelLook.Yellow, SignalLevelLook.Red],
        });
        Fev1 = Add(new FEV1Controller { language = set.AppLanguage, msg = set.Shell.Msg, data = set.Shell.Data, levelColors = [SignalLevelLook.Green, SignalLevelLook.Yellow, SignalLevelLook.Red] });
        DiaryTexts = Texts("Diary");
        Fev1Texts = Texts("FEV1");
    }

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Home) { Enter = () => DiaryController.inst?.OnLoadHomeRecentDiary() },
        new(State.Diary)
        {
            Rule = main =>
            {
                if (DiaryController.inst is not { } diary) return;
                diary.MonthYearTextConfig();
                main.menuBtn.SetActive(!(diary.isCreatingRecord || diary.isViewingRecord));
            },
            Menu = new(20, Set.Shell.MenuTexts["diary"], "IconDiary"),
        },
        new(State.FEV1)
        {
            Enter = () => FEV1Controller.Instance?.OnEnterFev1Page(),
            Menu = new(30, Set.Shell.MenuTexts["fev1"], "IconLungs"),
        },
    ];

    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Diary.addRecordPopup, Diary.CloseAddRecordPopup),
        new(Diary.recordViewPopup, Diary.CloseRecordView),
        new(Diary.medicationNamePopup, Diary.OnMedicationNameInputCancel),
        new(Diary.missingFev1PromptPopup, Diary.OnMissingFev1PromptCloseClick),
        new(Diary.deleteRecordConfirmPopup, Diary.OnDeleteRecordCancelClick),
        new(Fev1.recordInputPopup, Fev1.OnRecordCancelClick),
        new(Fev1.deleteReadingConfirmPopup, Fev1.OnDeleteReadingCancelClick),
        new(Fev1.rejudgePopup, Fev1.OnRejudgeNoClick),
    ];

    public DiaryController Diary { get; }

    public FEV1Controller Fev1 { get; }

    public UILocalizedTextArray DiaryTexts { get; }

    public UILocalizedTextArray Fev1Texts { get; }
}

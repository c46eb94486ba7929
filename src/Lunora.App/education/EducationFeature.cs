using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Education;

/// <summary>The education and contact part: videos, the game hub, questions to the clinical team and the inhaler guide.</summary>
public sealed class EducationFeature : FeaturePart
{
    public EducationFeature(MainPageSet set) : base(set)
    {
        VideoTexts = Texts("Video");
        Video = Add(new VideoController(set.Shell.Main.PageOf(State.Video), VideoTexts));
        Add(Video.videoSliderHandler);
        DoctorTexts = Texts("Doctor");
        Doctor = Add(new DortorQNAController(set.Shell.Main.PageOf(State.DortoQNA), DoctorTexts));
        set.Shell.Main.guestEnableObjects.Add(Doctor.guestNote);
        GuideTexts = Texts("InhalerGuide");
    }

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Video)
        {
            Enter = () => VideoController.inst?.OnEnterVideoPage(),
            Rule = main =>
            {
                if (VideoController.inst is { } video) main.menuBtn.SetActive(!video.videoScreen.IsActive);
            },
            Menu = new(50, Set.Shell.MenuTexts["video"], "IconVideo"),
        },
        new(State.Game) { Menu = new(60, Set.Shell.MenuTexts["game"], "IconGame") },
        new(State.DortoQNA)
        {
            Enter = () => DortorQNAController.inst?.ResetData(),
            Rule = main =>
            {
                if (DortorQNAController.inst is { } doctor) main.menuBtn.SetActive(!doctor.isConfirmingQuestion);
            },
            Menu = new(70, Set.Shell.MenuTexts["doctor"], "IconDoctor"),
        },
    ];

    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Video.videoScreen, Video.BackToVideoMenu),
        new(Doctor.confirmPage, Doctor.CloseConfirmPage),
    ];

    public UILocalizedTextArray VideoTexts { get; }

    public VideoController Video { get; }

    public UILocalizedTextArray DoctorTexts { get; }

    public DortorQNAController Doctor { get; }

    /// <summary>The home page's card that opens the inhaler guide.</summary>
    public UILocalizedTextArray GuideTexts { get; }

    /// <summary>Opens the inhaler guide in place of the main pages.</summary>
    public void OpenInhalerGuide() => MainController.instate?.OnAR();
}

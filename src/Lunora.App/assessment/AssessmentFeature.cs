using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Assessment;

/// <summary>The assessment part: the profile editor with its reminders, and the Asthma Control Test's page.</summary>
public sealed class AssessmentFeature : FeaturePart
{
    public AssessmentFeature(MainPageSet set) : base(set)
    {
        Profile = Add(new ProfileController { profilePage = set.Shell.Main.PageOf(State.Profile) });
        ProfileTexts = Texts("Profile");
        Act = Add(new ACTController());
        ActTexts = Texts("ACT");
    }

    // A reminder belongs to the page it was raised on: any page change puts it away (first, so a page
    // that needs the birthday can raise it again on entry).
    public override IEnumerable<PageRow> Pages =>
    [
        .. Enum.GetValues<State>().Where(s => s is not (State.Home or State.None))
            .Select(s => new PageRow(s) { Enter = () => ProfileController.instate?.CloseReminderPopups() }),
        new(State.Home)
        {
            Enter = () =>
            {
                ProfileController.instate?.RefreshProfile();
                ProfileController.instate?.CheckFev1OnHomeEnter();
            },
        },
        new(State.ACT)
        {
            Enter = () => ACTController.inst?.OnEnterActPage(),
            Menu = new(40, Set.Shell.MenuTexts["act"], "IconTest"),
        },
        new(State.Profile)
        {
            Enter = () => ProfileController.instate?.SyncProfileFromServerIfOnline(),
            Menu = new(90, Set.Shell.MenuTexts["profile"], "IconProfile"),
        },
    ];

    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Profile.characterPopup!, Profile.OnCharacterPopupClose),
        new(Profile.profileEditPopup, Profile.OnProfileEditClose),
        new(Profile.fev1EditPopup, Profile.OnFev1EditClose),
        new(Profile.birthdayEditPopup, Profile.OnBirthdayEditClose),
        new(Profile.fev1RequiredPopup, Profile.OnFev1RequiredPopupCloseClick),
        new(Profile.birthdayRequiredPopup, Profile.OnBirthdayRequiredPopupCloseClick),
    ];

    public ProfileController Profile { get; }

    public UILocalizedTextArray ProfileTexts { get; }

    public ACTController Act { get; }

    public UILocalizedTextArray ActTexts { get; }
}

using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The profile page: the patient's own data in the local player, and the two reminder popups other pages
/// raise when a predicted FEV1 or a birthday is needed.
/// </summary>
public sealed class ProfileController : Behaviour
{
    public const string FEV1_REQUIRED_MSG = "請填寫FEV1 預測值以使用相關功能。";
    public const string BIRTHDAY_REQUIRED_MSG = "請先設定出生日期以使用此功能。";

    public static ProfileController? instate { get; private set; }

    public PageObject fev1RequiredPopup { get; } = new("fev1RequiredPopup", active: false);

    public PageObject birthdayRequiredPopup { get; } = new("birthdayRequiredPopup", active: false);

    protected override void Awake() => instate = this;

    protected override void OnDestroy()
    {
        if (instate == this) instate = null;
    }

    /// <summary>A local player with a predicted FEV1 above 0.</summary>
    public bool HasValidFev1() => DataController.inst?.GetPlayer() is { fev1_predicted: > 0 };

    public void OnFev1RequiredPopupOpenClick() => fev1RequiredPopup.SetActive(true);

    public void OnFev1RequiredPopupCloseClick() => fev1RequiredPopup.SetActive(false);

    public void OnBirthdayRequiredPopupOpenClick() => birthdayRequiredPopup.SetActive(true);

    public void OnBirthdayRequiredPopupCloseClick() => birthdayRequiredPopup.SetActive(false);
}

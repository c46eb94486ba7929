using Lunora.App.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Insights;

/// <summary>The insights part: analysis, the health centre, the air-quality page and the reminders.</summary>
public sealed class InsightsFeature : FeaturePart
{
    public InsightsFeature(MainPageSet set) : base(set)
    {
        HealthCenter = Add(new AIHealthCenterController());
        Observatory = Add(new ObservatoryController());
        AqhiTexts = Texts("AQHI");
        Notifications = Add(new NotificationController());
        Banner = Add(new NotificationBanner());
        ReminderTexts = Texts("Reminders");
    }

    public override IEnumerable<PageRow> Pages =>
    [
        new(State.Observatory)
        {
            Enter = () => ObservatoryController.inst?.LoadAhqiTable(),
            Menu = new(80, Set.Shell.MenuTexts["aqhi"], "IconAir"),
        },
    ];

    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(Banner.banner, Banner.OnBannerClose),
    ];

    /// <summary>The health centre at the top of the home page.</summary>
    public AIHealthCenterController HealthCenter { get; }

    public ObservatoryController Observatory { get; }

    public UILocalizedTextArray AqhiTexts { get; }

    public NotificationController Notifications { get; }

    /// <summary>Due reminders shown over the page.</summary>
    public NotificationBanner Banner { get; }

    public UILocalizedTextArray ReminderTexts { get; }
}

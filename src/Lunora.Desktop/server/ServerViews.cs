/*
 * Registers the login page, the account popups and a home section for ServerFeature; each popup's
 * selector picks the page object it belongs to.
 */
using Lunora.App.Server;
using Lunora.Desktop.Shell;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Server;

public sealed class ServerViews : IFeatureViews
{
    public void Register(ViewRegistry views)
    {
        views.Page<ServerFeature, LoginPage>(State.Login);
        views.Overlay<ServerFeature, VersionPopup>(ViewLayer.Notices, f => f.Version.VersionPanel);
        views.Overlay<ServerFeature, LogoutConfirmPopup>(ViewLayer.Notices, f => f.Login.logoutConfirmPopup);
        views.Overlay<ServerFeature, GuestRecordsPopup>(ViewLayer.Notices, f => f.Login.guestRecordsPopup);
        views.Overlay<ServerFeature, NewPasswordPopup>(ViewLayer.Notices, f => f.Login.newPasswordPopup);
        views.Overlay<ServerFeature, RefusedRecordsPopup>(ViewLayer.Notices, f => f.Refused.refusedPopup);
        // Across is neither Left nor Right, so HomePage keeps this section in HomeContent at
        // either width.
        views.HomeSection<ServerFeature, AccountNotices>(5, HomeColumn.Across);
    }
}

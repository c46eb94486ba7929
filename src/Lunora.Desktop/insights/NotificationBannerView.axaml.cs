/*
 * Loads the banner's markup; InsightsViews registers it above the pages.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Insights;

public sealed partial class NotificationBannerView : UserControl
{
    public NotificationBannerView() => InitializeComponent();
}

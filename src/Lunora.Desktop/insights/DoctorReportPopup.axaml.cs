/*
 * Builds the report popup from its markup; no other logic here.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Insights;

public sealed partial class DoctorReportPopup : UserControl
{
    public DoctorReportPopup() => InitializeComponent();
}

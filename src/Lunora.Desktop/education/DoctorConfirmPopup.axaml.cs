/*
 * Shows the doctor page's confirm popup; its code only loads markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class DoctorConfirmPopup : UserControl
{
    public DoctorConfirmPopup() => InitializeComponent();
}

/*
 * Shows the doctor page; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class DoctorPage : UserControl
{
    public DoctorPage() => InitializeComponent();
}

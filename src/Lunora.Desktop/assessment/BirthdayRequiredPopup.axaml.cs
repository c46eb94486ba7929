/*
 * Loads the XAML of a popup that AssessmentViews registers over pages.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class BirthdayRequiredPopup : UserControl
{
    public BirthdayRequiredPopup() => InitializeComponent();
}

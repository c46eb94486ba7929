/*
 * Loads the XAML of the medication popups and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class MedicationPopups : UserControl
{
    public MedicationPopups() => InitializeComponent();
}

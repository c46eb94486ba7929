/*
 * Loads the medication delete popup's XAML and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class MedicationDeletePopup : UserControl
{
    public MedicationDeletePopup() => InitializeComponent();
}

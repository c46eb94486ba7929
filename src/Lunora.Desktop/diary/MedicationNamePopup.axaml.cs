/*
 * Loads the XAML of the popup tied to the diary's medicationNamePopup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class MedicationNamePopup : UserControl
{
    public MedicationNamePopup() => InitializeComponent();
}

/*
 * Loads the medication editor popup's XAML and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class MedicationEditorPopup : UserControl
{
    public MedicationEditorPopup() => InitializeComponent();
}

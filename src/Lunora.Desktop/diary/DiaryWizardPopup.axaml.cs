/*
 * Loads the XAML of the popup tied to the diary's addRecordPopup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class DiaryWizardPopup : UserControl
{
    public DiaryWizardPopup() => InitializeComponent();
}

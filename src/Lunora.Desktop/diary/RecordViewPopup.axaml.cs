/*
 * Loads the XAML of the popup tied to the diary's recordViewPopup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class RecordViewPopup : UserControl
{
    public RecordViewPopup() => InitializeComponent();
}
